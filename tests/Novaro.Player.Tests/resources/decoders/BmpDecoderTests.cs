/*
 * Checks BmpDecoder, which turns bitmap files into RGBA pixels with the bottom row first, or null
 * when it refuses a file. Fixture files written by an encoder are compared with a known 4 by 4
 * pattern. Cases the encoder does not cover are assembled byte by byte with Bmp, and the tables
 * Variants and Refused pair such files with expected pixels or with refusal.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class BmpDecoderTests
{
    /// <summary>The pattern made opaque.</summary>
    private static byte[] Opaque(byte[] rgba)
    {
        var copy = (byte[])rgba.Clone();
        // Alpha is the fourth byte of each pixel, so the loop starts at 3 and steps by 4.
        for (var i = 3; i < copy.Length; i += 4)
            copy[i] = 255;
        return copy;
    }

    /// <summary>A bitmap with a 40-byte header (or <paramref name="infoSize"/>), optional masks or palette, then the rows.</summary>
    private static byte[] Bmp(int width, int height, int bpp, byte[] rows, int compression = 0, uint[]? masks = null,
        byte[]? palette = null, int infoSize = 40, int paletteCount = 0)
    {
        var extra = Concat(masks?.Select(U32).SelectMany(b => b).ToArray() ?? [], palette ?? []);
        // Fields not written below stay zero.
        var info = new byte[infoSize];
        BitConverter.TryWriteBytes(info.AsSpan(0), infoSize);
        BitConverter.TryWriteBytes(info.AsSpan(4), width);
        BitConverter.TryWriteBytes(info.AsSpan(8), height);
        BitConverter.TryWriteBytes(info.AsSpan(12), (short)1);
        BitConverter.TryWriteBytes(info.AsSpan(14), (short)bpp);
        BitConverter.TryWriteBytes(info.AsSpan(16), compression);
        BitConverter.TryWriteBytes(info.AsSpan(32), paletteCount);
        // From 56 bytes on, the header itself has room for four masks at offsets 40 to 55. They
        // are written there and must not follow the header a second time, so the extra block
        // shrinks to the palette.
        if (masks is not null && infoSize >= 56)
        {
            for (var i = 0; i < masks.Length; i++)
                BitConverter.TryWriteBytes(info.AsSpan(40 + 4 * i), masks[i]);
            extra = palette ?? [];
        }
        // Pixel data starts after the 14-byte file header, the info header and the extra block:
        // with a two-colour palette that is 14 + 40 + 8 = 62.
        var offset = 14 + info.Length + extra.Length;
        var file = Concat("BM"u8.ToArray(), U32((uint)(offset + rows.Length)), U32(0), U32((uint)offset));
        return Concat(file, info, extra, rows);
    }

    [Theory]
    [InlineData("pattern32.bmp", true, false)]
    [InlineData("pattern24.bmp", false, false)]
    [InlineData("pattern24-os2.bmp", false, false)]
    [InlineData("pattern4.bmp", false, true)]
    [InlineData("pattern8-rle.bmp", false, true)]
    public void EncoderFilesDecodeToThePatternBottomRowFirst(string file, bool alpha, bool palette)
    {
        var image = BmpDecoder.Decode(File(file))!;

        // Opaque returns a copy, so the palette correction below does not touch the shared
        // pattern. Offset 16 is pixel 4, the first one of the second stored row.
        var expected = alpha ? PatternBottomUp : Opaque(PatternBottomUp);
        // Building its palette, the encoder merged black into its neighbour 1, 2, 3.
        if (palette)
            new byte[] { 1, 2, 3 }.CopyTo(expected, 16);
        Assert.Equal((4, 4, PixelLayout.Rgba32), (image.Width, image.Height, image.Layout));
        Assert.Equal(expected, image.Pixels);
    }

    [Fact]
    public void OneBitPaletteWithZeroReservedBytesIsOpaque()
    {
        var image = BmpDecoder.Decode(File("checker1.bmp"))!;
        // A reserved byte of zero in the whole palette means no alpha was stored, not that the
        // image is invisible.
        Assert.All(image.Pixels.Chunk(4), p => Assert.Equal([153, 153, 153, 255], p));
    }

    [Fact]
    public void SixteenBitsTakeTheFreeTopBitAsAlpha()
    {
        var image = BmpDecoder.Decode(File("pattern16.bmp"))!;
        var expected = PatternBottomUp;
        for (var i = 0; i < expected.Length; i++)
        {
            // Five bits per channel leave steps of about 8 (255 / 31), hence the tolerance.
            if (i % 4 != 3)
                Assert.InRange(image.Pixels[i], expected[i] - 8, expected[i] + 8);
            else // the encoder sets the alpha bit for fully opaque pixels only
                Assert.Equal(expected[i] == 255 ? 255 : 0, image.Pixels[i]);
        }
    }

    /// <summary>
    /// Files store blue first, so 1, 2, 3 decodes to 3, 2, 1 unless masks say otherwise. In the
    /// 56-byte case the value 0xF00F has all alpha and blue bits set, giving 0, 0, 255, 255. The
    /// top-down file has the same rows as the one before it, but its negative height reverses them
    /// in the output. Palette alpha counts once any reserved byte is non-zero, so colour 0 there
    /// stays transparent. Pixels skipped by a run-length move stay fully transparent.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Variants => new()
    {
        // name, file, decoded pixels (bottom row first)
        { "32 bits without masks: alpha in the free byte", Bmp(2, 1, 32, [1, 2, 3, 4, 5, 6, 7, 8]), [3, 2, 1, 4, 7, 6, 5, 8] },
        { "32 bits with the free byte 0 everywhere is opaque", Bmp(2, 1, 32, [1, 2, 3, 0, 5, 6, 7, 0]), [3, 2, 1, 255, 7, 6, 5, 255] },
        { "masks after a 40-byte header, no alpha mask", Bmp(1, 1, 32, [0x11, 0x22, 0x33, 0x44], 3, [0x000000FF, 0x0000FF00, 0x00FF0000]), [0x11, 0x22, 0x33, 0x44] },
        { "RGB 565 has no free bits", Bmp(1, 1, 16, [0x00, 0xF8, 0, 0], 3, [0xF800, 0x07E0, 0x001F]), [255, 0, 0, 255] },
        { "alpha mask in a version 3 header", Bmp(1, 1, 16, [0x0F, 0xF0, 0, 0], 3, [0x0F00, 0x00F0, 0x000F, 0xF000], infoSize: 56), [0, 0, 255, 255] },
        { "24 bits with row padding", Bmp(1, 2, 24, [1, 2, 3, 0, 4, 5, 6, 0]), [3, 2, 1, 255, 6, 5, 4, 255] },
        { "top-down rows", Bmp(1, -2, 24, [1, 2, 3, 0, 4, 5, 6, 0]), [6, 5, 4, 255, 3, 2, 1, 255] },
        { "palette alpha", Bmp(2, 1, 8, [1, 0, 0, 0], palette: [10, 20, 30, 0, 40, 50, 60, 128], paletteCount: 2), [60, 50, 40, 128, 30, 20, 10, 0] },
        { "palette index past the palette is black", Bmp(1, 1, 8, [5, 0, 0, 0], palette: [10, 20, 30, 0], paletteCount: 1), [0, 0, 0, 255] },
        // RLE8: a run of 2 of index 1, end of row; a literal of 3 indices (padded), end of bitmap.
        { "run-length rows, cut at the row end", Bmp(2, 2, 8, [2, 1, 0, 0, 0, 3, 1, 0, 1, 0, 0, 1], 1, palette: [0, 0, 0, 0, 9, 8, 7, 0], paletteCount: 2), [7, 8, 9, 255, 7, 8, 9, 255, 7, 8, 9, 255, 0, 0, 0, 255] },
        // RLE4: a run of 3 alternating indices 1 and 2, then a move of one row up leaving the rest unwritten.
        { "run-length nibbles and a move", Bmp(4, 2, 4, [3, 0x12, 0, 2, 0, 1, 0, 1], 2, palette: [0, 0, 0, 0, 1, 1, 1, 0, 2, 2, 2, 0], paletteCount: 3), [1, 1, 1, 255, 2, 2, 2, 255, 1, 1, 1, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void VariantsDecodeWithAlphaWhereTheBitmapHasRoom(string name, byte[] file, byte[] expected)
    {
        var image = BmpDecoder.Decode(file);
        Assert.True(image is not null, name);
        Assert.Equal(expected, image.Pixels);
    }

    /// <summary>
    /// Rows pad to four bytes, so two rows of 2 pixels at 24 bits need 2 * 8 = 16 bytes and 15 are
    /// too few. The 8192 by 8192 case would need 256 MiB of output for two bytes of input. The
    /// offset case swaps bytes 10 to 13, where the header says its pixels start.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "rows cut short", Bmp(2, 2, 24, new byte[15]) },
        { "unknown header size", With(Bmp(1, 1, 24, new byte[4]), 14, 20) },
        { "JPEG inside", Bmp(1, 1, 24, new byte[4], compression: 4) },
        { "run-length with the wrong depth", Bmp(1, 1, 24, new byte[4], compression: 1) },
        { "run-length top-down", Bmp(1, -1, 8, [0, 1], compression: 1, palette: new byte[4], paletteCount: 1) },
        { "2-bit depth", Bmp(1, 1, 2, new byte[4], palette: new byte[16]) },
        { "width 0", Bmp(0, 1, 24, new byte[4]) },
        { "huge run-length image from two bytes", Bmp(8192, 8192, 8, [0, 1], compression: 1, palette: new byte[4], paletteCount: 1) },
        { "no palette", Bmp(1, 1, 8, new byte[4]) },
        { "header cut short", Bmp(1, 1, 24, new byte[4])[..30] },
        { "pixel offset past the end", Concat(Bmp(1, 1, 24, new byte[4])[..10], U32(5000), Bmp(1, 1, 24, new byte[4])[14..]) },
        { "not BM", "BA"u8.ToArray().Concat(new byte[60]).ToArray() },
    };

    /// <summary>
    /// Changes the array in place, which is fine because callers pass a file freshly built by Bmp.
    /// </summary>
    private static byte[] With(byte[] file, int offset, byte value)
    {
        file[offset] = value;
        return file;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileOrCutFilesGiveNull(string name, byte[] file)
    {
        // The decoder has to return null; an exception would fail the test as well.
        Assert.True(BmpDecoder.Decode(file) is null, name);
    }
}
