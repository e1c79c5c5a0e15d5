/*
 * Turns ETC-compressed picture levels into plain RGBA bytes, one 4 × 4 block at a time. ToRgba
 * hands DecodeLevel to the image as its per-level callback; DecodeLevel has each block decoded
 * into one 64-byte scratch and copies out the part inside the picture. DecodeColour reads two base
 * colours, then either fills two four-entry palettes or passes the block to the T, H or planar
 * decoder. Where alpha is stored separately, DecodeAlpha must run after the colour step, which
 * writes all four channels.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// Decodes ETC1, ETC2 (with its T, H and planar modes), ETC2 with punch-through alpha and ETC2 with EAC
/// alpha to RGBA 32 on the CPU, for the rendering layer, which uploads no compressed data.
/// </summary>
public static class EtcBlockDecoder
{
    // Small and large modifier of each of the eight tables.
    private static ReadOnlySpan<int> Modifiers => [2, 8, 5, 17, 9, 29, 13, 42, 18, 60, 24, 80, 33, 106, 47, 183];

    /// <summary>
    /// Steps by which T and H blocks move away from a base colour, picked by a 3-bit index.
    /// </summary>
    private static readonly int[] Distances = [3, 6, 11, 16, 23, 32, 41, 64];

    // Eight alpha modifiers for each of the sixteen EAC tables.
    private static ReadOnlySpan<int> AlphaModifiers =>
    [
        -3, -6, -9, -15, 2, 5, 8, 14, -3, -7, -10, -13, 2, 6, 9, 12, -2, -5, -8, -13, 1, 4, 7, 12,
        -2, -4, -6, -13, 1, 3, 5, 12, -3, -6, -8, -12, 2, 5, 7, 11, -3, -7, -9, -11, 2, 6, 8, 10,
        -4, -7, -8, -11, 3, 6, 7, 10, -3, -5, -8, -11, 2, 4, 7, 10, -2, -6, -8, -10, 1, 5, 7, 9,
        -2, -5, -8, -10, 1, 4, 7, 9, -2, -4, -8, -10, 1, 3, 7, 9, -2, -5, -7, -10, 1, 4, 6, 9,
        -3, -4, -7, -10, 2, 3, 6, 9, -1, -2, -3, -10, 0, 1, 2, 9, -4, -6, -8, -9, 3, 5, 7, 8,
        -3, -5, -7, -9, 2, 4, 6, 8,
    ];

    public static bool Handles(PixelLayout layout) =>
        layout is PixelLayout.Etc1Rgb or PixelLayout.Etc2Rgb or PixelLayout.Etc2Rgba1 or PixelLayout.Etc2Rgba8;

    /// <summary>The whole image, every level, as RGBA 32; an image in another layout is returned unchanged.</summary>
    public static DecodedImage ToRgba(DecodedImage image)
    {
        if (!Handles(image.Layout))
            return image;
        return image.DecodeLevelsToRgba(DecodeLevel);
    }

    /// <summary>Decodes one level of <paramref name="width"/> × <paramref name="height"/> pixels into <paramref name="rgba"/>.</summary>
    public static void DecodeLevel(ReadOnlySpan<byte> blocks, PixelLayout layout, int width, int height, Span<byte> rgba)
    {
        // The switch below treats whatever its three named cases leave over as Etc2Rgba8, so other
        // layouts must stop here.
        if (!Handles(layout))
            throw new ArgumentException("Only ETC layouts are decoded here.", nameof(layout));
        var blockBytes = layout.BlockBytes();
        // Rounds up, as a block is stored whole even when the picture covers part of it: 5 pixels
        // need (5 + 3) / 4 = 2 blocks.
        var across = (width + 3) / 4;
        var down = (height + 3) / 4;
        // Counted in 64 bits, because large sides could wrap a 32-bit product and let a short
        // buffer pass.
        if (blocks.Length < (long)across * down * blockBytes || rgba.Length < (long)width * height * 4)
            throw new ArgumentException("The buffers are too short for the level.");

        // Taken once outside the loops, since stack memory is released only on return. Each block
        // overwrites all 64 bytes, so nothing carries over.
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
                        // Alpha fills the first 8 bytes, colour the next 8. Colour is decoded
                        // first because it sets alpha to 255, which DecodeAlpha then replaces.
                        DecodeColour(BinaryPrimitives.ReadUInt64BigEndian(block[8..]), texels, etc2: true, punchThrough: false);
                        DecodeAlpha(BinaryPrimitives.ReadUInt64BigEndian(block), texels);
                        break;
                }

                // Edge blocks are clipped: at width 5 the second block gives Math.Min(4, 5 - 4) =
                // 1 column.
                var rows = Math.Min(4, height - by * 4);
                var columns = Math.Min(4, width - bx * 4);
                for (var y = 0; y < rows; y++)
                    texels.Slice(y * 16, columns * 4).CopyTo(rgba.Slice(((by * 4 + y) * width + bx * 4) * 4));
            }
        }
    }

    /// <summary>
    /// The field's topmost bit is high, counted from 0 at the lowest: Bits(block, 63, 4) shifts by
    /// 60 and keeps bits 63 to 60.
    /// </summary>
    private static int Bits(ulong block, int high, int count) => (int)(block >> (high - count + 1)) & ((1 << count) - 1);

    /// <summary>
    /// A bare cast would wrap 260 to 4.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Repeats the top bits in the freed low ones, as the next three do, so 0 stays 0 and the
    /// largest value becomes 255; 10 gives 170.
    /// </summary>
    private static int Extend4(int v) => (v << 4) | v;

    private static int Extend5(int v) => (v << 3) | (v >> 2);

    private static int Extend6(int v) => (v << 2) | (v >> 4);

    private static int Extend7(int v) => (v << 1) | (v >> 6);

    /// <summary>The 2-bit index of the pixel at column x, row y: most significant bits in the upper half word.</summary>
    private static int PixelIndex(ulong block, int x, int y)
    {
        // Indices run down the columns: x = 1, y = 2 gives i = 6, read from bits 22 and 6.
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
        // Set, the half blocks lie one above the other; clear, side by side.
        var flip = (block >> 32 & 1) != 0;

        int r1, g1, b1, r2, g2, b2;
        if (!differential)
        {
            (r1, r2) = (Extend4(Bits(block, 63, 4)), Extend4(Bits(block, 59, 4)));
            (g1, g2) = (Extend4(Bits(block, 55, 4)), Extend4(Bits(block, 51, 4)));
            (b1, b2) = (Extend4(Bits(block, 47, 4)), Extend4(Bits(block, 43, 4)));
        }
        else
        {
            r1 = Bits(block, 63, 5);
            g1 = Bits(block, 55, 5);
            b1 = Bits(block, 47, 5);
            // Sums span -4 to 34 and are tested before widening. Without etc2 no other mode is
            // chosen and the masks below wrap them: 30 + 3 = 33 becomes 1.
            r2 = r1 + Signed3(Bits(block, 58, 3));
            g2 = g1 + Signed3(Bits(block, 50, 3));
            b2 = b1 + Signed3(Bits(block, 42, 3));
            // Out-of-range second colours select the other ETC2 modes.
            if (etc2 && r2 is < 0 or > 31)
            {
                // Red, green and blue are tested in that order and the first to overflow decides;
                // a T block keeps colour data in the green and blue fields, which may overflow
                // too.
                DecodeT(block, texels, opaque);
                return;
            }
            if (etc2 && g2 is < 0 or > 31)
            {
                DecodeH(block, texels, opaque);
                return;
            }
            if (etc2 && b2 is < 0 or > 31)
            {
                // No opaque flag goes along: planar pixels get alpha 255 whatever bit 33 says.
                DecodePlanar(block, texels);
                return;
            }
            (r1, g1, b1) = (Extend5(r1), Extend5(g1), Extend5(b1));
            (r2, g2, b2) = (Extend5(r2 & 31), Extend5(g2 & 31), Extend5(b2 & 31));
        }

        // Per half block: index 0 and 1 add the small and large modifier, 2 and 3 subtract them; a
        // transparent-capable block keeps the base colour for index 0 and is transparent at 2.
        Span<uint> palette = stackalloc uint[8];
        FillPalette(palette, r1, g1, b1, Bits(block, 39, 3), opaque);
        FillPalette(palette[4..], r2, g2, b2, Bits(block, 36, 3), opaque);
        // Each 32-bit store writes a whole pixel; Pack's byte order relies on a little-endian
        // machine.
        var output = MemoryMarshal.Cast<byte, uint>(texels);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var half = (flip ? y >= 2 : x >= 2) ? 4 : 0;
                output[y * 4 + x] = palette[half + PixelIndex(block, x, y)];
            }
        }
    }

    /// <summary>
    /// Two's complement in three bits: 3 stays 3, 4 becomes -4, 7 becomes -1.
    /// </summary>
    private static int Signed3(int v) => v >= 4 ? v - 8 : v;

    private static void FillPalette(Span<uint> palette, int r, int g, int b, int table, bool opaque)
    {
        // With table 0 and a base of 100, an opaque block gets 102, 108, 98 and 92; otherwise
        // entry 0 is 100 and entry 2 is 0.
        int small = Modifiers[table * 2], large = Modifiers[table * 2 + 1];
        palette[0] = Pack(r + (opaque ? small : 0), g + (opaque ? small : 0), b + (opaque ? small : 0));
        palette[1] = Pack(r + large, g + large, b + large);
        palette[2] = opaque ? Pack(r - small, g - small, b - small) : 0;
        palette[3] = Pack(r - large, g - large, b - large);
    }

    /// <summary>An opaque RGBA pixel as it lies in memory (R in the lowest byte).</summary>
    private static uint Pack(int r, int g, int b) =>
        Clamp(r) | (uint)Clamp(g) << 8 | (uint)Clamp(b) << 16 | 0xFF000000u;

    /// <summary>
    /// Entry 0 is the first colour alone; entries 1 to 3 are the second colour raised by the
    /// distance, unchanged, and lowered by it.
    /// </summary>
    private static void DecodeT(ulong block, Span<byte> texels, bool opaque)
    {
        // Bit 58 is skipped: like bits 63 to 61 it carries no colour and serves to push the red
        // sum out of range.
        var r1 = Extend4(Bits(block, 60, 2) << 2 | Bits(block, 57, 2));
        var g1 = Extend4(Bits(block, 55, 4));
        var b1 = Extend4(Bits(block, 51, 4));
        var r2 = Extend4(Bits(block, 47, 4));
        var g2 = Extend4(Bits(block, 43, 4));
        var b2 = Extend4(Bits(block, 39, 4));
        // Bit 33 is the mode or opaque flag, so the index steps over it: bits 35, 34 and 32 as 1,
        // 0, 1 give entry 5, which is 32.
        var d = Distances[Bits(block, 35, 2) << 1 | Bits(block, 32, 1)];
        Span<int> paint = [r1, g1, b1, r2 + d, g2 + d, b2 + d, r2, g2, b2, r2 - d, g2 - d, b2 - d];
        WritePaint(block, paint, texels, opaque);
    }

    /// <summary>
    /// Both colours are used only with the distance added or subtracted, so neither base colour is
    /// itself an entry.
    /// </summary>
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
        // The comparison packs 4-bit fields, so it must precede the widening below. Bits 34 and 32
        // set with order 0 give entry 6, which is 41.
        var d = Distances[Bits(block, 34, 1) << 2 | Bits(block, 32, 1) << 1 | order];
        (r1, g1, b1, r2, g2, b2) = (Extend4(r1), Extend4(g1), Extend4(b1), Extend4(r2), Extend4(g2), Extend4(b2));
        Span<int> paint = [r1 + d, g1 + d, b1 + d, r1 - d, g1 - d, b1 - d, r2 + d, g2 + d, b2 + d, r2 - d, g2 - d, b2 - d];
        WritePaint(block, paint, texels, opaque);
    }

    /// <summary>
    /// Last step of T and H blocks: paint holds four RGB triples, which may leave 0 to 255 until
    /// Pack clamps them.
    /// </summary>
    private static void WritePaint(ulong block, ReadOnlySpan<int> paint, Span<byte> texels, bool opaque)
    {
        Span<uint> palette = stackalloc uint[4];
        for (var i = 0; i < 4; i++)
            palette[i] = Pack(paint[i * 3], paint[i * 3 + 1], paint[i * 3 + 2]);
        if (!opaque)
            palette[2] = 0;
        var output = MemoryMarshal.Cast<byte, uint>(texels);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
                output[y * 4 + x] = palette[PixelIndex(block, x, y)];
        }
    }

    /// <summary>
    /// Blends from the corner colour (ro, go, bo) towards one four pixels right (h) and one four
    /// pixels down (v). The colours take the place of pixel indices.
    /// </summary>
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
                // Adding 2 rounds to nearest. For ro = 0 and rh = rv = 255, x = 3, y = 0 gives 767
                // >> 2 = 191, while x = y = 3 gives 383, clamped to 255.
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
            // Base 128, multiplier 3, table 0 and index 3 give 128 - 15 * 3 = 83. Only the alpha
            // byte is touched, so the decoded colour stays.
            texels[(y * 4 + x) * 4 + 3] = Clamp(baseValue + AlphaModifiers[table * 8 + index] * multiplier);
        }
    }
}
