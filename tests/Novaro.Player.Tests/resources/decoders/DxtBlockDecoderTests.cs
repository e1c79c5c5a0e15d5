/*
 * Checks DxtBlockDecoder on hand-built blocks whose colours can be worked out on paper, and on
 * committed DDS files loaded through DdsTextureLoader. ColourBlock puts indices 0 to 3 in the
 * first row, so that row shows the block's whole palette. The order of the two end colours matters
 * throughout, because DXT1 picks its palette by comparing them.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class DxtBlockDecoderTests
{
    /// <summary>
    /// End colours in 5-6-5 bits. As numbers Red is the larger, so Red first gives DXT1 four
    /// colours and Blue first gives three.
    /// </summary>
    private const uint Red = 0xF800, Blue = 0x001F;

    // Indices 0, 1, 2, 3 in the first row, then all 0.
    private static byte[] ColourBlock(uint c0, uint c1) =>
        Concat(U32(c0 | c1 << 16), U32(0b11_10_01_00));

    private static byte[] FirstRow(PixelLayout layout, byte[] block)
    {
        var rgba = new byte[64];
        DxtBlockDecoder.DecodeLevel(block, layout, 4, 4, rgba);
        return rgba[..16];
    }

    [Fact]
    public void FourColourBlockInterpolatesAtThirds()
    {
        // Thirds in 8-bit fixed point, rounded down, as the software renderer draws the same block.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 255, 170, 0, 84, 255, 85, 0, 169, 255],
            FirstRow(PixelLayout.Dxt1, ColourBlock(Red, Blue)));
    }

    [Fact]
    public void ThreeColourBlockHasAMidpointAndTransparentBlack()
    {
        // The midpoint of 0 and 255 is 127.5, expected as 128. Index 3 is black with alpha 0.
        Assert.Equal([0, 0, 255, 255, 255, 0, 0, 255, 128, 0, 128, 255, 0, 0, 0, 0],
            FirstRow(PixelLayout.Dxt1, ColourBlock(Blue, Red)));
    }

    /// <summary>
    /// With a0 above a1, indices 2 to 7 step by sevenths: index 2 is 255 × 6 / 7, or 219. Otherwise
    /// indices 2 to 5 step by fifths, 51 to 204, and 6 and 7 are fixed at 0 and 255.
    /// </summary>
    [Theory]
    [InlineData(255, 0, new byte[] { 255, 0, 219, 182, 146, 109, 73, 36 })]
    [InlineData(0, 255, new byte[] { 0, 255, 51, 102, 153, 204, 0, 255 })]
    public void AlphaBlockHasEightOrSixSteps(byte a0, byte a1, byte[] expected)
    {
        // Indices 0 to 7 over the first eight pixels, 3 bits each.
        ulong bits = 0;
        // Index i sits at bit 3 × i, giving 0xFAC688. The loop below stores it lowest byte first,
        // after the two end values.
        for (var i = 0; i < 8; i++)
            bits |= (ulong)i << (3 * i);
        var alpha = new byte[8];
        alpha[0] = a0;
        alpha[1] = a1;
        for (var i = 0; i < 6; i++)
            alpha[2 + i] = (byte)(bits >> (8 * i));
        // Colour: a three-colour order that DXT5 still reads as four colours.
        var block = Concat(alpha, ColourBlock(Blue, Red));

        var rgba = new byte[64];
        DxtBlockDecoder.DecodeLevel(block, PixelLayout.Dxt5, 4, 4, rgba);

        Assert.Equal(expected, Enumerable.Range(0, 8).Select(i => rgba[i * 4 + 3]).ToArray());
        // Pixel 2 has colour index 2, a third of the way from blue to red. The three-colour
        // reading would give 128, 0, 128 instead.
        Assert.Equal([84, 0, 170], rgba[8..11]);
    }

    [Theory]
    [InlineData("blocks-dxt1.dds", false)]
    [InlineData("blocks-dxt5.dds", true)]
    public void EncoderBlocksDecodeToTheirSource(string file, bool topRightTransparent)
    {
        var image = DxtBlockDecoder.ToRgba(DdsTextureLoader.Decode(File(file))!);

        Assert.Equal((8, 4, PixelLayout.Rgba32), (image.Width, image.Height, image.Layout));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                byte[] expected = x >= 4 ? [0, 0, 255, (byte)(y == 0 && topRightTransparent ? 0 : 255)]
                    : (x + y) % 2 == 0 ? [255, 0, 0, 255] : [255, 255, 255, 255];
                Assert.Equal(expected, image.Pixels.AsSpan((y * 8 + x) * 4, 4).ToArray());
            }
        }
    }

    [Fact]
    public void PartialBlocksAreCutAndEveryLevelIsDecoded()
    {
        // 5 × 3 with a 2 × 1 level below it: blocks of red, then blue, then one more red for level 1.
        var red = ColourBlock(Red, Red);
        // Equal end colours select the three-colour palette, where index 3 is transparent. The
        // assertions therefore look only at pixels with index 0 or 1.
        var blue = ColourBlock(Blue, Blue);
        var image = new DecodedImage(5, 3, PixelLayout.Dxt1, 2, Concat(red, blue, red));

        var rgba = DxtBlockDecoder.ToRgba(image);

        Assert.Equal(2, rgba.MipCount);
        var top = rgba.Level(0, out var w, out var h);
        Assert.Equal((5, 3), (w, h));
        // Column 3 is the last of the red block and column 4 the first of the blue one, of which
        // only that column is kept.
        Assert.Equal([255, 0, 0, 255], top.Slice((2 * 5 + 3) * 4, 4).ToArray());
        Assert.Equal([0, 0, 255, 255], top.Slice((2 * 5 + 4) * 4, 4).ToArray());
        Assert.Equal([255, 0, 0, 255, 255, 0, 0, 255], rgba.Level(1, out _, out _).ToArray());
    }
}
