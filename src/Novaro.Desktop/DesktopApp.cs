using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Window;
using Raylib_cs;

namespace Novaro.Desktop;

/// <summary>
/// Runs the player in its window: one frame loop on the real clock with the window's input, the stage
/// presented after every frame, pause while the window is minimized, and a clean close.
/// </summary>
public sealed class DesktopApp
{
    /// <summary>The empty stage's colour, until a story draws over it.</summary>
    public static readonly Color StageColor = new(28, 30, 38, 255);

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options) => _options = options;

    /// <summary>Answers the process exit code: 0 when all went well, 1 when the window or the screenshot failed.</summary>
    public int Run()
    {
        if (DesktopWindow.WhyNoDisplay() is { } why)
        {
            Log.Error(why);
            return 1;
        }

        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new WindowOptions());
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message);
            return 1;
        }

        using (window)
        {
            var loop = new FrameLoop(new SystemFrameClock(), new RaylibInputSource(window));
            loop.RenderPhase += () =>
            {
                window.BeginStage();
                Raylib.ClearBackground(StageColor);
                window.EndStage();
            };
            return RunLoop(window, loop);
        }
    }

    private int RunLoop(DesktopWindow window, FrameLoop loop)
    {
        bool screenshotOk = true, screenshotTaken = false;
        long frames = 0;
        while (_options.Frames is not { } limit || frames < limit)
        {
            if (window.CloseRequested)
                break;
            if (window.IsMinimized)
            {
                loop.SetApplicationPaused(true);
                window.PumpEvents();
                continue;
            }
            loop.SetApplicationPaused(false);
            loop.RunFrame();
            frames++;

            bool last = frames == _options.Frames;
            string? shot = last ? _options.ScreenshotPath : null;
            screenshotOk &= window.Present(shot);
            screenshotTaken |= shot is not null;
        }

        // Closed by the user before the frame count: the last frame is still on the stage.
        if (_options.ScreenshotPath is { } path && !screenshotTaken)
            screenshotOk &= window.Present(path);
        Log.Info($"Closing after {frames} frames.");
        return screenshotOk ? 0 : 1;
    }
}
