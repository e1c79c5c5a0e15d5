namespace Novaro.Desktop.Tests;

public sealed class WindowPauseTests
{
    [Fact]
    public void Minimising_or_losing_the_focus_pauses_but_a_never_focused_window_runs()
    {
        // (minimized, focused) frame by frame, and whether the app counts as paused.
        (bool Minimized, bool Focused, bool Paused)[] frames =
        [
            (false, false, false), // headless: never had the focus
            (true, false, true),
            (false, false, false),
            (false, true, false),
            (false, false, true), // focus lost
            (true, false, true),
            (false, true, false),
        ];
        var pause = new WindowPause();
        foreach (var (minimized, focused, paused) in frames)
            Assert.Equal(paused, pause.Update(minimized, focused));
    }
}
