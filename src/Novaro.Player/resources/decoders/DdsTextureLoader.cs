using System.Buffers.Binary;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Reads DirectDraw Surface files: DXT1 and DXT5 blocks, and the common uncompressed layouts
/// (RGB 24, RGBA 32, RGB 565, ARGB 4444, RGBA 4444, 8-bit alpha). Block data is kept compressed.
/// </summary>
public static class DdsTextureLoader
{
    private const string Format = "DDS";
    private const int HeaderEnd = 128;

    private const uint MipCountFlag = 0x20000;
    private const uint AlphaPixelsFlag = 0x1;
    private const uint AlphaFlag = 0x2;
    private const uint FourCcFlag = 0x4;
    private const uint RgbFlag = 0x40;
    private const uint LuminanceFlag = 0x20000;

    public static bool IsDds(ReadOnlySpan<byte> data) => data.Length >= 4 && MagicEquals(data, "DDS ");

    /// <summary>Whether the first four bytes are the four characters of <paramref name="text"/>.</summary>
    public static bool MagicEquals(ReadOnlySpan<byte> bytes, string text)
    {
        if (bytes.Length < 4 || text.Length < 4)
            return false;
        for (var i = 0; i < 4; i++)
        {
            if (bytes[i] != text[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// Decodes a whole DDS file. <paramref name="levelsToSkip"/> drops that many of the largest mip levels
    /// (never the last one); below 0 drops none. Answers null, with a logged reason, for data it can't use.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, int levelsToSkip = -1)
    {
        if (!IsDds(data))
            return ImageLimits.Refuse(Format, "the magic is not \"DDS \"");
        if (data.Length < HeaderEnd)
            return ImageLimits.Refuse(Format, "the header is cut short");
        if (U32(data, 4) != 124)
            return ImageLimits.Refuse(Format, "the header size is not 124");

        var flags = U32(data, 8);
        var height = U32(data, 12);
        var width = U32(data, 16);
        var mipCount = U32(data, 28);
        var pfFlags = U32(data, 80);
        var bitCount = U32(data, 88);
        var red = U32(data, 92);
        var green = U32(data, 96);
        var blue = U32(data, 100);

        if (!ImageLimits.SizeAllowed(width, height))
            return ImageLimits.Refuse(Format, "the width or height is 0 or too large");

        var layout = ChooseLayout(data, pfFlags, bitCount, red, green, blue, out var bgr, out var opaque32, out var reason);
        if (layout is not { } chosen)
            return ImageLimits.Refuse(Format, reason);

        var w = (int)width;
        var h = (int)height;
        // A count past the full chain can't be uploaded; 0 with the flag set still means one level.
        var fullChain = PixelLayouts.FullChainLength(w, h);
        var levels = (flags & MipCountFlag) != 0 ? (int)Math.Clamp(mipCount, 1, (uint)fullChain) : 1;

        var skip = Math.Min(Math.Max(levelsToSkip, 0), levels - 1);
        long offset = HeaderEnd;
        for (var i = 0; i < skip; i++)
        {
            offset += chosen.LevelSize(w, h);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        levels -= skip;

        var needed = chosen.ChainSize(w, h, levels);
        if (offset + needed > data.Length)
            return ImageLimits.Refuse(Format, "the pixel data is shorter than its levels");

        var pixels = data.Slice((int)offset, (int)needed).ToArray();
        if (bgr)
            SwapRedBlue(pixels, chosen.BytesPerPixel());
        if (opaque32)
            SetOpaque(pixels);
        if (chosen == PixelLayout.Rgba4444)
            SwapGreenBlueNibbles(pixels);
        return new DecodedImage(w, h, chosen, levels, pixels);
    }

    /// <summary>
    /// A texture of a whole DDS file (see <see cref="Decode"/>), or null. Block data whose reduced size
    /// would no longer be whole blocks in either direction is made at full size: the reduction setting
    /// is lifted for this one texture and put back afterwards.
    /// </summary>
    public static Texture? Load(ReadOnlySpan<byte> data, int levelsToSkip)
    {
        var image = Decode(data, levelsToSkip);
        if (image is null)
            return null;
        var reduction = TextureSettings.Reduction;
        if (image.Layout.IsCompressed() && reduction >= 1
            && (image.Width >> reduction) % 4 != 0 && (image.Height >> reduction) % 4 != 0)
        {
            TextureSettings.Reduction = 0;
        }
        try
        {
            return TextureUpload.Create(image);
        }
        finally
        {
            if (TextureSettings.Reduction != reduction)
                TextureSettings.Reduction = reduction;
        }
    }

    private static PixelLayout? ChooseLayout(ReadOnlySpan<byte> data, uint pfFlags, uint bitCount, uint red,
        uint green, uint blue, out bool bgr, out bool opaque32, out string reason)
    {
        bgr = false;
        opaque32 = false;
        reason = "";
        var alphaPixels = (pfFlags & AlphaPixelsFlag) != 0;
        if ((pfFlags & FourCcFlag) != 0)
        {
            var fourCc = data.Slice(84, 4);
            if (MagicEquals(fourCc, "DXT1"))
                return PixelLayout.Dxt1;
            if (MagicEquals(fourCc, "DXT5"))
                return PixelLayout.Dxt5;
            reason = "the block format is neither DXT1 nor DXT5";
            return null;
        }

        if ((pfFlags & RgbFlag) != 0)
        {
            var alpha = U32(data, 104);
            bgr = red == 0x00FF0000 && green == 0x0000FF00 && blue == 0x000000FF;
            var rgb = red == 0x000000FF && green == 0x0000FF00 && blue == 0x00FF0000;
            if (bgr || rgb)
            {
                // The byte masks fix the colour order; the bit count must match the stride the data has.
                if (bitCount == 32)
                {
                    opaque32 = !alphaPixels;
                    return PixelLayout.Rgba32;
                }
                if (bitCount == 24 && !alphaPixels)
                    return PixelLayout.Rgb24;
                reason = "the bit count does not fit the colour masks";
                return null;
            }
            if (bitCount == 16)
            {
                if (red == 0xF800 && green == 0x07E0 && blue == 0x001F)
                    return PixelLayout.Rgb565;
                if (alphaPixels && red == 0x0F00 && green == 0x00F0 && blue == 0x000F && alpha == 0xF000)
                    return PixelLayout.Argb4444;
                // Stored with green and blue exchanged against RGBA 4444; they are put back in order.
                if (alphaPixels && red == 0xF000 && green == 0x00F0 && blue == 0x0F00 && alpha == 0x000F)
                    return PixelLayout.Rgba4444;
            }
            reason = "the colour masks are not a supported layout";
            return null;
        }

        if (((pfFlags & AlphaFlag) != 0) != ((pfFlags & LuminanceFlag) != 0))
        {
            if (bitCount == 8)
                return PixelLayout.Alpha8;
            reason = "a one-channel layout is not 8 bits";
            return null;
        }

        reason = "the pixel format flags name no supported layout";
        return null;
    }

    private static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]);

    private static void SwapRedBlue(byte[] pixels, int stride)
    {
        for (var i = 0; i + 2 < pixels.Length; i += stride)
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }

    private static void SetOpaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 0xFF;
    }

    // R B | G A  (value bits 15..0)  becomes  R G | B A.
    private static void SwapGreenBlueNibbles(byte[] pixels)
    {
        for (var i = 0; i + 1 < pixels.Length; i += 2)
        {
            var low = pixels[i];
            var high = pixels[i + 1];
            pixels[i] = (byte)((high << 4) | (low & 0x0F));
            pixels[i + 1] = (byte)((high & 0xF0) | (low >> 4));
        }
    }
}
