/*
 * Checks TGA recognition and decoding against encoder-made files and small images built byte by
 * byte with the Tga helper. Decoded pixels are expected bottom row first and in red-green-blue
 * order, whatever order the file stores. Malformed files must come back from Decode as null, not
 * as an exception.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class TgaDecoderTests
{
    [Theory]
    [InlineData("pattern32.tga", true)]
    [InlineData("pattern32-rle.tga", true)]
    [InlineData("pattern32-top.tga", true)]
    [InlineData("pattern24.tga", false)]
    [InlineData("pattern24-rle.tga", false)]
    public void EncoderFilesDecodeToThePatternBottomRowFirst(string file, bool alpha)
    {
        var data = File(file);
        Assert.True(TgaDecoder.IsTga(data));

        var image = TgaDecoder.Decode(data)!;

        Assert.Equal((4, 4, 1), (image.Width, image.Height, image.MipCount));
        Assert.Equal(alpha ? PixelLayout.Rgba32 : PixelLayout.Rgb24, image.Layout);
        // The 24-bit files hold the same pattern without alpha, so the expected bytes are reduced
        // to three per pixel.
        Assert.Equal(alpha ? PatternBottomUp : Rgb(PatternBottomUp), image.Pixels);
    }

    [Fact]
    public void TopLeftOriginPutsTheSecondStoredRowFirst()
    {
        // 2 × 2, 24 bits, stored B G R from the top row.
        byte[] stored = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        // Descriptor bit 0x20 marks the top row as stored first. The second stored row, 7 to 12,
        // therefore leads the output, and each pixel's outer bytes swap: 7 8 9 becomes 9 8 7.
        var image = TgaDecoder.Decode(Tga(2, 2, 24, descriptor: 0x20, payload: stored))!;
        Assert.Equal([9, 8, 7, 12, 11, 10, 3, 2, 1, 6, 5, 4], image.Pixels);
    }

    [Fact]
    public void RunAndRawPacketsFillTheImage()
    {
        // 5 × 1, 32 bits: a run of 3 (0x82) then 2 raw pixels (0x01); stored B G R A.
        byte[] packets = [0x82, 1, 2, 3, 4, 0x01, 5, 6, 7, 8, 9, 10, 11, 12];
        var image = TgaDecoder.Decode(Tga(5, 1, 32, imageType: 10, payload: packets))!;
        Assert.Equal([3, 2, 1, 4, 3, 2, 1, 4, 3, 2, 1, 4, 7, 6, 5, 8, 11, 10, 9, 12], image.Pixels);
    }

    [Fact]
    public void PixelsStartAfterTheImageId()
    {
        // With a 5-byte id after the 18-byte header, the pixel starts at byte 23.
        var image = TgaDecoder.Decode(Tga(1, 1, 24, idLength: 5, payload: [1, 2, 3]))!;
        Assert.Equal([3, 2, 1], image.Pixels);
    }

    /// <summary>
    /// Byte 2 is the image type, and 77 still passes, as does a depth of 8 in byte 16. A colour map
    /// flag in byte 1, a colour map length in byte 5, a depth of 16 or a header of 17 bytes is
    /// turned down.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 77, 0, 0, 0, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9, 24, 9 }, true)]
    [InlineData(new byte[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 8, 0 }, true)]
    [InlineData(new byte[] { 0, 1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24, 0 }, false)]
    [InlineData(new byte[] { 0, 0, 2, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24, 0 }, false)]
    [InlineData(new byte[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 16, 0 }, false)]
    [InlineData(new byte[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24 }, false)]
    public void RecognisedByAPlausibleHeader(byte[] data, bool expected) => Assert.Equal(expected, TgaDecoder.IsTga(data));

    /// <summary>
    /// A packet's low seven bits hold its pixel count minus one: 0x82 is a run of 3 over an image
    /// of 2, and 0x03 promises 4 raw pixels (12 bytes) where 4 bytes follow. The short raw image
    /// has 11 of its 12 bytes. At 65535 × 65535 × 4 the huge image would need about 17 GB, far
    /// beyond a 32-bit length.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "8-bit greyscale", Tga(1, 1, 8, imageType: 3, payload: [7]) },
        { "width 0", Tga(0, 1, 24, payload: [1, 2, 3]) },
        { "raw data short", Tga(2, 2, 24, payload: new byte[11]) },
        { "run past the image", Tga(2, 1, 24, imageType: 10, payload: [0x82, 1, 2, 3]) },
        { "raw packet past the image", Tga(2, 1, 24, imageType: 10, payload: [0x02, 1, 2, 3, 4, 5, 6, 7, 8, 9]) },
        { "packets end early", Tga(4, 1, 24, imageType: 10, payload: [0x81, 1, 2, 3]) },
        { "run value cut short", Tga(4, 1, 24, imageType: 10, payload: [0x83, 1, 2]) },
        { "raw packet cut short", Tga(4, 1, 24, imageType: 10, payload: [0x03, 1, 2, 3, 4]) },
        { "huge run-length image over a few bytes", Tga(65535, 65535, 32, imageType: 10, payload: [0xFF, 1, 2, 3, 4]) },
        { "image id past the end", Tga(1, 1, 24, idLength: 200)[..30] },
        { "header cut short", Tga(1, 1, 24)[..17] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostileOrCutFilesGiveNull(string name, byte[] file)
    {
        Assert.True(TgaDecoder.Decode(file) is null, name);
    }
}
