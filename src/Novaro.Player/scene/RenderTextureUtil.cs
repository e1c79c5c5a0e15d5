using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// Takes render textures for scene captures from the temporary pool and gives them back, choosing
/// the size this device allows and, where memory is short or the caller asks, a 16-bit format.
/// Render thread only, like the pool; every texture taken is released once by its taker.
/// </summary>
public static class RenderTextureUtil
{
    /// <summary>Devices with less system memory than this (megabytes) get smaller, compact captures.</summary>
    public const int LowMemoryMB = 1900;

    /// <summary>The size cap on devices with little memory.</summary>
    public const int LowMemorySizeLimit = 1024;

    /// <summary>The size cap elsewhere (or the device's largest texture, if smaller).</summary>
    public const int SizeLimit = 2048;

    /// <summary>What the choice depends on: system memory, the largest texture side and the render formats.</summary>
    internal readonly record struct DeviceLimits(int SystemMemoryMB, int MaxTextureSize, Func<RenderTextureFormat, bool> SupportsFormat)
    {
        public static DeviceLimits Current => new(GraphicsDevice.SystemMemoryMB, GraphicsDevice.MaxTextureSize, GraphicsDevice.SupportsRenderTextureFormat);
    }

    /// <summary>
    /// A pooled render texture without depth buffer. Its larger side is fitted to the device's limit
    /// keeping the aspect; it is 16-bit (4-4-4-4 with <paramref name="alpha"/>, else 5-6-5) when
    /// <paramref name="compact"/> is set, or memory is short and <paramref name="keepFormat"/> is clear,
    /// and the device can draw into that format. Null (logged by the pool) for a size of 0 or less.
    /// </summary>
    public static RenderTexture? Create(int width, int height, bool compact, bool keepFormat, bool alpha)
    {
        var (w, h, format) = Choose(width, height, compact, keepFormat, alpha, DeviceLimits.Current);
        return RenderTexturePool.Get(w, h, format);
    }

    /// <summary>Gives a texture back to the pool; null is ignored.</summary>
    public static void Release(RenderTexture? texture) => RenderTexturePool.Release(texture);

    /// <summary>The fitted size and the format <see cref="Create"/> takes on a device with <paramref name="device"/>'s limits.</summary>
    internal static (int Width, int Height, RenderTextureFormat Format) Choose(int width, int height, bool compact, bool keepFormat, bool alpha, DeviceLimits device)
    {
        var lowMemory = device.SystemMemoryMB < LowMemoryMB;
        var limit = lowMemory ? LowMemorySizeLimit : Math.Min(device.MaxTextureSize, SizeLimit);

        // Integer arithmetic with the quotient truncated; widened so huge sizes can't overflow, and a
        // thin side kept at one pixel instead of vanishing.
        if (width < height && height > limit)
        {
            width = FitSide(width, height, limit);
            height = limit;
        }
        else if (width > limit)
        {
            height = FitSide(height, width, limit);
            width = limit;
        }

        var format = RenderTextureFormat.Default;
        if (compact || (lowMemory && !keepFormat))
        {
            var candidate = alpha ? RenderTextureFormat.ARGB4444 : RenderTextureFormat.RGB565;
            if (device.SupportsFormat(candidate))
                format = candidate;
        }
        return (width, height, format);
    }

    private static int FitSide(int side, int longSide, int limit)
    {
        var fitted = (int)((long)limit * side / longSide);
        return side > 0 ? Math.Max(1, fitted) : fitted;
    }
}
