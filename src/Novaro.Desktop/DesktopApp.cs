using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Resources;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Storage;
using Novaro.Runtime.UI;
using Novaro.Runtime.Window;
using Raylib_cs;

namespace Novaro.Desktop;

/// <summary>
/// Runs the player in its window: one frame loop on the real clock with the window's input, the stage
/// presented after every frame, pause while the window is minimized or has lost the focus, and a clean close.
/// </summary>
public sealed class DesktopApp
{
    /// <summary>The empty stage's colour, until a story draws over it.</summary>
    public static readonly Color StageColor = new(28, 30, 38, 255);

    private readonly DesktopOptions _options;
    private readonly StartupTimes _startup;
    private readonly RedrawCheck _redraw = new();
    private bool _stageDrawn;
    private long _presents;
    private long _lastPresent;

    // The window system's expose events do not reach this loop, so a still picture is shown again now
    // and then: a window uncovered without a compositor gets its picture back within this time.
    private static readonly TimeSpan RefreshAfter = TimeSpan.FromSeconds(1);

    public DesktopApp(DesktopOptions options, StartupTimes? startup = null)
    {
        _options = options;
        _startup = startup ?? new StartupTimes();
    }

    /// <summary>
    /// Answers the process exit code: 0 when all went well or the window was closed, 1 when the window or the
    /// screenshot failed, 2 when the story cannot play, 130 and 143 when SIGINT or SIGTERM closed it.
    /// </summary>
    public int Run()
    {
        using var signals = new StopSignals();
        if (DesktopWindow.WhyNoDisplay() is { } why)
        {
            Log.Error(why);
            return 1;
        }
        _startup.Mark("display check");

        var storyFolder = _options.StoryFolder ?? (Directory.Exists(SampleChapter.DefaultFolder) ? SampleChapter.DefaultFolder : null);
        SampleChapter? story = null;
        if (storyFolder is not null)
        {
            var opening = StoryOpening.Open(storyFolder);
            if (!opening.CanPlay)
            {
                Log.Error(opening.Message);
                return StoryOpening.CannotPlayExitCode;
            }
            story = SampleChapter.Open(opening);
        }
        _startup.Mark("story read");
        // A landscape story turns the stage (and so the window) landscape.
        var windowOptions = story is { Landscape: true } ? new WindowOptions { StageWidth = 1280, StageHeight = 720 } : new WindowOptions();
        InputScript? script = null;
        if (_options.InputPath is { } inputPath)
        {
            var (loaded, error) = InputScript.Load(inputPath);
            if (loaded is null)
            {
                Log.Error(error!);
                return 1;
            }
            script = loaded;
            // A scripted run steps fixed frames as fast as it can, so it meets the same moments every time.
            windowOptions = windowOptions with { TargetFps = 0, VSync = false };
        }

        if (_options.ServerConfigPath is { } configPath && !ServerSetup.LoadConfig(configPath, out var configError))
        {
            Log.Error(configError!);
            return 1;
        }

        // The content and game servers start beside the window and the first frames; nothing on screen waits for them.
        var content = Task.Run(StartContentServer);
        var game = _options.ServerConfigPath is null && storyFolder is not null ? Task.Run(() => StartGameServer(storyFolder)) : Task.FromResult<GameServer?>(null);
        try
        {
            DesktopWindow window;
            try
            {
                window = DesktopWindow.Open(windowOptions);
                _startup.Mark("window");
            }
            catch (InvalidOperationException ex)
            {
                Log.Error(ex.Message);
                return 1;
            }

            using (window)
            {
                var fixedClock = _options.FixedStep ? new FixedStepClock(DesktopOptions.FixedStepSeconds) : null;
                var loop = new FrameLoop(fixedClock ?? (IFrameClock)new SystemFrameClock(), new RaylibInputSource(window) { Extra = script });
                // A fixed-step run meets the same moment every time only if shakes, breathing and particles draw the same numbers too.
                if (fixedClock is not null)
                    SystemRandomSource.Shared = new SystemRandomSource(FixedStepSeed);
                // ... and only if pictures and clips land in the frame that asked for them, however long they take.
                WorkerJob.InCallingFrame = fixedClock is not null;
                // The interface draws after the stage, at window pixels, and copies to the window's clipboard.
                EventSystem.Install(loop).Clipboard = new WindowClipboard(window);
                window.DrawOverStage = (w, h, area) => UIRenderer.DrawToScreen(loop, w, h, area);
                // Web requests are observed once a frame on this loop.
                WebRunnerHost.Loop = loop;
                loop.FrameUpdate += HttpRunner.Shared.Update;
                // A frame that would draw the same picture draws nothing: the stage keeps the last one.
                loop.RenderPhase += () =>
                {
                    if (!_redraw.StageChanged())
                    {
                        Novaro.Runtime.Rendering.Graphics.ClearQueuedDraws();
                        return;
                    }
                    window.BeginStage();
                    Raylib.ClearBackground(StageColor);
                    Novaro.Runtime.Rendering.Camera.RenderAll();
                    window.EndStage();
                    _stageDrawn = true;
                };
                CrashReportMetadata.Reporter = new FileCrashReporter(CrashMetadataPath);
                AppStartup.Start(loop, AppBuild.CreateScenes(loop, story?.Landscape ?? false), new WindowPacing(window), createAppFlow: null);
                story?.Start(loop);
                HideLoadingOverlayWithoutAppFlow(loop);
                _startup.Mark("scene set-up");
                try
                {
                    return RunLoop(window, loop, fixedClock, signals);
                }
                finally
                {
                    story?.Stop();
                    HttpRunner.ShutdownShared();
                    WebRunnerHost.Loop = null;
                    RoutineRunner.Loop = null;
                }
            }
        }
        finally
        {
            // Stopped on every way out, so their ports are free and the game store is closed when the process ends.
            content.GetAwaiter().GetResult()?.Dispose();
            game.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>
    /// Without an app flow nothing else takes the loading screen away, so it goes once the overlay has started
    /// and the story shows.
    /// </summary>
    private static void HideLoadingOverlayWithoutAppFlow(FrameLoop loop)
    {
        void Check()
        {
            if (Novaro.Player.UI.Menus.LoadingUI.Instance is not { IsStarted: true })
                return;
            Novaro.Player.UI.Menus.LoadingUI.SetVisible(false);
            loop.FrameUpdate -= Check;
        }
        loop.FrameUpdate += Check;
    }

    /// <summary>The content server the player downloads from, on loopback at a free port; null when it could not start.</summary>
    public LoopbackServer? ContentServer => Volatile.Read(ref _contentServer);

    private LoopbackServer? _contentServer;

    private LoopbackServer? StartContentServer()
    {
        var folder = _options.ContentFolder ?? (Directory.Exists("samples") ? "samples" : null);
        if (folder != null && !Directory.Exists(folder))
        {
            Log.Warning($"The content folder \"{folder}\" does not exist; the local content server serves nothing.");
            folder = null;
        }
        try
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var service = new ContentService(folder);
            var server = LoopbackServer.Start(0, service);
            _startup.Beside("server", System.Diagnostics.Stopwatch.GetElapsedTime(started));
            Volatile.Write(ref _contentServer, server);
            Log.Info($"Local content server at {server.UrlOf(service, "")}" + (folder is null ? "" : $" serving \"{Path.GetFullPath(folder)}\""));
            return server;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // The player plays without it.
            Log.Error("The local content server did not start: " + ex.Message);
            return null;
        }
    }

    private GameServer? StartGameServer(string storyFolder)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var server = ServerSetup.StartLocal(storyFolder, PersistentStorage.Current.DataPath);
        if (server != null)
            _startup.Beside("game server", System.Diagnostics.Stopwatch.GetElapsedTime(started));
        return server;
    }

