using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A texture that cameras and <see cref="Graphics"/> draw into (no depth buffer). Read-backs
/// answer rows top first, like every pixel array of <see cref="Texture"/>; the GL rows, which run
/// bottom-up, are flipped here once.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture(uint textureId, uint framebuffer, int width, int height, RenderTextureFormat format)
        : base(textureId, width, height, "")
    {
        Framebuffer = framebuffer;
        Format = format;
    }

    public RenderTextureFormat Format { get; }

    /// <summary>True while it is handed out by <see cref="RenderTexturePool"/>.</summary>
    public bool IsPooled { get; internal set; }

    internal bool InUse { get; set; }

    internal uint Framebuffer { get; private set; }

    /// <summary>
    /// Makes a render texture. A size outside 1 to the largest texture size, or a format the
    /// device can't draw into, is logged and answers null.
    /// </summary>
    public static unsafe RenderTexture? Create(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        GraphicsContext.EnsureThread();
        if (!CheckSize(width, height, "Render texture"))
            return null;
        if (!GraphicsDevice.SupportsRenderTextureFormat(format))
        {
            Log.Error($"Render texture: format {format} is not supported by this device");
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        // rlgl leaves framebuffer 0 bound after attaching; a target being drawn into must stay bound.
        var previous = (uint)Gl.GetInteger(Gl.FramebufferBinding);
        var tex = Rlgl.LoadTexture(null, width, height, ToPixelFormat(format), 1);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = tex != 0 && fbo != 0 && Rlgl.FramebufferComplete(fbo);
        if (!complete)
        {
            Log.Error($"Render texture: the driver refused a {width} × {height} {format} target");
            if (fbo != 0)
                Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0)
                Rlgl.UnloadTexture(tex);
        }

        Rlgl.BindFramebuffer(Gl.Framebuffer, previous);
        if (!complete)
            return null;

        var rt = new RenderTexture(tex, fbo, width, height, format);
        rt.WrapMode = TextureWrapMode.Clamp;
        return rt;
    }

    /// <summary>All pixels as RGBA bytes, top row first.</summary>
    public override byte[] GetPixels32()
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed)
            throw new InvalidOperationException("The render texture is destroyed.");
        var bottomUp = new byte[Width * Height * 4];
        ReadRegion(0, 0, Width, Height, bottomUp);
        return FlipRows(bottomUp, Width, Height);
    }

    /// <summary>One pixel; x from the left, y from the top.</summary>
    public override Color32 GetPixel(int x, int y)
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed)
            throw new InvalidOperationException("The render texture is destroyed.");
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        Span<byte> px = stackalloc byte[4];
        ReadRegion(x, Height - 1 - y, 1, 1, px);
        return new Color32(px[0], px[1], px[2], px[3]);
    }

    /// <summary>Copies the pixels into a new readable texture (same size, same orientation).</summary>
    public Texture? ReadPixels()
    {
        var pixels = GetPixels32();
        return FromPixels(Width, Height, TextureFormat.RGBA32, pixels, keepReadable: true);
    }

    /// <summary>Copies one pixel (x from the left, y from the top) into a new readable 1 × 1 texture.</summary>
    public Texture? ReadPixel(int x, int y)
    {
        var c = GetPixel(x, y);
        return FromPixels(1, 1, TextureFormat.RGBA32, [c.R, c.G, c.B, c.A], keepReadable: true);
    }

    public override void Destroy()
    {
        if (IsDestroyed)
            return;
        var fbo = Framebuffer;
        Framebuffer = 0;
        if (fbo != 0)
        {
            GraphicsContext.RunOrPost(() =>
            {
                Rlgl.DrawRenderBatchActive();
                // Unloading leaves framebuffer 0 bound; another target being drawn into stays bound.
                var previous = (uint)Gl.GetInteger(Gl.FramebufferBinding);
                Rlgl.UnloadFramebuffer(fbo);
                if (previous != fbo)
                    Rlgl.BindFramebuffer(Gl.Framebuffer, previous);
            });
        }

        base.Destroy();
    }

    internal static PixelFormat ToPixelFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
        RenderTextureFormat.ARGB4444 => PixelFormat.UncompressedR4G4B4A4,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private void ReadRegion(int x, int glY, int width, int height, Span<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = Gl.GetInteger(Gl.FramebufferBinding);
        Rlgl.BindFramebuffer(Gl.Framebuffer, Framebuffer);
        Gl.ReadPixels(x, glY, width, height, rgba);
        Rlgl.BindFramebuffer(Gl.Framebuffer, (uint)previous);
    }
}
