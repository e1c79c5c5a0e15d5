using System.Buffers.Binary;
using System.Runtime.InteropServices;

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
        return image.DecodeLevelsToRgba(DecodeLevel);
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

        int r0 = Expand5(c0 >> 11), g0 = Expand6(c0 >> 5), b0 = Expand5(c0);
        int r1 = Expand5(c1 >> 11), g1 = Expand6(c1 >> 5), b1 = Expand5(c1);
        Span<uint> palette = stackalloc uint[4];
        palette[0] = Pack(r0, g0, b0, 255);
        palette[1] = Pack(r1, g1, b1, 255);
        // DXT1 switches to three colours and transparent black when the end points are not in descending
        // order; DXT5 colour blocks are always four-colour.
        if (c0 > c1 || !punchThrough)
        {
            palette[2] = Pack(Lerp(r0, r1, 85), Lerp(g0, g1, 85), Lerp(b0, b1, 85), 255);
            palette[3] = Pack(Lerp(r0, r1, 170), Lerp(g0, g1, 170), Lerp(b0, b1, 170), 255);
        }
        else
        {
            palette[2] = Pack((r0 + r1 + 1) / 2, (g0 + g1 + 1) / 2, (b0 + b1 + 1) / 2, 255);
            palette[3] = 0;
        }

        var output = MemoryMarshal.Cast<byte, uint>(texels);
        for (var i = 0; i < 16; i++)
            output[i] = palette[(int)(indices >> (2 * i)) & 3];
    }

    /// <summary>An RGBA pixel as it lies in memory (R in the lowest byte).</summary>
    private static uint Pack(int r, int g, int b, int a) => (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    private static int Expand5(int v) => ((v & 0x1F) << 3) | ((v & 0x1F) >> 2);

    private static int Expand6(int v) => ((v & 0x3F) << 2) | ((v & 0x3F) >> 4);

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

        var bits = BinaryPrimitives.ReadUInt64LittleEndian(block) >> 16;
        for (var i = 0; i < 16; i++)
            texels[i * 4 + 3] = alpha[(int)(bits >> (3 * i)) & 7];
    }

    // a + (b - a) × weight / 256, rounded down.
    private static int Lerp(int a, int b, int weight) => a + (((b - a) * weight) >> 8);
}
