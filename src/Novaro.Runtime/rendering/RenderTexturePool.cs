using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Temporary render textures: <see cref="Get"/> hands out a free one of the same size and format
/// when there is one, else makes one; <see cref="Release"/> gives it back for reuse. The caller
/// that took a texture releases it exactly once. Render thread only.
/// </summary>
public static class RenderTexturePool
{
    /// <summary>Free textures kept beyond this many are destroyed on release, oldest first.</summary>
    public const int MaxFree = 16;

    private static readonly List<RenderTexture> Free = [];
    private static int _inUse;

    /// <summary>Textures currently handed out and not yet released.</summary>
    public static int InUseCount => _inUse;

    /// <summary>Free textures kept for reuse.</summary>
    public static int FreeCount => Free.Count;

    /// <summary>A temporary render texture, cleared to transparent black; null (logged) for a bad size or format.</summary>
    public static RenderTexture? Get(int width, int height, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        GraphicsContext.EnsureThread();
        RenderTexture? rt = null;
        for (var i = 0; i < Free.Count; i++)
        {
            var f = Free[i];
            if (f.Width == width && f.Height == height && f.Format == format && !f.IsDestroyed)
            {
                rt = f;
                Free.RemoveAt(i);
                break;
            }
        }

        rt ??= RenderTexture.Create(width, height, format);
        if (rt == null)
            return null;
        rt.IsPooled = true;
        rt.InUse = true;
        _inUse++;
        Graphics.Clear(rt, Color.Clear);
        return rt;
    }

    /// <summary>Gives a texture back. Null is ignored; a second release of the same texture is logged and ignored.</summary>
    public static void Release(RenderTexture? rt)
    {
        if (rt == null)
            return;
        if (!rt.IsPooled || !rt.InUse)
        {
            Log.Warning($"Render texture pool: {rt} was not handed out by the pool or is released twice");
            return;
        }

        rt.InUse = false;
        _inUse--;
        if (rt.IsDestroyed)
            return;
        Free.Add(rt);
        if (Free.Count > MaxFree)
        {
            Free[0].Destroy();
            Free.RemoveAt(0);
        }
    }

    /// <summary>Destroys every free texture (textures still handed out stay valid).</summary>
    public static void Clear()
    {
        foreach (var rt in Free)
            rt.Destroy();
        Free.Clear();
    }
}
