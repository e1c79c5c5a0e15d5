using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>Queries about the graphics device and the machine (render thread only where GL is asked).</summary>
public static class GraphicsDevice
{
    private static int _maxTextureSize;
    private static readonly Dictionary<RenderTextureFormat, bool> RenderFormats = new();

    /// <summary>What kind of GL the window draws with: this runtime opens desktop OpenGL (never OpenGL ES).</summary>
    public static GraphicsDeviceKind Kind => GraphicsDeviceKind.DesktopOpenGL;

    /// <summary>The largest texture side the driver accepts, in pixels.</summary>
    public static int MaxTextureSize
    {
        get
        {
            if (_maxTextureSize == 0)
            {
                GraphicsContext.EnsureThread();
                _maxTextureSize = Math.Max(64, Gl.GetInteger(Gl.MaxTextureSize));
            }

            return _maxTextureSize;
        }
    }

    /// <summary>Physical memory of the machine in megabytes (what the process may use, when limited).</summary>
    public static int SystemMemoryMB
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>
    /// Whether a render texture of that format can be drawn into: found once per format by making
    /// a tiny framebuffer and asking the driver whether it is complete.
    /// </summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (format == RenderTextureFormat.Default)
            return true;
        lock (RenderFormats)
        {
            if (RenderFormats.TryGetValue(format, out var known))
                return known;
        }

        GraphicsContext.EnsureThread();
        bool ok;
        unsafe
        {
            Rlgl.DrawRenderBatchActive();
            var previous = (uint)Gl.GetInteger(Gl.FramebufferBinding);
            var tex = Rlgl.LoadTexture(null, 4, 4, RenderTexture.ToPixelFormat(format), 1);
            var fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            ok = tex != 0 && Rlgl.FramebufferComplete(fbo);
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            // Put back the target being drawn into (rlgl leaves framebuffer 0 bound).
            Rlgl.BindFramebuffer(Gl.Framebuffer, previous);
        }

        lock (RenderFormats)
            RenderFormats[format] = ok;
        return ok;
    }
}
