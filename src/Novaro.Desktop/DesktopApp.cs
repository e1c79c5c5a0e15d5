using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Runtime.Audio;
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

        var storyFolder = _options.StoryFolder ?? FindDefaultStory();
        string storyPackage = DesktopFlow.DefaultStoryPackage;
        bool landscape = false;
        if (_options.ServerConfigPath is null || _options.StoryFolder is not null)
        {
            // The embedded server packages this story; it must be one that plays.
            var opening = StoryOpening.Open(storyFolder);
            if (!opening.CanPlay)
            {
                Log.Error(opening.Message);
                return StoryOpening.CannotPlayExitCode;
            }
            landscape = opening.Drama!.orientation == DramaData.Orientation.Landscape;
            if (!string.IsNullOrEmpty(opening.Drama.package))
                storyPackage = opening.Drama.package;
        }
        _startup.Mark("story read");
        // A landscape story turns the stage (and so the window) landscape.
        var windowOptions = landscape ? new WindowOptions { StageWidth = 1280, StageHeight = 720 } : new WindowOptions();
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

        // The game server starts beside the window and the first frames; the app flow waits for it.
        var game = _options.ServerConfigPath is null ? Task.Run(() => StartGameServer(storyFolder)) : Task.FromResult<GameServer?>(null);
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
                var mixer = new AudioMixer();
                // Finding the sound device can take a while; the first frames don't wait for it, as the mixer
                // plays the same without an endpoint pulling from it.
                var audio = Task.Run(() => OpenAudio(mixer));
                AppStartup.Start(loop, AppBuild.CreateScenes(loop, landscape, mixer), new WindowPacing(window), () =>
                {
                    var localServer = game.GetAwaiter().GetResult();
                    Flow = DesktopFlow.Create(loop, window, mixer, storyPackage, localServer, () => _quit = true);
                });
                _startup.Mark("scene set-up");
                try
                {
                    return RunLoop(window, loop, fixedClock, signals, script);
                }
                finally
                {
                    // The process ends here: what waits for a timer is written now.
                    Flow?.FlushPendingWrites();
                    Flow?.Backlog?.Write();
                    HttpRunner.ShutdownShared();
                    WebRunnerHost.Loop = null;
                    RoutineRunner.Loop = null;
                    CloseAudio(audio);
                }
            }
        }
        finally
        {
            // Stopped on every way out, so its port is free and the game store is closed when the process ends.
            game.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>The built story the embedded server packages when no --story is given.</summary>
    public const string DefaultStoryFolder = "samples/story/data";

    /// <summary>The sample story under the working folder, else under a folder holding the player's build.</summary>
    private static string FindDefaultStory()
    {
        if (Directory.Exists(DefaultStoryFolder))
            return DefaultStoryFolder;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, DefaultStoryFolder);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return DefaultStoryFolder;
    }

    /// <summary>The app flow, once every scene has loaded.</summary>
    public AppFlow? Flow { get; private set; }

    private volatile bool _quit;

    private static AudioEndpoint OpenAudio(AudioMixer mixer) => AudioEndpoint.Open(mixer);

    private static void CloseAudio(Task<AudioEndpoint> audio)
    {
        try
        {
            audio.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning("The sound output did not open: " + ex.Message);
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

    private bool _playingLogged;

    private int RunLoop(DesktopWindow window, FrameLoop loop, FixedStepClock? fixedClock, StopSignals signals, InputScript? script)
    {
        bool screenshotOk = true, screenshotTaken = false;
        long frames = 0;
        var pause = new WindowPause();
        bool wasMinimized = false, wasFocused = false;
        while (_options.Frames is not { } limit || frames < limit)
        {
            if (window.CloseRequested || signals.Requested || _quit || (script?.ExitRequested ?? false))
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
            // Counted frames mean the same on every run only when the replies in flight have arrived.
            if (fixedClock is not null && HttpRunner.Shared.InFlight > 0)
                HttpRunner.Shared.WaitForCompletion(TimeSpan.FromSeconds(5));
            _stageDrawn = false;
            loop.RunFrame();
            frames++;
            if (script?.TakeWindowSize() is { } size)
                window.SetSize(size.Width, size.Height);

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
            if (Flow is { IsPlaying: true } && !_playingLogged)
            {
                _playingLogged = true;
                _startup.Mark("chapter playing");
                Log.Info("Playing after " + _startup.Summary());
                script?.StartPlaying();
                if (_options.ExitWhenPlaying)
                    break;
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
