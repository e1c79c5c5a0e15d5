/*
 * Checks DdsTextureLoader against committed DDS files and against small files that the Dds builder
 * assembles field by field. Cases cover the pixel layout chosen from flags and masks, the counting
 * and skipping of mip levels, and the files that must be refused. A refusal is a null result
 * rather than an exception, so tests of readable files assert non-null with an exclamation mark.
 * Expected bytes are taken from the input itself where the loader should copy, and are written out
 * by hand where it should reorder.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class DdsTextureLoaderTests
{
    /// <summary>
    /// Bits of the pixel format flags, which the Dds builder writes at offset 80. They decide
    /// whether the FourCC, the masks or the bit count alone describes a pixel.
    /// </summary>
    private const uint AlphaPixels = 0x1, Alpha = 0x2, FourCc = 0x4, Rgb = 0x40, Luminance = 0x20000;
    /// <summary>
    /// Shares its value with Luminance but goes into a different field, the header flags at offset
    /// 8, so the two must not be swapped in a call to Dds.
    /// </summary>
    private const uint MipFlag = 0x20000;

    [Fact]
    public void UncompressedFileFromAnEncoderKeepsItsPixelsInFileRowOrder()
    {
        var image = DdsTextureLoader.Decode(File("pattern32.dds"))!;

        Assert.Equal((4, 4, PixelLayout.Rgba32, 1), (image.Width, image.Height, image.Layout, image.MipCount));
        Assert.Equal(PatternTopDown, image.Pixels);
    }

    [Theory]
    [InlineData("blocks-dxt1.dds", PixelLayout.Dxt1, 16)]
    [InlineData("blocks-dxt5.dds", PixelLayout.Dxt5, 32)]
    public void BlockFilesKeepTheirBlocksUnchanged(string file, PixelLayout layout, int blockBytes)
    {
        var data = File(file);
        var image = DdsTextureLoader.Decode(data)!;

        Assert.Equal((8, 4, layout), (image.Width, image.Height, image.Layout));
        // Pixel data starts right after the 128-byte header. An 8 × 4 picture is two 4 × 4 blocks:
        // 2 × 8 = 16 bytes for DXT1, 2 × 16 = 32 for DXT5.
        Assert.Equal(data.AsSpan(128, blockBytes).ToArray(), image.Pixels);
    }

    /// <summary>
    /// Masks apply to the pixel read as a little-endian number, so red 0xFF0000 is the third byte
    /// in the file and payload 1, 2, 3 decodes to 3, 2, 1. A null layout means that the file must
    /// be refused.
    /// </summary>
    public static TheoryData<string, byte[], PixelLayout?, byte[]?> Layouts => new()
    {
        // name, file, layout, first pixel's bytes after decoding (null: not checked)
        { "BGR 24", Dds(1, 1, Rgb, bitCount: 24, red: 0xFF0000, green: 0xFF00, blue: 0xFF, payload: [1, 2, 3]), PixelLayout.Rgb24, [3, 2, 1] },
        { "BGR 32 with alpha", Dds(1, 1, Rgb | AlphaPixels, bitCount: 32, red: 0xFF0000, green: 0xFF00, blue: 0xFF, alpha: 0xFF000000, payload: [1, 2, 3, 4]), PixelLayout.Rgba32, [3, 2, 1, 4] },
        { "BGR 32 without alpha is opaque", Dds(1, 1, Rgb, bitCount: 32, red: 0xFF0000, green: 0xFF00, blue: 0xFF, payload: [1, 2, 3, 4]), PixelLayout.Rgba32, [3, 2, 1, 255] },
        { "RGB order 32 is not swapped", Dds(1, 1, Rgb | AlphaPixels, bitCount: 32, red: 0xFF, green: 0xFF00, blue: 0xFF0000, alpha: 0xFF000000, payload: [1, 2, 3, 4]), PixelLayout.Rgba32, [1, 2, 3, 4] },
        { "BGR 24 claiming alpha", Dds(1, 1, Rgb | AlphaPixels, bitCount: 24, red: 0xFF0000, green: 0xFF00, blue: 0xFF, payload: [1, 2, 3]), null, null },
        { "BGR masks at 8 bits", Dds(4, 1, Rgb, bitCount: 8, red: 0xFF0000, green: 0xFF00, blue: 0xFF, payload: [1, 2, 3, 4]), null, null },
        { "RGB 565", Dds(1, 1, Rgb, bitCount: 16, red: 0xF800, green: 0x07E0, blue: 0x001F, payload: [0x34, 0x12]), PixelLayout.Rgb565, [0x34, 0x12] },
        { "ARGB 4444", Dds(1, 1, Rgb | AlphaPixels, bitCount: 16, red: 0x0F00, green: 0x00F0, blue: 0x000F, alpha: 0xF000, payload: [0x34, 0x12]), PixelLayout.Argb4444, [0x34, 0x12] },
        // Stored value R B G A (0x1234: R 1, B 2, G 3, A 4) comes out as R G B A (0x1324).
        { "RGBA 4444 with green and blue exchanged", Dds(1, 1, Rgb | AlphaPixels, bitCount: 16, red: 0xF000, green: 0x00F0, blue: 0x0F00, alpha: 0x000F, payload: [0x34, 0x12]), PixelLayout.Rgba4444, [0x24, 0x13] },
        { "RGBA 4444 in plain order is refused", Dds(1, 1, Rgb | AlphaPixels, bitCount: 16, red: 0xF000, green: 0x0F00, blue: 0x00F0, alpha: 0x000F, payload: [0x34, 0x12]), null, null },
        { "other masks", Dds(1, 1, Rgb, bitCount: 16, red: 0x7C00, green: 0x03E0, blue: 0x001F, payload: [0, 0]), null, null },
        { "alpha only", Dds(1, 1, Alpha, bitCount: 8, payload: [7]), PixelLayout.Alpha8, [7] },
        { "luminance only", Dds(1, 1, Luminance, bitCount: 8, payload: [7]), PixelLayout.Alpha8, [7] },
        { "luminance with alpha", Dds(1, 1, Luminance | Alpha, bitCount: 16, payload: [7, 8]), null, null },
        { "16-bit luminance", Dds(1, 1, Luminance, bitCount: 16, payload: [7, 8]), null, null },
        { "DXT3", Dds(4, 4, FourCc, "DXT3", payload: new byte[16]), null, null },
        { "DX10", Dds(4, 4, FourCc, "DX10", payload: new byte[64]), null, null },
        { "no flags", Dds(1, 1, 0, bitCount: 8, payload: [7]), null, null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void LayoutFollowsFlagsAndMasks(string name, byte[] file, PixelLayout? layout, byte[]? firstPixel)
    {
        var image = DdsTextureLoader.Decode(file);

        // A refused file makes image?.Layout null, so this one comparison covers both outcomes.
        // The row name is passed as the message because a bare true/false failure would not tell
        // which row broke.
        Assert.True(layout == image?.Layout, name);
        if (firstPixel is not null)
            Assert.Equal(firstPixel, image!.Pixels.AsSpan(0, firstPixel.Length).ToArray());
    }

    [Theory]
    [InlineData(MipFlag, 9)]
    [InlineData(0u, 1)]
    public void MipCountCountsOnlyWithItsFlag(uint flag, int expectedLevels)
    {
        // 256 halves down to 1 in nine levels. The payload holds the whole chain in both cases, so
        // a result of one level can come only from the missing flag, not from missing data.
        var chain = new byte[PixelLayout.Dxt5.ChainSize(256, 256, 9)];
        var image = DdsTextureLoader.Decode(Dds(256, 256, FourCc, "DXT5", mipCount: 9, flags: 0x1007 | flag, payload: chain))!;

        Assert.Equal((PixelLayout.Dxt5, expectedLevels), (image.Layout, image.MipCount));
    }

    /// <summary>
    /// Level sizes of a 64 × 64 DXT1 chain are 2048, 512, 128, 32, 8, 8 and 8 bytes, as no level is
    /// smaller than one block. Skipping 2 starts after the first two at side 16; skipping 10 stops
    /// at the last level, side 1; a negative skip counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2, 16, 128 + 2048 + 512)]
    [InlineData(10, 1, 128 + 2048 + 512 + 128 + 32 + 8 + 8)]
    [InlineData(-1, 64, 128)]
    public void SkippedLevelsMoveTheStartAndHalveTheSize(int skip, int side, int start)
    {
        var chain = new byte[PixelLayout.Dxt1.ChainSize(64, 64, 7)];
        // The product alone repeats every 256 bytes; the i / 251 term shifts each repeat, so a
        // start that is wrong by a multiple of 256 still gives different bytes.
        for (var i = 0; i < chain.Length; i++)
            chain[i] = (byte)(i * 7 + i / 251);
        var file = Dds(64, 64, FourCc, "DXT1", mipCount: 7, flags: 0x1007 | MipFlag, payload: chain);

        var image = DdsTextureLoader.Decode(file, skip)!;

        Assert.Equal((side, side), (image.Width, image.Height));
        Assert.Equal(file.AsSpan(start, image.Pixels.Length).ToArray(), image.Pixels);
        // The levels after the skipped ones must all be kept: together they reach exactly to the
        // end of the file.
        Assert.Equal(file.Length, start + image.Pixels.Length);
    }

    /// <summary>
    /// Several rows miss by the smallest step: 8 × 8 DXT1 needs 32 bytes and gets 31, its
    /// four-level chain needs 32 + 8 + 8 + 8 = 56 and gets 48, and two 24-bit pixels need 6 and get
    /// 5. The last row declares 8192 × 8192 × 4 bytes, 256 MiB, over a payload of 64.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "header size not 124", Dds(4, 4, FourCc, "DXT1", payload: new byte[8], headerSize: 120) },
        { "header cut short", Dds(4, 4, FourCc, "DXT1")[..100] },
        { "no magic", Dds(4, 4, FourCc, "DXT1", payload: new byte[8])[1..] },
        { "blocks cut short", Dds(8, 8, FourCc, "DXT1", payload: new byte[31]) },
        { "one missing mip level", Dds(8, 8, FourCc, "DXT1", mipCount: 4, flags: 0x1007 | MipFlag, payload: new byte[32 + 8 + 8]) },
        { "pixels end inside a pixel", Dds(2, 1, Rgb, bitCount: 24, red: 0xFF0000, green: 0xFF00, blue: 0xFF, payload: [1, 2, 3, 4, 5]) },
        { "width 0", Dds(0, 4, FourCc, "DXT1", payload: new byte[8]) },
        { "width past any texture", Dds(1 << 20, 1, FourCc, "DXT1", payload: new byte[8]) },
        { "huge size over a few bytes", Dds(8192, 8192, Rgb | AlphaPixels, bitCount: 32, red: 0xFF, green: 0xFF00, blue: 0xFF0000, payload: new byte[64]) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileOrCutFilesGiveNull(string name, byte[] file)
    {
        Assert.True(DdsTextureLoader.Decode(file) is null, name);
    }

    [Fact]
    public void MipCountPastTheFullChainIsCutToTheChain()
    {
        // 4 × 2 has three levels, 4 × 2, 2 × 1 and 1 × 1, or 44 bytes. The declared 30 must be
        // lowered to 3 rather than cause a refusal.
        var chain = new byte[PixelLayout.Rgba32.ChainSize(4, 2, 3)];
        var file = Dds(4, 2, Rgb | AlphaPixels, bitCount: 32, red: 0xFF, green: 0xFF00, blue: 0xFF0000, mipCount: 30,
            flags: 0x1007 | MipFlag, payload: chain);

        Assert.Equal(3, DdsTextureLoader.Decode(file)!.MipCount);
    }

    /// <summary>
    /// The magic is "DDS " with its trailing space. Four bytes are enough to be recognised, three
    /// are too few, and a wrong fourth byte fails however long the data is.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x44, 0x44, 0x53, 0x20 }, true)]
    [InlineData(new byte[] { 0x44, 0x44, 0x53 }, false)]
    [InlineData(new byte[] { 0x44, 0x44, 0x53, 0x21, 0 }, false)]
    public void RecognisedByItsMagic(byte[] data, bool expected) => Assert.Equal(expected, DdsTextureLoader.IsDds(data));
}
