using Novaro.Player.App;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Desktop;

/// <summary>
/// Frame pacing on the desktop window. The frame rate takes effect at once; vertical sync can only be
/// chosen when the window opens (the window asks for it), so a later request to turn it off is only logged.
/// </summary>
public sealed class WindowPacing(Novaro.Runtime.Window.DesktopWindow? window = null) : IFramePacing
{
    public void SetVSyncCount(int count)
    {
        if (count == 0)
            Log.Info("Vertical sync stays as the window opened with it.");
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        // The window holds still frames to the same rate as drawn ones.
        if (window != null)
            window.TargetFps = framesPerSecond;
        else
            Raylib.SetTargetFPS(framesPerSecond);
    }
}
