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

    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> Posted = new();

    /// <summary>
    /// Runs <paramref name="work"/> now when on the owner thread, else queues it for the owner
    /// thread's next <see cref="RunPosted"/> (GPU objects destroyed from other threads are freed this way).
    /// </summary>
    public static void RunOrPost(Action work)
    {
        if (IsOwnerThread)
            work();
        else
            Posted.Enqueue(work);
    }

    /// <summary>Runs the work other threads posted (the render phase and the render thread call it).</summary>
    public static void RunPosted()
    {
        if (!IsOwnerThread)
            return;
        while (Posted.TryDequeue(out var work))
            work();
    }

    /// <summary>Width of the screen target in pixels: what cameras without a render texture draw into.</summary>
    public static int ScreenWidth { get; private set; }

    /// <summary>Height of the screen target in pixels.</summary>
    public static int ScreenHeight { get; private set; }

    /// <summary>The framebuffer that stands for the screen (the window's stage); 0 is the window itself.</summary>
    internal static uint ScreenFramebuffer { get; private set; }

    /// <summary>
    /// Records the calling thread as the context's owner, loads the GL entry points and sets the
    /// screen target. The window calls it right after raylib opened it, on the same thread.
    /// </summary>
    public static void Attach(uint screenFramebuffer, int screenWidth, int screenHeight)
    {
        Gl.Load();
        _ownerThread = Environment.CurrentManagedThreadId;
        ScreenFramebuffer = screenFramebuffer;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Gl.Enable(Gl.ProgramPointSize);
        Log.Info($"Graphics: OpenGL {Rlgl.GetVersion()}, largest texture {GraphicsDevice.MaxTextureSize} px, screen {screenWidth} × {screenHeight}");
    }

    /// <summary>Counts the times the screen target was remade (its old pixels are gone each time).</summary>
    internal static int ScreenGeneration { get; private set; }

    /// <summary>Points the screen target at another framebuffer of another size (the window's stage, remade).</summary>
    internal static void SetScreen(uint screenFramebuffer, int screenWidth, int screenHeight)
    {
        EnsureThread();
        ScreenGeneration++;
        ScreenFramebuffer = screenFramebuffer;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Frees pooled and built-in GPU objects before the window closes (owner thread only).</summary>
    public static void Detach()
    {
        if (!IsOwnerThread)
            return;
        RenderTexturePool.Clear();
        Texture.ForgetBuiltIns();
        Shader.ForgetPrograms();
        _ownerThread = -1;
    }
}
