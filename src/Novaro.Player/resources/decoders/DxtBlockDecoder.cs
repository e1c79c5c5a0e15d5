using System.Buffers.Binary;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Decodes DXT1 and DXT5 blocks to RGBA 32 on the CPU, for graphics devices without S3TC support.
/// Colours are interpolated in 8-bit fixed point as Mesa's software renderer does, so they come out the same
/// there; alpha steps are rounded to nearest, within two steps of what any driver gives.
/// </summary>
public static class DxtBlockDecoder
{
    /// <summary>
    /// The whole image, every level, as RGBA 32; an image that is not DXT1 or DXT5 is returned unchanged.
    /// </summary>
    public static DecodedImage ToRgba(DecodedImage image)
    {
        if (image.Layout is not (PixelLayout.Dxt1 or PixelLayout.Dxt5))
            return image;
        var output = new byte[PixelLayout.Rgba32.ChainSize(image.Width, image.Height, image.MipCount)];
        var write = 0;
        for (var level = 0; level < image.MipCount; level++)
        {
            var blocks = image.Level(level, out var w, out var h);
            var target = output.AsSpan(write, w * h * 4);
            DecodeLevel(blocks, image.Layout, w, h, target);
            write += target.Length;
        }
        return new DecodedImage(image.Width, image.Height, PixelLayout.Rgba32, image.MipCount, output);
    }

    /// <summary>Decodes one level of <paramref name="width"/> × <paramref name="height"/> pixels into <paramref name="rgba"/>.</summary>
    public static void DecodeLevel(ReadOnlySpan<byte> blocks, PixelLayout layout, int width, int height, Span<byte> rgba)
    {
        var blockBytes = layout switch
        {
            PixelLayout.Dxt1 => 8,
            PixelLayout.Dxt5 => 16,
            _ => throw new ArgumentException("Only DXT1 and DXT5 blocks are decoded here.", nameof(layout)),
        };
        var across = (width + 3) / 4;
        var down = (height + 3) / 4;
        if (blocks.Length < (long)across * down * blockBytes || rgba.Length < (long)width * height * 4)
            throw new ArgumentException("The buffers are too short for the level.");

        Span<byte> texels = stackalloc byte[64];
        for (var by = 0; by < down; by++)
        {
            for (var bx = 0; bx < across; bx++)
            {
                var block = blocks.Slice((by * across + bx) * blockBytes, blockBytes);
                if (layout == PixelLayout.Dxt1)
                {
                    DecodeColour(block, texels, punchThrough: true);
                }
                else
                {
                    DecodeColour(block[8..], texels, punchThrough: false);
                    DecodeAlpha(block, texels);
                }

                var rows = Math.Min(4, height - by * 4);
                var columns = Math.Min(4, width - bx * 4);
                for (var y = 0; y < rows; y++)
                {
                    texels.Slice(y * 16, columns * 4)
                        .CopyTo(rgba.Slice(((by * 4 + y) * width + bx * 4) * 4));
                }
            }
        }
    }

    // Colour part of a block: two RGB 565 end points, then 2-bit indices, row by row from the low bits.
    private static void DecodeColour(ReadOnlySpan<byte> block, Span<byte> texels, bool punchThrough)
    {
        int c0 = BinaryPrimitives.ReadUInt16LittleEndian(block);
        int c1 = BinaryPrimitives.ReadUInt16LittleEndian(block[2..]);
        var indices = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);

        Span<byte> palette = stackalloc byte[16];
        Expand565(c0, palette);
        Expand565(c1, palette[4..]);
        // DXT1 switches to three colours and transparent black when the end points are not in descending
        // order; DXT5 colour blocks are always four-colour.
        if (c0 > c1 || !punchThrough)
        {
            for (var ch = 0; ch < 3; ch++)
            {
                palette[8 + ch] = Lerp(palette[ch], palette[4 + ch], 85);
                palette[12 + ch] = Lerp(palette[ch], palette[4 + ch], 170);
            }
            palette[11] = 255;
            palette[15] = 255;
        }
        else
        {
            for (var ch = 0; ch < 3; ch++)
                palette[8 + ch] = (byte)((palette[ch] + palette[4 + ch] + 1) / 2);
            palette[11] = 255;
            palette[12] = palette[13] = palette[14] = palette[15] = 0;
        }

        for (var i = 0; i < 16; i++)
        {
            var index = (int)(indices >> (2 * i)) & 3;
            palette.Slice(index * 4, 4).CopyTo(texels.Slice(i * 4, 4));
        }
    }

    // Alpha part of a DXT5 block: two 8-bit end points, then 3-bit indices over 48 bits.
    private static void DecodeAlpha(ReadOnlySpan<byte> block, Span<byte> texels)
    {
        int a0 = block[0];
        int a1 = block[1];
        Span<byte> alpha = stackalloc byte[8];
        alpha[0] = (byte)a0;
        alpha[1] = (byte)a1;
        if (a0 > a1)
        {
            for (var i = 1; i < 7; i++)
                alpha[i + 1] = (byte)(((7 - i) * a0 + i * a1 + 3) / 7);
        }
        else
        {
            for (var i = 1; i < 5; i++)
                alpha[i + 1] = (byte)(((5 - i) * a0 + i * a1 + 2) / 5);
            alpha[6] = 0;
            alpha[7] = 255;
        }

        ulong bits = 0;
        for (var i = 0; i < 6; i++)
            bits |= (ulong)block[2 + i] << (8 * i);
        for (var i = 0; i < 16; i++)
            texels[i * 4 + 3] = alpha[(int)(bits >> (3 * i)) & 7];
    }

    // a + (b - a) × weight / 256, rounded down.
    private static byte Lerp(int a, int b, int weight) => (byte)(a + (((b - a) * weight) >> 8));

    private static void Expand565(int c, Span<byte> rgba)
    {
        var r = (c >> 11) & 0x1F;
        var g = (c >> 5) & 0x3F;
        var b = c & 0x1F;
        rgba[0] = (byte)((r << 3) | (r >> 2));
        rgba[1] = (byte)((g << 2) | (g >> 4));
        rgba[2] = (byte)((b << 3) | (b >> 2));
        rgba[3] = 255;
    }
}
