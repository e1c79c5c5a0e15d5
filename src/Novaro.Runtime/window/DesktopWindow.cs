using System.Numerics;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Window;

/// <summary>
/// The one native window of the process (raylib) and the stage drawn into it. The game draws into
/// <see cref="Stage"/>, a render texture of the stage's logical size; <see cref="Present"/> scales it to fit
/// the window and shows it. Every call must come from the thread that opened the window: GL calls from
/// another thread fail silently (they read back black), so the methods check and throw.
/// <para>Presenting ends raylib's frame, which also polls the window's events and samples the mouse;
/// nothing else may poll, or presses between two frames are lost.</para>
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? _current;
    private readonly int _threadId;
    private RenderTexture2D _stage;
    private bool _disposed;
    private int _targetFps;
    private long _frameEnd;
    private int _stageWidth, _stageHeight;
    private bool _drawingStage;

    /// <summary>The longest stage side <see cref="SetStageSize"/> takes.</summary>
    public const int MaxStageSide = 8192;

    private DesktopWindow(WindowOptions options)
    {
        Options = options;
        _stageWidth = options.StageWidth;
        _stageHeight = options.StageHeight;
        _threadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The open window, or null.</summary>
    public static DesktopWindow? Current => Volatile.Read(ref _current);

    public WindowOptions Options { get; }

    /// <summary>The render texture the game draws the stage into (stage size, y up as GL has it).</summary>
    public RenderTexture2D Stage
    {
        get
        {
            CheckThread();
            return _stage;
        }
    }

    /// <summary>The stage's logical width now: the options' until <see cref="SetStageSize"/> changes it.</summary>
    public int StageWidth => _stageWidth;

    public int StageHeight => _stageHeight;

    /// <summary>True while the stage is wider than tall.</summary>
    public bool IsLandscapeStage => _stageWidth > _stageHeight;

    /// <summary>The window's size in screen coordinates (the mouse's units).</summary>
    public (int Width, int Height) Size
    {
        get
        {
            CheckThread();
            return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Asks for another window size in screen coordinates; it shows once the window's events are next polled.</summary>
    public void SetSize(int width, int height)
    {
        CheckThread();
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Where the stage lands in the window now.</summary>
    public StageFit Fit
    {
        get
        {
            var (w, h) = Size;
            return StageFit.Compute(w, h, StageWidth, StageHeight);
        }
    }

    /// <summary>True once the user asked to close the window (its close button; Escape is the back key, not a close).</summary>
    public bool CloseRequested
    {
        get
        {
            CheckThread();
            return Raylib.WindowShouldClose();
        }
    }

    public bool IsMinimized
    {
        get
        {
            CheckThread();
            return Raylib.IsWindowMinimized();
        }
    }

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool IsFocused
    {
        get
        {
            CheckThread();
            return Raylib.IsWindowFocused();
        }
    }

    /// <summary>The colour of the bars around the stage.</summary>
    public Color BarColor { get; set; } = Color.Black;

    /// <summary>
    /// Draws over the presented stage at window pixels (the interface, so its text is not resampled): called
    /// with the back buffer's size in pixels and the stage's rectangle in those pixels (lower-left origin, y up).
    /// </summary>
    public Action<int, int, Rendering.RectangleF>? DrawOverStage { get; set; }

    /// <summary>
    /// Why a window cannot open here, or null when it can: without a reachable X display raylib's start-up
    /// kills the process outright, so the display is opened and closed once before it is called.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No X display: $DISPLAY is not set. Run under a desktop session, or start the player with ./run.sh, which starts a virtual screen when no display is set.";
        return X11Probe.CanOpen(display)
            ? null
            : $"The X display \"{display}\" ($DISPLAY) cannot be opened: no X server answers there. Set $DISPLAY to a running display, or unset it and start the player with ./run.sh, which starts a virtual screen.";
    }

    /// <summary>
    /// Opens the window on the calling thread, which becomes the only thread that may use it (and GL).
    /// Throws <see cref="InvalidOperationException"/> when there is no display, a window is already open,
    /// or raylib could not make one.
    /// </summary>
    public static DesktopWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (WhyNoDisplay() is { } why)
            throw new InvalidOperationException(why);
        var window = new DesktopWindow(options);
        if (Interlocked.CompareExchange(ref _current, window, null) is not null)
            throw new InvalidOperationException("A window is already open; the process has one.");
        try
        {
            window.Init();
        }
        catch
        {
            Volatile.Write(ref _current, null);
            throw;
        }
        return window;
    }

    private void Init()
    {
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (Options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (Options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);

        int width = Options.WindowWidth > 0 ? Options.WindowWidth : StageWidth;
        int height = Options.WindowHeight > 0 ? Options.WindowHeight : StageHeight;
        Raylib.InitWindow(width, height, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (see the raylib lines in the log).");

        // Escape is the back key of the game, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        TargetFps = Options.TargetFps;

        if (Options.WindowWidth <= 0 && Options.WindowHeight <= 0 && !Options.Hidden)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = StageFit.FitToMonitor(StageWidth, StageHeight, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if ((w, h) != (width, height))
                Raylib.SetWindowSize(w, h);
        }
        if (Options.Resizable)
            Raylib.SetWindowMinSize(Math.Max(1, StageWidth / 8), Math.Max(1, StageHeight / 8));

        _stage = LoadStage(StageWidth, StageHeight);
        // The rendering layer draws "to the screen" into the stage.
        Rendering.GraphicsContext.Attach(_stage.Id, StageWidth, StageHeight);
        var (sw, sh) = Size;
        Log.Info($"Window open: {sw}x{sh}, stage {StageWidth}x{StageHeight}.");
    }

    private static RenderTexture2D LoadStage(int width, int height)
    {
        var stage = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(stage.Texture, TextureFilter.Bilinear);
        // Scaled, the filter reaches half a texel past the edges: repeat would bring the far edge in.
        Raylib.SetTextureWrap(stage.Texture, TextureWrap.Clamp);
        return stage;
    }

    /// <summary>
    /// Turns the stage landscape (its long side across) or portrait (upright), keeping its two sides;
    /// see <see cref="SetStageSize"/>. Answers false when it already stands that way (or is square).
    /// </summary>
    public bool TurnStage(bool landscape)
    {
        int longSide = Math.Max(_stageWidth, _stageHeight), shortSide = Math.Min(_stageWidth, _stageHeight);
        return landscape ? SetStageSize(longSide, shortSide) : SetStageSize(shortSide, longSide);
    }

    /// <summary>
    /// Gives the stage a new logical size between frames: a new render target (what the cameras draw into
    /// "on screen" and what input reports from then on), and the window takes the stage's new shape at
    /// the scale it showed the old one, within the screen (<see cref="StageFit.TurnedWindowSize"/>); a
    /// window already of that shape keeps its size. Answers false when the size is the one it has, or the
    /// new target could not be made (logged; the old stage stays).
    /// </summary>
    public bool SetStageSize(int width, int height)
    {
        CheckThread();
        if (width <= 0 || height <= 0 || width > MaxStageSide || height > MaxStageSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A stage of {width}x{height} pixels: each side must be 1 to {MaxStageSide}.");
        if (_drawingStage)
            throw new InvalidOperationException("The stage cannot change size while it is being drawn.");
        if (width == _stageWidth && height == _stageHeight)
            return false;
        // What is batched for the old target goes there first.
        Rlgl.DrawRenderBatchActive();
        var stage = LoadStage(width, height);
        if (stage.Id == 0)
        {
            Log.Error($"A stage of {width}x{height} could not be made; it stays {StageWidth}x{StageHeight}.");
            return false;
        }
        var (oldWidth, oldHeight) = (_stageWidth, _stageHeight);
        Raylib.UnloadRenderTexture(_stage);
        _stage = stage;
        _stageWidth = width;
        _stageHeight = height;
        Rendering.GraphicsContext.SetScreen(_stage.Id, width, height);

        var (ww, wh) = Size;
        int mw = 0, mh = 0;
        if (!Options.Hidden)
        {
            int monitor = Raylib.GetCurrentMonitor();
            (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        var (nw, nh) = StageFit.TurnedWindowSize(ww, wh, oldWidth, oldHeight, width, height, mw, mh);
        if (Options.Resizable)
            Raylib.SetWindowMinSize(Math.Max(1, width / 8), Math.Max(1, height / 8));
        if ((nw, nh) != (ww, wh))
            Raylib.SetWindowSize(nw, nh);
        Log.Info($"Stage turned: {width}x{height}, window {nw}x{nh}.");
        return true;
    }

    /// <summary>Frames a second that <see cref="Present"/> and <see cref="Idle"/> hold to; 0 runs as fast as it can.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            Raylib.SetTargetFPS(_targetFps);
        }
    }

    /// <summary>
    /// True when the window's picture needs presenting again whatever was drawn: it was resized in the last
    /// poll of its events.
    /// </summary>
    public bool WasResized
    {
        get
        {
            CheckThread();
            return Raylib.IsWindowResized();
        }
    }

    /// <summary>
    /// Ends a frame that changed nothing on screen: the window keeps its picture (no drawing, no buffer
    /// swap), its events are polled as <see cref="Present"/> polls them, and the frame rate is held.
    /// </summary>
    public void Idle()
    {
        CheckThread();
        Raylib.PollInputEvents();
        // With no rate of its own a frame under vertical sync waits for the display's refresh, so an idle
        // one waits as long rather than spinning.
        var fps = _targetFps > 0 ? _targetFps : Options.VSync ? RefreshRate() : 0;
        if (fps > 0 && _frameEnd != 0)
        {
            var left = TimeSpan.FromSeconds(1.0 / fps) - System.Diagnostics.Stopwatch.GetElapsedTime(_frameEnd);
            if (left > TimeSpan.Zero)
                Thread.Sleep(left);
        }
        _frameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private static int RefreshRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }

    /// <summary>
    /// The back buffer's size in pixels and the stage's rectangle in those pixels (lower-left origin, y up):
    /// what <see cref="DrawOverStage"/> is called with.
    /// </summary>
    public (int Width, int Height, Rendering.RectangleF Area) OverStageArea()
    {
        CheckThread();
        var fit = Fit;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // Window coordinates count screen points from the top; the back buffer counts pixels from the bottom.
        float k = (float)rw / Math.Max(1, Raylib.GetScreenWidth());
        return (rw, rh, new Rendering.RectangleF(fit.X * k, rh - (fit.Y + fit.Height) * k, fit.Width * k, fit.Height * k));
    }

    /// <summary>Starts drawing into the stage; pair with <see cref="EndStage"/>.</summary>
    public void BeginStage()
    {
        CheckThread();
        Raylib.BeginTextureMode(_stage);
        _drawingStage = true;
    }

    public void EndStage()
    {
        CheckThread();
        Raylib.EndTextureMode();
        _drawingStage = false;
    }

    /// <summary>
    /// Shows the stage scaled to fit the window, with bars around it, and ends the frame (polling the
    /// window's events). With <paramref name="screenshotPath"/> the window's contents are also written as PNG.
    /// Answers false when the screenshot could not be written.
    /// </summary>
    public bool Present(string? screenshotPath = null)
    {
        CheckThread();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        var fit = Fit;
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        var source = new Rectangle(0, 0, StageWidth, -StageHeight);
        // Whole pixels, so no edge row or column is left half covered, showing the bar's colour.
        float left = MathF.Round(fit.X), top = MathF.Round(fit.Y);
        var target = new Rectangle(left, top, MathF.Round(fit.X + fit.Width) - left, MathF.Round(fit.Y + fit.Height) - top);
        // The stage is a finished picture: copied as it is, not blended over the bars. Its alpha is below 1
        // wherever something soft was drawn into it, and blending would darken every such edge. The
        // window keeps the alpha of its clear (1), so a compositor shows it opaque too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(_stage.Texture, source, target, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        if (DrawOverStage is { } over)
            DrawOver(over);
        bool ok = true;
        if (screenshotPath is not null)
        {
            // Draws are batched until the frame ends: flush them so the read-back sees this frame.
            Rlgl.DrawRenderBatchActive();
            ok = WriteScreen(screenshotPath);
        }
        Raylib.EndDrawing();
        _frameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        return ok;
    }

    private void DrawOver(Action<int, int, Rendering.RectangleF> over)
    {
        Rlgl.DrawRenderBatchActive();
        var (rw, rh, area) = OverStageArea();
        Rlgl.Viewport(0, 0, rw, rh);
        try
        {
            over(rw, rh, area);
        }
        catch (Exception ex)
        {
            Log.Error($"Drawing over the stage failed: {ex}");
        }
    }

    /// <summary>Ends raylib's frame without drawing (keeps the window answering while the game is paused).</summary>
    public void PumpEvents()
    {
        CheckThread();
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    // Read before the buffers swap, while the back buffer holds this frame.
    private static bool WriteScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot written: {path} ({image.Width}x{image.Height}).");
                return true;
            }
            Log.Error($"The screenshot could not be written to \"{path}\".");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to \"{path}\": {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Throws unless called on the thread that opened the window.</summary>
    public void CheckThread()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(DesktopWindow));
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("The window and GL may only be used from the thread that opened the window.");
    }

    /// <summary>Closes the window (on its own thread).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        CheckThread();
        _disposed = true;
        Rendering.GraphicsContext.Detach();
        Raylib.UnloadRenderTexture(_stage);
        Raylib.CloseWindow();
        Volatile.Write(ref _current, null);
    }
}
