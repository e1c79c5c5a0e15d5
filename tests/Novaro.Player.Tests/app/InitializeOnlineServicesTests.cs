/*
 * Checks that the component starts online services only when they are still uninitialized, and
 * that a failure ends up in the log. A test puts a FakeServices into the static
 * LocalOnlineServices.Current, adds the component to an object on the test host's loop, then steps
 * frames by hand and looks at the call count or the log. Dispose restores the services that were
 * current before.
 */
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class InitializeOnlineServicesTests : IDisposable
{
    /// <summary>
    /// Read when the test object is built, before a test replaces the static value that Dispose has
    /// to restore.
    /// </summary>
    private readonly IOnlineServices _previous = LocalOnlineServices.Current;
    private readonly TestHost _host = new();

    public void Dispose() => LocalOnlineServices.Current = _previous;

    private void StartComponent() => new EngineObject("services", _host.Loop).AddComponent<InitializeOnlineServices>();

    [Theory]
    [InlineData(OnlineServicesState.Uninitialized, 1)]
    [InlineData(OnlineServicesState.Initializing, 0)]
    [InlineData(OnlineServicesState.Initialized, 0)]
    public void InitialisesOnlyServicesThatHaveNotStarted(OnlineServicesState state, int calls)
    {
        var services = new FakeServices(state, () => Task.CompletedTask);
        LocalOnlineServices.Current = services;
        StartComponent();
        _host.StepFrames(2);
        Assert.Equal(calls, services.Calls);
    }

    [Fact]
    public void AFailureIsLoggedFromTheFrameLoopAndNotRetried()
    {
        // Keeps the returned task pending, so the test decides between which frames it fails.
        var completion = new TaskCompletionSource();
        var services = new FakeServices(OnlineServicesState.Uninitialized, () => completion.Task);
        LocalOnlineServices.Current = services;
        using var log = new CapturingLogSink();
        StartComponent();
        _host.StepFrames(2);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith(InitializeOnlineServices.ErrorPrefix, StringComparison.Ordinal));

        // The services fail only after two quiet frames; the next steps let the loop notice the
        // finished task and log its exception message.
        completion.SetException(new InvalidOperationException("no network"));
        _host.StepFrames(2);
        Assert.Contains(InitializeOnlineServices.ErrorPrefix + "no network", log.Messages);
        Assert.Equal(1, services.Calls);
    }

    [Fact]
    public void AFailureToStartIsLogged()
    {
        // Throws before any task exists, so the exception comes straight out of InitializeAsync
        // and not from an awaited task.
        LocalOnlineServices.Current = new FakeServices(OnlineServicesState.Uninitialized, () => throw new InvalidOperationException("refused"));
        using var log = new CapturingLogSink();
        StartComponent();
        _host.StepFrame();
        Assert.Contains(InitializeOnlineServices.ErrorPrefix + "refused", log.Messages);
    }

    private sealed class FakeServices(OnlineServicesState state, Func<Task> initialize) : IOnlineServices
    {
        public OnlineServicesState State { get; private set; } = state;

        public int Calls { get; private set; }

        public Task InitializeAsync()
        {
            Calls++;
            // Count and state change before the delegate runs, so a start that throws is still
            // counted and leaves the state at Initializing.
            State = OnlineServicesState.Initializing;
            return initialize();
        }
    }
}
