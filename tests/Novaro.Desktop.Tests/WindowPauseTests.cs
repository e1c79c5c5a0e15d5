namespace Novaro.Desktop.Tests;

public sealed class WindowPauseTests
{
    [Fact]
    public void MinimisingOrLosingTheFocusPausesButANeverFocusedWindowRuns()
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
