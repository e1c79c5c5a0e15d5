/*
 * Shows what happens when an engine module throws while a command is applied. A nested module that
 * always throws in Apply is added to the harness next to the ordinary modules, and a short chapter
 * is started. With the harness's default loop the exception reaches the test, and with rethrowing
 * turned off it is logged while the other modules go on working.
 */
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using static Novaro.Player.Tests.Engine.ChapterBuilder;

namespace Novaro.Player.Tests.Engine;

[Collection(SerialCollection.Name)]
public sealed class FaultContainmentTests
{
    [Fact]
    public void AThrowingApplyFailsATestHostRun()
    {
        using var h = new EngineHarness();
        _ = new EngineObject("faulty", h.Root).AddComponent<FaultyModule>();
        Assert.Throws<NullReferenceException>(() => h.Start(Chapter("c", State("s", Line("l", "hello")))));
    }

    [Fact]
    public void AThrowingApplyIsContainedWhenTheLoopDoesNotRethrow()
    {
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        using var h = new EngineHarness();
        // Must be set before Start, because the state's commands are applied during that call and
        // the exception would otherwise leave it.
        h.Host.Loop.RethrowExceptions = false;
        _ = new EngineObject("faulty", h.Root).AddComponent<FaultyModule>();

        h.Start(Chapter("c", State("s", Statement("e", "a = 1"), Statement("f", "b = 2"))));

        // The other modules still applied the batch, and the fault was logged once with its stack.
        Assert.Equal("1", Novaro.Player.Engine.Engine.GetVariables()["a"]);
        Assert.Equal("2", Novaro.Player.Engine.Engine.GetVariables()["b"]);
        // The state has two commands, yet exactly one fault line is expected. The message starts
        // with the module and method name, and its second line is the top stack frame, which must
        // name Apply.
        var lines = log.Lines.Where(l => l.Message.StartsWith("FaultyModule.Apply failed", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("System.NullReferenceException", line.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(FaultyModule.Apply), line.Message.Split('\n')[1], StringComparison.Ordinal);
    }

    private sealed class FaultyModule : Component, IEngineModule
    {
        /// <summary>
        /// Stays null, so reading its Length in Apply raises a real NullReferenceException with a
        /// stack, the type that both tests look for.
        /// </summary>
        private readonly string? _missing = null;

        /// <summary>
        /// Registration follows the component's enabled state: adding the component makes the
        /// engine call it, and disabling it takes it out again.
        /// </summary>
        protected override void OnEnable() => Novaro.Player.Engine.Engine.RegisterModule(this, false, 0);

        protected override void OnDisable() => Novaro.Player.Engine.Engine.UnregisterModule(this);

        public void SetVisible(bool visible)
        {
        }

        public void Preload(Command[] commands, IResourceRequests requests)
        {
        }

        public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources) => _missing!.Length > 0;

        public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
        {
        }

        public void UpdateModule(CommandTimeline timeline, float dt)
        {
        }
    }
}
