using System.Buffers.Binary;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Decodes ETC1, ETC2 (with its T, H and planar modes), ETC2 with punch-through alpha and ETC2 with EAC
/// alpha to RGBA 32 on the CPU, for the rendering layer, which uploads no compressed data.
/// </summary>
public static class EtcBlockDecoder
{
    private static readonly int[,] Modifiers =
    {
        { 2, 8 }, { 5, 17 }, { 9, 29 }, { 13, 42 }, { 18, 60 }, { 24, 80 }, { 33, 106 }, { 47, 183 },
    };

    private static readonly int[] Distances = [3, 6, 11, 16, 23, 32, 41, 64];

    private static readonly int[,] AlphaModifiers =
    {
        { -3, -6, -9, -15, 2, 5, 8, 14 }, { -3, -7, -10, -13, 2, 6, 9, 12 }, { -2, -5, -8, -13, 1, 4, 7, 12 },
        { -2, -4, -6, -13, 1, 3, 5, 12 }, { -3, -6, -8, -12, 2, 5, 7, 11 }, { -3, -7, -9, -11, 2, 6, 8, 10 },
        { -4, -7, -8, -11, 3, 6, 7, 10 }, { -3, -5, -8, -11, 2, 4, 7, 10 }, { -2, -6, -8, -10, 1, 5, 7, 9 },
        { -2, -5, -8, -10, 1, 4, 7, 9 }, { -2, -4, -8, -10, 1, 3, 7, 9 }, { -2, -5, -7, -10, 1, 4, 6, 9 },
        { -3, -4, -7, -10, 2, 3, 6, 9 }, { -1, -2, -3, -10, 0, 1, 2, 9 }, { -4, -6, -8, -9, 3, 5, 7, 8 },
        { -3, -5, -7, -9, 2, 4, 6, 8 },
    };

    public static bool Handles(PixelLayout layout) =>
        layout is PixelLayout.Etc1Rgb or PixelLayout.Etc2Rgb or PixelLayout.Etc2Rgba1 or PixelLayout.Etc2Rgba8;

