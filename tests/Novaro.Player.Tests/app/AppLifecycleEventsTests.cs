/*
 * Checks which callbacks AppLifecycleEvents makes, and in what order, as a test host steps frames,
 * pauses the loop and toggles the behaviour's Enabled flag.
 */
using Novaro.Player.App;
using Novaro.Runtime.Frames;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class AppLifecycleEventsTests
{
    private readonly TestHost _host = new();

    [Fact]
    public void CallbacksArriveInTheLifeCycleOrder()
    {
        var log = new List<string>();
        var events = new AppLifecycleEvents(
            _host.Loop,
            () => log.Add("start"),
            () => log.Add("frame"),
            enabled => log.Add($"enabled {enabled}"),
            paused => log.Add($"pause {paused}"));

        // Enabling is reported during construction, whereas start waits for the first frame.
        Assert.Equal(["enabled True"], log);
        Assert.True(events.Host.HideInHierarchy);
        _host.StepFrames(2);
        _host.Loop.SetApplicationPaused(true);
        _host.Loop.SetApplicationPaused(false);
        // Disabled before the last step, so that step must add no third "frame".
        events.Behaviour.Enabled = false;
        _host.StepFrame();

        Assert.Equal(
            ["enabled True", "start", "frame", "frame", "pause True", "pause False", "enabled False"],
            log);
    }

    [Fact]
    public void MissingCallbacksAreSkipped()
    {
        // The app flow registers only its frame step and its pause handler.
        int frames = 0;
        var pauses = new List<bool>();
        var events = new AppLifecycleEvents(_host.Loop, null, () => frames++, null, pauses.Add);

        _host.StepFrames(3);
        _host.Loop.SetApplicationPaused(true);
        events.Behaviour.Enabled = false;
        // Toggling reaches the null enabled callback both ways and must not throw. No frame
        // follows, so the count stays at 3.
        events.Behaviour.Enabled = true;
        Assert.Equal(3, frames);
        Assert.Equal([true], pauses);
    }
}
