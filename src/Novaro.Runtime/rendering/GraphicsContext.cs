using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// The one GL context of the process. GL calls work only on the thread that opened the window
/// (from any other thread they silently draw nothing and read back black), so every rendering
/// type checks <see cref="EnsureThread"/> before touching GL.
/// </summary>
public static class GraphicsContext
{
    private static int _ownerThread = -1;

    /// <summary>True once a window is open and attached.</summary>
    public static bool IsOpen => _ownerThread >= 0;

    /// <summary>True when called on the thread that owns the context.</summary>
    public static bool IsOwnerThread => _ownerThread == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Throws <see cref="InvalidOperationException"/> unless a window is open and this is its thread.
    /// </summary>
    public static void EnsureThread()
    {
        if (_ownerThread < 0)
            throw new InvalidOperationException("No window is open: rendering needs the window (or the render thread) first.");
        if (_ownerThread != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("GL is used off the thread that opened the window; post the work to that thread.");
    }

    /// <summary>
    /// Fails with a clear message when no X display is reachable: raylib's window open would
    /// otherwise kill the process with a segmentation fault.
    /// </summary>
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: set DISPLAY, or run under xvfb-run (for instance ./test.sh or ./run.sh).");
    }

    /// <summary>
    /// Opens a raylib window on the calling thread and attaches to it. <paramref name="flags"/>
    /// are raylib's configuration flags (hidden, resizable, vsync).
    /// </summary>
    public static void OpenWindow(int width, int height, string title, ConfigFlags flags)
    {
        if (IsOpen)
            throw new InvalidOperationException("A window is already open.");
        EnsureDisplay();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context?).");
        Attach();
    }

    /// <summary>
    /// Records the calling thread as the context's owner and loads the GL entry points. Call it
    /// right after raylib's InitWindow, on the same thread, when the window was opened elsewhere.
    /// </summary>
    public static void Attach()
    {
        Gl.Load();
        _ownerThread = Environment.CurrentManagedThreadId;
        Gl.Enable(Gl.ProgramPointSize);
        Log.Info($"Graphics: OpenGL {Rlgl.GetVersion()}, largest texture {GraphicsDevice.MaxTextureSize} px");
    }

    /// <summary>Frees the built-in resources and closes the window (owner thread only).</summary>
    public static void CloseWindow()
    {
        EnsureThread();
        RenderTexturePool.Clear();
        Raylib.CloseWindow();
        _ownerThread = -1;
    }
}