    /// <summary>The crash reporter stand-in's file, in the logs folder of the persistent data folder.</summary>
    public static string CrashMetadataPath => Path.Combine(PersistentStorage.Current.DataPath, "logs", "crash-metadata.json");

    /// <summary>The seed of the shared random numbers in a fixed-step run (scripted input or a frame count).</summary>
    public const int FixedStepSeed = 30;

    private int RunLoop(DesktopWindow window, FrameLoop loop, FixedStepClock? fixedClock, StopSignals signals)
    {
        bool screenshotOk = true, screenshotTaken = false;
        long frames = 0;
        var pause = new WindowPause();
        bool wasMinimized = false, wasFocused = false;
        while (_options.Frames is not { } limit || frames < limit)
        {
            if (window.CloseRequested || signals.Requested)
                break;
            bool minimized = window.IsMinimized, focused = window.IsFocused;
            loop.SetApplicationPaused(pause.Update(minimized, focused));
            if (minimized)
            {
                window.PumpEvents();
                wasMinimized = true;
                continue;
            }
            // Shown again, brought forward or resized, the window may have lost its picture.
            bool lost = wasMinimized || focused != wasFocused || window.WasResized;
            wasMinimized = false;
            wasFocused = focused;
            fixedClock?.Tick();
            _stageDrawn = false;
            loop.RunFrame();
            frames++;

            bool last = frames == _options.Frames;
            string? shot = last ? _options.ScreenshotPath : null;
            var (w, h, area) = window.OverStageArea();
            // The interface is checked every frame, so its digest is always the last frame's.
            bool interfaceChanged = _redraw.InterfaceChanged(loop, w, h, area);
            bool stale = System.Diagnostics.Stopwatch.GetElapsedTime(_lastPresent) >= RefreshAfter;
            if (_stageDrawn || interfaceChanged || lost || stale || shot is not null || _presents == 0)
            {
                screenshotOk &= window.Present(shot);
                _presents++;
                _lastPresent = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            else
            {
                window.Idle();
            }
            screenshotTaken |= shot is not null;
            if (frames == 1)
            {
                _startup.Mark("first frame");
                Log.Info(_startup.Summary());
            }
        }

        // Closed before the frame count: the last frame is still on the stage.
        if (_options.ScreenshotPath is { } path && !screenshotTaken)
            screenshotOk &= window.Present(path);
        Log.Info($"Presented {_presents} of {frames} frames; the others changed nothing on screen.");
        Log.Info($"Closing after {frames} frame{(frames == 1 ? "" : "s")}.");
        if (signals.Requested)
            return signals.ExitCode;
        return screenshotOk ? 0 : 1;
    }
}
