namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Memory layout of decoded or still-compressed pixel data, named by the byte or block order in memory.
/// Multi-byte 16-bit layouts are little-endian values with the channels given from the high bits down.
/// </summary>
public enum PixelLayout
{
    /// <summary>One byte per pixel, alpha only.</summary>
    Alpha8,
    /// <summary>16 bits: A, R, G, B from the high nibble down.</summary>
    Argb4444,
    /// <summary>16 bits: R, G, B, A from the high nibble down.</summary>
    Rgba4444,
    /// <summary>16 bits: 5 red, 6 green, 5 blue from the high bits down.</summary>
    Rgb565,
    /// <summary>Bytes R, G, B.</summary>
    Rgb24,
    /// <summary>Bytes R, G, B, A.</summary>
    Rgba32,
    /// <summary>S3TC blocks of 8 bytes per 4 × 4 pixels; a three-colour block's fourth index is transparent black.</summary>
    Dxt1,
    /// <summary>S3TC blocks of 16 bytes per 4 × 4 pixels (interpolated alpha).</summary>
    Dxt5,
    PvrtcRgb2,
    PvrtcRgba2,
    PvrtcRgb4,
    PvrtcRgba4,
    Etc1Rgb,
    Etc2Rgb,
    /// <summary>ETC2 colour with punch-through alpha.</summary>
    Etc2Rgba1,
    /// <summary>ETC2 colour with EAC alpha.</summary>
    Etc2Rgba8,
}

/// <summary>Sizes of pixel layouts.</summary>
public static class PixelLayouts
{
    public static bool IsCompressed(this PixelLayout layout) => layout >= PixelLayout.Dxt1;

    /// <summary>Bytes per pixel of an uncompressed layout; 0 for a compressed one.</summary>
    public static int BytesPerPixel(this PixelLayout layout) => layout switch
    {
        PixelLayout.Alpha8 => 1,
        PixelLayout.Argb4444 or PixelLayout.Rgba4444 or PixelLayout.Rgb565 => 2,
        PixelLayout.Rgb24 => 3,
        PixelLayout.Rgba32 => 4,
        _ => 0,
    };

    /// <summary>Bytes per 4 × 4 block of a block-compressed layout (DXT, ETC); 0 otherwise.</summary>
    public static int BlockBytes(this PixelLayout layout) => layout switch
    {
        PixelLayout.Dxt1 or PixelLayout.Etc1Rgb or PixelLayout.Etc2Rgb or PixelLayout.Etc2Rgba1 => 8,
        PixelLayout.Dxt5 or PixelLayout.Etc2Rgba8 => 16,
        _ => 0,
    };

    /// <summary>
    /// Tightly packed size in bytes of one mip level of <paramref name="width"/> × <paramref name="height"/>
    /// pixels (both at least 1). PVRTC levels are never smaller than its minimum block grid.
    /// </summary>
    public static long LevelSize(this PixelLayout layout, int width, int height)
    {
        long w = width, h = height;
        return layout switch
        {
            PixelLayout.PvrtcRgb4 or PixelLayout.PvrtcRgba4 => Math.Max(w, 8) * Math.Max(h, 8) / 2,
            PixelLayout.PvrtcRgb2 or PixelLayout.PvrtcRgba2 => Math.Max(w, 16) * Math.Max(h, 8) / 4,
            _ when layout.IsCompressed() => layout.BlockBytes() * ((w + 3) / 4) * ((h + 3) / 4),
            _ => layout.BytesPerPixel() * w * h,
        };
    }

    /// <summary>Size in bytes of <paramref name="levels"/> mip levels starting at the given size.</summary>
    public static long ChainSize(this PixelLayout layout, int width, int height, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += layout.LevelSize(width, height);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>Number of levels in a full mip chain down to 1 × 1.</summary>
    public static int FullChainLength(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side /= 2)
            levels++;
        return levels;
    }
}
