using Novaro.Player.Resources.Decoders;

namespace Novaro.Player.Tests.Resources.Decoders;

public class EtcBlockDecoderTests
{
    // Five ETC2 blocks, one per mode: individual, differential, T, H, planar (20 × 4 pixels), and what
    // Mesa's decoder draws from them (rows from the first stored row, RGBA).
    private const string Etc2Blocks = "DD8AAED8044F222C8143A673C405841BFAB1E1FFC56AD47250052ECFDEE63A555050F363D0CF8FEE";
    private const string Etc2Drawn = "BC6789FFFEA9CBFFFECBFFFFFECBFFFF5A187BFFAE6CCFFF914FB2FF914FB2FFEEBB11FFFF51FFFFEE11FFFFFF51FFFF6A0000FF6A0000FFEA4062FF159D59FFA25059FFAB705CFFB5915FFFBEB162FFBC6789FFFFF2FFFFFFFFFFFFFFFFFFFFAE6CCFFF914FB2FF914FB2FF914FB2FFAE00BFFFAE00BFFFEEBB11FFEEBB11FF95FFD9FF95FFD9FF159D59FF6A0000FFB65C71FFC07C74FFC99C77FFD2BC7AFF731E40FFBC6789FFBC89CDFFFECBFFFF7A4882FF9E6CA6FF501E58FF7A4882FFEEBB11FFAE00BFFFAE00BFFFAE00BFFF159D59FF159D59FF95FFD9FF95FFD9FFCB678AFFD4878DFFDDA890FFE6C893FF731E40FFFEA9CBFFFECBFFFFFECBFFFFC896D0FF9E6CA6FF9E6CA6FF501E58FFEE11FFFFEEBB11FFEEBB11FFAE00BFFFEA4062FF95FFD9FF159D59FF95FFD9FFDF73A2FFE893A5FFF1B3A8FFFBD3ABFF";

    // An EAC alpha block followed by the differential colour block above, and what Mesa draws.
    private const string EacBlock = "AD311F048EFC2E2A8143A673C405841B";
    private const string EacDrawn = "5A187BA4AE6CCF8F914FB2D1914FB2D1AE6CCFD1914FB28F914FB2D1914FB2A47A4882C89E6CA698501E58A47A4882BFC896D0A49E6CA6C89E6CA68F501E588F";

    private static byte[] Decode(string blocks, PixelLayout layout, int width)
    {
        var rgba = new byte[width * 4 * 4];
        EtcBlockDecoder.DecodeLevel(Convert.FromHexString(blocks), layout, width, 4, rgba);
        return rgba;
    }

    [Fact]
    public void EveryEtc2ModeDecodesAsTheSoftwareRendererDraws() =>
        Assert.Equal(Etc2Drawn, Convert.ToHexString(Decode(Etc2Blocks, PixelLayout.Etc2Rgb, 20)));

    [Fact]
    public void EacAlphaDecodesAsTheSoftwareRendererDraws() =>
        Assert.Equal(EacDrawn, Convert.ToHexString(Decode(EacBlock, PixelLayout.Etc2Rgba8, 4)));

    [Fact]
    public void Etc1BlocksReadAsEtc2DoesWhereTheirColoursStayInRange()
    {
        var etc1 = Decode(Etc2Blocks[..32], PixelLayout.Etc1Rgb, 8);
        var etc2 = Decode(Etc2Blocks[..32], PixelLayout.Etc2Rgb, 8);
        Assert.Equal(etc2, etc1);
        // The T-mode block is an ordinary differential block to ETC1, whose second colour wraps.
        Assert.NotEqual(Decode(Etc2Blocks[32..48], PixelLayout.Etc2Rgb, 4), Decode(Etc2Blocks[32..48], PixelLayout.Etc1Rgb, 4));
    }

    [Theory]
    [InlineData(false, new byte[] { 132, 66, 165, 255, 140, 74, 173, 255, 0, 0, 0, 0, 124, 58, 157, 255 })]
    [InlineData(true, new byte[] { 134, 68, 167, 255, 140, 74, 173, 255, 130, 64, 163, 255, 124, 58, 157, 255 })]
    public void PunchThroughBlocksUseIndexTwoForTransparency(bool opaque, byte[] firstColumn)
    {
        // Differential: red 16, green 8, blue 20, no deltas, both tables 0 (2 and 8); the first column
        // (pixels 0 to 3) has indices 0, 1, 2, 3.
        ulong block = 16UL << 59 | 8UL << 51 | 20UL << 43 | (opaque ? 1UL : 0) << 33
            | 0b1100UL << 16 | 0b1010UL;
        var data = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(data, block);
        var rgba = new byte[64];

        EtcBlockDecoder.DecodeLevel(data, PixelLayout.Etc2Rgba1, 4, 4, rgba);

        var column = Enumerable.Range(0, 4).SelectMany(y => rgba.AsSpan(y * 16, 4).ToArray()).ToArray();
        Assert.Equal(firstColumn, column);
    }
}
