/*
 * Checks KtxDecoder on files from the Ktx builder: which internal formats map to which layout, how
 * row padding is removed, and which files are refused with null. In the built files the header
 * takes 64 bytes, then come any key-value data and, for each level, a 4-byte image size and its
 * bytes. The offsets used to cut or overwrite files below rely on that arrangement.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class KtxDecoderTests
{
    private const uint GlRgb = 0x1907, GlRgba = 0x1908;

    /// <summary>
    /// Successive bytes differ and wrap past 255, so shifted data does not compare equal; another
    /// seed tells one level or section from another.
    /// </summary>
    private static byte[] Bytes(int count, int seed = 1) => Enumerable.Range(0, count).Select(i => (byte)(i * 13 + seed)).ToArray();

    [Fact]
    public void PaddedRgbRowsAreClosedUpInEveryLevel()
    {
        // 3 × 2: rows of 9 bytes padded to 12; level 1 is 1 × 1, one row of 3 padded to 4.
        byte[] level0 = [1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0, 11, 12, 13, 14, 15, 16, 17, 18, 19, 0, 0, 0];
        // Padding applies at every level, so the decoder must drop one byte here as well as three
        // per row above: 24 + 4 stored bytes become 18 + 3.
        byte[] level1 = [21, 22, 23, 0];

        var image = KtxDecoder.Decode(Ktx(GlRgb, 3, 2, [level0, level1]))!;

        Assert.Equal((3, 2, PixelLayout.Rgb24, 2), (image.Width, image.Height, image.Layout, image.MipCount));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17, 18, 19, 21, 22, 23], image.Pixels);
    }

    [Fact]
    public void TightlyStoredRowsAreTakenAsTheyAre()
    {
        // 18 bytes is 2 rows of 9 with no padding, where padded rows would need 24. The stored
        // image size tells the two apart; a size of 20 fits neither and is among the refused
        // files.
        var tight = Bytes(18);
        Assert.Equal(tight, KtxDecoder.Decode(Ktx(GlRgb, 3, 2, [tight]))!.Pixels);
    }

    public static TheoryData<uint, PixelLayout> Formats => new()
    {
        { 0x1907, PixelLayout.Rgb24 }, { 0x1908, PixelLayout.Rgba32 }, { 0x8056, PixelLayout.Rgba4444 },
        { 0x83F1, PixelLayout.Dxt1 }, { 0x83F3, PixelLayout.Dxt5 },
        { 0x8C00, PixelLayout.PvrtcRgb4 }, { 0x8C01, PixelLayout.PvrtcRgb2 },
        { 0x8C02, PixelLayout.PvrtcRgba4 }, { 0x8C03, PixelLayout.PvrtcRgba2 },
        { 0x8D62, PixelLayout.Rgb565 }, { 0x8D64, PixelLayout.Etc1Rgb },
        { 0x9274, PixelLayout.Etc2Rgb }, { 0x9276, PixelLayout.Etc2Rgba1 }, { 0x9278, PixelLayout.Etc2Rgba8 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EveryListedFormatKeepsItsLevelsAsStored(uint internalFormat, PixelLayout layout)
    {
        // Sides of 8 and 4 give rows that are already multiples of 4 bytes, such as 24 and 12 for
        // RGB, so no format has padding to remove and stored bytes must equal decoded ones.
        var level0 = Bytes((int)layout.LevelSize(8, 8));
        var level1 = Bytes((int)layout.LevelSize(4, 4), seed: 5);

        var image = KtxDecoder.Decode(Ktx(internalFormat, 8, 8, [level0, level1]))!;

        Assert.Equal((layout, 2), (image.Layout, image.MipCount));
        Assert.Equal(Concat(level0, level1), image.Pixels);
    }

    [Fact]
    public void KeyValueDataIsSkipped()
    {
        // The 12 extra bytes move the first pixel from offset 68 to 80. Their different seed makes
        // them show up if they are read as pixels.
        var pixels = Bytes(16);
        var image = KtxDecoder.Decode(Ktx(GlRgba, 2, 2, [pixels], keyValue: Bytes(12, seed: 99)))!;
        Assert.Equal(pixels, image.Pixels);
    }

    [Fact]
    public void ZeroLevelsReadsTheTopLevel()
    {
        // A level count of 0 is valid and must yield one level, not an empty image or a refusal.
        var pixels = Bytes(16);
        var image = KtxDecoder.Decode(Ktx(GlRgba, 2, 2, [pixels], mipLevels: 0))!;
        Assert.Equal(1, image.MipCount);
        Assert.Equal(pixels, image.Pixels);
    }

    /// <summary>
    /// Cuts are placed by offset: 40 ends inside the 64-byte header, and 67 is one byte short of
    /// the key-value data's end at 68. Negative height is written as 0xFFFFFFFF. The 2 × 2 level
    /// needs 16 bytes and has 12.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "big-endian", Ktx(GlRgba, 1, 1, [Bytes(4)], endianness: 0x01020304) },
        { "unknown internal format", Ktx(0x8058, 1, 1, [Bytes(4)]) },
        { "cube map", Ktx(GlRgba, 1, 1, [Bytes(4)], faces: 6) },
        { "header cut short", Ktx(GlRgba, 1, 1, [Bytes(4)])[..40] },
        { "identifier only", Ktx(GlRgba, 1, 1, [Bytes(4)])[..12] },
        { "width 0", Ktx(GlRgba, 0, 1, [Bytes(4)]) },
        { "negative height", Ktx(GlRgba, 1, -1, [Bytes(4)]) },
        { "level shorter than its size", Ktx(GlRgba, 2, 2, [Bytes(12)]) },
        { "padded rows too short", Ktx(GlRgb, 3, 2, [Bytes(20)]) },
        { "image size past the end", Ktx(GlRgba, 1, 1, [Bytes(4)])[..^1] },
        { "second level missing", Ktx(GlRgba, 2, 2, [Bytes(16)], mipLevels: 2) },
        { "key-value data past the end", Ktx(GlRgba, 1, 1, [Bytes(4)], keyValue: Bytes(4))[..67] },
        { "huge size over a few bytes", Ktx(GlRgba, 8192, 8192, [Bytes(64)]) },
        { "not KTX", Bytes(80) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileOrCutFilesGiveNull(string name, byte[] file)
    {
        Assert.True(KtxDecoder.Decode(file) is null, name);
    }

    [Fact]
    public void NegativeImageSizeGivesNull()
    {
        var file = Ktx(GlRgba, 1, 1, [Bytes(4)]);
        // Offset 64 is the first level's image size, as there is no key-value data. All bits set
        // read as -1 in a signed int, which a plain "larger than what is left" test would let
        // through.
        file.AsSpan(64, 4).Fill(0xFF);
        Assert.Null(KtxDecoder.Decode(file));
    }
}
