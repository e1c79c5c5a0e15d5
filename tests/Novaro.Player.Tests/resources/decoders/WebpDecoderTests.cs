/*
 * Checks WebP recognition, size reading and decoding, with real files for pixels and hand-built
 * RIFF containers for the header cases. Riff and Chunk assemble those containers, so a case can
 * give a header that promises a size with no valid image behind it. GetSize may succeed on such
 * data while Decode still returns null. Decoded rows are expected bottom first.
 */
using System.Text;
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class WebpDecoderTests
{
    /// <summary>
    /// The RIFF size counts the four-byte form and the chunks, but not the eight bytes of tag and
    /// size before them.
    /// </summary>
    private static byte[] Riff(string form, params byte[][] chunks)
    {
        var body = Concat(chunks);
        return Concat(Encoding.ASCII.GetBytes("RIFF"), U32((uint)(4 + body.Length)), Encoding.ASCII.GetBytes(form), body);
    }

    /// <summary>
    /// The length field gives the unpadded size, and an odd payload gets one zero byte after it. A
    /// reader must skip that byte to find the next chunk, as the padded ICCP case requires.
    /// </summary>
    private static byte[] Chunk(string type, byte[] payload) =>
        Concat(Encoding.ASCII.GetBytes(type), U32((uint)payload.Length), payload, payload.Length % 2 == 1 ? [0] : []);

    [Fact]
    public void LosslessFileDecodesExactlyBottomRowFirst()
    {
        var image = WebpDecoder.Decode(File("pattern-lossless.webp"))!;

        Assert.Equal((4, 4, PixelLayout.Rgba32, 1), (image.Width, image.Height, image.Layout, image.MipCount));
        Assert.Equal(PatternBottomUp, image.Pixels);
    }

    [Fact]
    public void LossyFileWithAlphaIsSizedPastItsExtendedHeaderAndTurnedBottomUp()
    {
        var data = File("quadrants-lossy.webp");
        Assert.True(WebpDecoder.GetSize(data, out var w, out var h));
        Assert.Equal((4, 4), (w, h));

        var image = WebpDecoder.Decode(data)!;

        // Rows from the bottom: blue and white quadrants first. Alpha is stored losslessly; lossy
        // colour bleeds across a picture this small, so only the corners are compared, loosely.
        byte[] alphaRows = [255, 255, 64, 64, 255, 255, 64, 64, 255, 255, 128, 128, 255, 255, 128, 128];
        // Every fourth byte from index 3 is alpha. The 64s belong to the white quadrant at the
        // bottom right, the 128s to the green one at the top right.
        Assert.Equal(alphaRows, Enumerable.Range(0, 16).Select(i => image.Pixels[i * 4 + 3]).ToArray());
        (int Pixel, byte[] Rgb)[] corners = [(0, [0, 0, 255]), (3, [255, 255, 255]), (12, [255, 0, 0]), (15, [0, 255, 0])];
        // Pixel 0 is the bottom left and pixel 15 the top right. The bounds are computed as int,
        // so 0 - 16 is -16 and does not wrap as a byte would.
        foreach (var (pixel, rgb) in corners)
        {
            for (var c = 0; c < 3; c++)
                Assert.InRange(image.Pixels[pixel * 4 + c], rgb[c] - 16, rgb[c] + 16);
        }
    }

    /// <summary>
    /// In the lossless cases 63 40 0C 00 reads little-endian as 0x000C4063: the low 14 bits are 99
    /// and the next 14 are 49, giving 100 × 50. In the lossy case 40 01 and F0 00 are 320 and 240.
    /// The 4 GiB case replaces the length of the first chunk with 0xFFFFFFFF, where adding it to an
    /// offset in 32 bits would wrap around.
    /// </summary>
    public static TheoryData<string, byte[], bool, int, int> Sizes => new()
    {
        // VP8L: signature 0x2F, then 14-bit width - 1 and height - 1.
        { "lossless", Riff("WEBP", Chunk("VP8L", [0x2F, 0x63, 0x40, 0x0C, 0x00, 0, 0, 0])), true, 100, 50 },
        // VP8: frame tag, start code, then 14-bit width and height.
        { "lossy", Riff("WEBP", Chunk("VP8 ", [0, 0, 0, 0x9D, 0x01, 0x2A, 0x40, 0x01, 0xF0, 0x00, 0, 0])), true, 320, 240 },
        { "extended, then lossless", Riff("WEBP", Chunk("VP8X", new byte[10]), Chunk("VP8L", [0x2F, 0x63, 0x40, 0x0C, 0x00, 0, 0, 0])), true, 100, 50 },
        { "odd chunk padded", Riff("WEBP", Chunk("ICCP", new byte[3]), Chunk("VP8L", [0x2F, 0x63, 0x40, 0x0C, 0x00, 0, 0, 0])), true, 100, 50 },
        { "lossy with zero width", Riff("WEBP", Chunk("VP8 ", [0, 0, 0, 0x9D, 0x01, 0x2A, 0x00, 0x00, 0xF0, 0x00, 0, 0])), false, 0, 0 },
        { "chunk length near 4 GiB", Concat(Riff("WEBP", Chunk("VP8X", new byte[10]))[..16], U32(0xFFFFFFFF), new byte[40]), false, 0, 0 },
        { "no image chunk", Riff("WEBP", Chunk("VP8X", new byte[10])), false, 0, 0 },
        { "lossless chunk too near the end", Riff("WEBP", Chunk("VP8L", [0x2F]))[..21], false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void SizeComesFromTheFirstImageChunk(string name, byte[] data, bool found, int width, int height)
    {
        Assert.True(WebpDecoder.IsWebp(data) || data.Length < 16, name);
        // The tuple is evaluated left to right, so GetSize has set w and h before they are read.
        // On failure both must be 0.
        Assert.Equal((found, width, height), (WebpDecoder.GetSize(data, out var w, out var h), w, h));
    }

    [Theory]
    [InlineData("RIFF", "WEBP", 16, true)]
    [InlineData("RIFF", "WAVE", 16, false)]
    [InlineData("RIFX", "WEBP", 16, false)]
    [InlineData("RIFF", "WEBP", 15, false)]
    public void RecognisedByRiffAndForm(string riff, string form, int length, bool expected)
    {
        // The whole array is 16 bytes, the shortest length accepted here; one byte less is refused
        // even with both tags right.
        var data = Concat(Encoding.ASCII.GetBytes(riff), U32(8), Encoding.ASCII.GetBytes(form), new byte[4])[..length];
        Assert.Equal(expected, WebpDecoder.IsWebp(data));
    }

    [Fact]
    public void DamagedOrInconsistentFilesGiveNull()
    {
        var good = File("pattern-lossless.webp");
        // Cut inside the image data: the chunk header still gives a size, libwebp fails.
        Assert.Null(WebpDecoder.Decode(good[..40]));
        // Sized 100 × 50 by the chunk walk while the bitstream behind it is not an image.
        Assert.Null(WebpDecoder.Decode(Riff("WEBP", Chunk("VP8L", [0x2F, 0x63, 0x40, 0x0C, 0x00, 0, 0, 0]))));
        // A bitstream whose header says 16383 × 16383 is refused before any buffer is made.
        Assert.Null(WebpDecoder.Decode(Riff("WEBP", Chunk("VP8L", [0x2F, 0xFE, 0xFF, 0xFF, 0x0F, 0, 0, 0]))));
    }

    [Fact]
    public void AHeaderLibwebpRefusesCostsNoPictureSizedBuffer()
    {
        // The chunk says 8192 × 8192, but the bitstream's signature byte is wrong, so libwebp reads nothing.
        var data = Riff("WEBP", Chunk("VP8L", [0x00, 0xFF, 0xDF, 0xFF, 0x07, 0, 0, 0]));
        // FF DF FF 07 holds 8191 in each 14-bit field. GetSize must accept it, or the null below
        // would prove nothing about the buffer.
        Assert.True(WebpDecoder.GetSize(data, out var w, out var h) && w == 8192 && h == 8192);
        // Counts managed allocations of this thread, so work on other threads does not disturb the
        // figure. An RGBA buffer for this size would take 256 MiB, far above the 1 MiB allowed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(WebpDecoder.Decode(data));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a {data.Length}-byte file");
    }

    [Fact]
    public void FlipRowsReversesRowOrder()
    {
        byte[] rows = [1, 2, 3, 4, 5, 6];
        // Rows of 2 bytes, 3 of them: the outer rows swap in place and the middle one stays.
        WebpDecoder.FlipRows(rows, 2, 3);
        Assert.Equal([5, 6, 3, 4, 1, 2], rows);
    }
}