    /// <summary>The whole image, every level, as RGBA 32; an image in another layout is returned unchanged.</summary>
    public static DecodedImage ToRgba(DecodedImage image)
    {
        if (!Handles(image.Layout))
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
        if (!Handles(layout))
            throw new ArgumentException("Only ETC layouts are decoded here.", nameof(layout));
        var blockBytes = layout.BlockBytes();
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
                switch (layout)
                {
                    case PixelLayout.Etc1Rgb:
                        DecodeColour(BinaryPrimitives.ReadUInt64BigEndian(block), texels, etc2: false, punchThrough: false);
                        break;
                    case PixelLayout.Etc2Rgb:
                        DecodeColour(BinaryPrimitives.ReadUInt64BigEndian(block), texels, etc2: true, punchThrough: false);
                        break;
                    case PixelLayout.Etc2Rgba1:
                        DecodeColour(BinaryPrimitives.ReadUInt64BigEndian(block), texels, etc2: true, punchThrough: true);
                        break;
                    default:
                        DecodeColour(BinaryPrimitives.ReadUInt64BigEndian(block[8..]), texels, etc2: true, punchThrough: false);
                        DecodeAlpha(BinaryPrimitives.ReadUInt64BigEndian(block), texels);
                        break;
                }

                var rows = Math.Min(4, height - by * 4);
                var columns = Math.Min(4, width - bx * 4);
                for (var y = 0; y < rows; y++)
                    texels.Slice(y * 16, columns * 4).CopyTo(rgba.Slice(((by * 4 + y) * width + bx * 4) * 4));
            }
        }
    }

    private static int Bits(ulong block, int high, int count) => (int)(block >> (high - count + 1)) & ((1 << count) - 1);

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    private static int Extend4(int v) => (v << 4) | v;

    private static int Extend5(int v) => (v << 3) | (v >> 2);

    private static int Extend6(int v) => (v << 2) | (v >> 4);

    private static int Extend7(int v) => (v << 1) | (v >> 6);

    /// <summary>The 2-bit index of the pixel at column x, row y: most significant bits in the upper half word.</summary>
    private static int PixelIndex(ulong block, int x, int y)
    {
        var i = x * 4 + y;
        return (int)(((block >> (16 + i)) & 1) << 1 | ((block >> i) & 1));
    }

    // A colour block: 64 bits, big-endian. texels: 16 RGBA pixels, row by row.
    private static void DecodeColour(ulong block, Span<byte> texels, bool etc2, bool punchThrough)
    {
        // With punch-through alpha the difference bit says whether the block is opaque, and every
        // block uses the differential layout.
        var differential = punchThrough || (block >> 33 & 1) != 0;
        var opaque = !punchThrough || (block >> 33 & 1) != 0;
        var flip = (block >> 32 & 1) != 0;

        Span<int> c1 = stackalloc int[3];
        Span<int> c2 = stackalloc int[3];
        if (!differential)
        {
            for (var ch = 0; ch < 3; ch++)
            {
                c1[ch] = Extend4(Bits(block, 63 - 8 * ch, 4));
                c2[ch] = Extend4(Bits(block, 59 - 8 * ch, 4));
            }
        }
        else
        {
            Span<int> second = stackalloc int[3];
            for (var ch = 0; ch < 3; ch++)
            {
                var baseValue = Bits(block, 63 - 8 * ch, 5);
                var delta = Bits(block, 58 - 8 * ch, 3);
                second[ch] = baseValue + (delta >= 4 ? delta - 8 : delta);
                c1[ch] = baseValue;
            }
            if (etc2 && (second[0] is < 0 or > 31))
            {
                DecodeT(block, texels, opaque);
                return;
            }
            if (etc2 && (second[1] is < 0 or > 31))
            {
                DecodeH(block, texels, opaque);
                return;
            }
            if (etc2 && (second[2] is < 0 or > 31))
            {
                DecodePlanar(block, texels);
                return;
            }
            for (var ch = 0; ch < 3; ch++)
            {
                c1[ch] = Extend5(c1[ch]);
                c2[ch] = Extend5(second[ch]);
            }
        }

        var table1 = Bits(block, 39, 3);
        var table2 = Bits(block, 36, 3);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var second = flip ? y >= 2 : x >= 2;
                var colour = second ? c2 : c1;
                var table = second ? table2 : table1;
                var index = PixelIndex(block, x, y);
                var texel = texels.Slice((y * 4 + x) * 4, 4);
                if (!opaque && index == 2)
                {
                    texel.Clear();
                    continue;
                }
                // Index 0 and 1 add the small and large modifier, 2 and 3 subtract them; a transparent-
                // capable block keeps the base colour for index 0.
                var modifier = index switch
                {
                    0 => opaque ? Modifiers[table, 0] : 0,
                    1 => Modifiers[table, 1],
                    2 => -Modifiers[table, 0],
                    _ => -Modifiers[table, 1],
                };
                texel[0] = Clamp(colour[0] + modifier);
                texel[1] = Clamp(colour[1] + modifier);
                texel[2] = Clamp(colour[2] + modifier);
                texel[3] = 255;
            }
        }
    }

    private static void DecodeT(ulong block, Span<byte> texels, bool opaque)
    {
        var r1 = Extend4(Bits(block, 60, 2) << 2 | Bits(block, 57, 2));
        var g1 = Extend4(Bits(block, 55, 4));
        var b1 = Extend4(Bits(block, 51, 4));
        var r2 = Extend4(Bits(block, 47, 4));
        var g2 = Extend4(Bits(block, 43, 4));
        var b2 = Extend4(Bits(block, 39, 4));
        var d = Distances[Bits(block, 35, 2) << 1 | Bits(block, 32, 1)];
        Span<int> paint = [r1, g1, b1, r2 + d, g2 + d, b2 + d, r2, g2, b2, r2 - d, g2 - d, b2 - d];
        WritePaint(block, paint, texels, opaque);
    }

    private static void DecodeH(ulong block, Span<byte> texels, bool opaque)
    {
        var r1 = Bits(block, 62, 4);
        var g1 = Bits(block, 58, 3) << 1 | Bits(block, 52, 1);
        var b1 = Bits(block, 51, 1) << 3 | Bits(block, 49, 3);
        var r2 = Bits(block, 46, 4);
        var g2 = Bits(block, 42, 4);
        var b2 = Bits(block, 38, 4);
        // The order of the two base colours carries the distance index's lowest bit.
        var order = (r1 << 8 | g1 << 4 | b1) >= (r2 << 8 | g2 << 4 | b2) ? 1 : 0;
        var d = Distances[Bits(block, 34, 1) << 2 | Bits(block, 32, 1) << 1 | order];
        (r1, g1, b1, r2, g2, b2) = (Extend4(r1), Extend4(g1), Extend4(b1), Extend4(r2), Extend4(g2), Extend4(b2));
        Span<int> paint = [r1 + d, g1 + d, b1 + d, r1 - d, g1 - d, b1 - d, r2 + d, g2 + d, b2 + d, r2 - d, g2 - d, b2 - d];
        WritePaint(block, paint, texels, opaque);
    }

    private static void WritePaint(ulong block, ReadOnlySpan<int> paint, Span<byte> texels, bool opaque)
    {
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var index = PixelIndex(block, x, y);
                var texel = texels.Slice((y * 4 + x) * 4, 4);
                if (!opaque && index == 2)
                {
                    texel.Clear();
                    continue;
                }
                texel[0] = Clamp(paint[index * 3]);
                texel[1] = Clamp(paint[index * 3 + 1]);
                texel[2] = Clamp(paint[index * 3 + 2]);
                texel[3] = 255;
            }
        }
    }

    private static void DecodePlanar(ulong block, Span<byte> texels)
    {
        var ro = Extend6(Bits(block, 62, 6));
        var go = Extend7(Bits(block, 56, 1) << 6 | Bits(block, 54, 6));
        var bo = Extend6(Bits(block, 48, 1) << 5 | Bits(block, 44, 2) << 3 | Bits(block, 41, 3));
        var rh = Extend6(Bits(block, 38, 5) << 1 | Bits(block, 32, 1));
        var gh = Extend7(Bits(block, 31, 7));
        var bh = Extend6(Bits(block, 24, 6));
        var rv = Extend6(Bits(block, 18, 6));
        var gv = Extend7(Bits(block, 12, 7));
        var bv = Extend6(Bits(block, 5, 6));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var texel = texels.Slice((y * 4 + x) * 4, 4);
                texel[0] = Clamp((x * (rh - ro) + y * (rv - ro) + 4 * ro + 2) >> 2);
                texel[1] = Clamp((x * (gh - go) + y * (gv - go) + 4 * go + 2) >> 2);
                texel[2] = Clamp((x * (bh - bo) + y * (bv - bo) + 4 * bo + 2) >> 2);
                texel[3] = 255;
            }
        }
    }

    // EAC alpha: base, multiplier, table, then 16 3-bit indices, most significant first, column by column.
    private static void DecodeAlpha(ulong block, Span<byte> texels)
    {
        var baseValue = Bits(block, 63, 8);
        var multiplier = Bits(block, 55, 4);
        var table = Bits(block, 51, 4);
        for (var i = 0; i < 16; i++)
        {
            var index = Bits(block, 47 - 3 * i, 3);
            int x = i / 4, y = i % 4;
            texels[(y * 4 + x) * 4 + 3] = Clamp(baseValue + AlphaModifiers[table, index] * multiplier);
        }
    }
}
