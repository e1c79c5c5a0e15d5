/*
 * Tests how HEIC files are recognised and measured without being decoded. The probe accepts a file
 * by its brand and reads the size from the ispe box, found by walking nested boxes with
 * HeifBoxReader; Decode returns null for each input here and logs an error for those whose size it
 * can read. Inputs come from the Box and Heic builders, bent in one place per case.
 */
using System.Text;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Logging;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

public class HeicImageProbeTests
{
    [Theory]
    [InlineData("heic", 0x18, true)]
    [InlineData("mif1", 0x18, true)]
    [InlineData("avif", 0x18, false)]
    [InlineData("heic", (int)'Q', true)]
    public void RecognisedByTheFileTypeBrand(string brand, int byte4, bool expected)
    {
        var data = Heic(64, 48, brand);
        // Byte 4 is the first letter of the box type "ftyp". Overwriting it must not matter: heic
        // still passes with 0x18 or Q there.
        data[4] = (byte)byte4;
        Assert.Equal(expected, HeicImageProbe.IsHeic(data));
    }

    /// <summary>
    /// Only the low 16 bits of a side count, so 65536 becomes 0 and no size is found. A child sized
    /// 0 or 4 is smaller than its own 8-byte header and must end the search.
    /// </summary>
    public static TheoryData<string, byte[], bool, int, int> Sizes => new()
    {
        { "4032 × 3024", Heic(4032, 3024), true, 4032, 3024 },
        { "width 65536 reads as 0", Heic(65536, 3024), false, 0, 3024 },
        { "encoder file", File("photo.heic"), true, 64, 64 },
        { "first child of meta sized 0", Concat(Box("ftyp", Encoding.ASCII.GetBytes("heic")), Box("meta", U32BE(0), U32BE(0), Encoding.ASCII.GetBytes("iprp"))), false, 0, 0 },
        { "child sized below its header", Concat(Box("ftyp", Encoding.ASCII.GetBytes("heic")), Box("meta", U32BE(0), U32BE(4), Encoding.ASCII.GetBytes("iprp"))), false, 0, 0 },
        { "no ipco", Concat(Box("ftyp", Encoding.ASCII.GetBytes("heic")), Box("meta", U32BE(0), Box("iprp", Box("ipma", new byte[8])))), false, 0, 0 },
        { "ispe content too short", Concat(Box("ftyp", Encoding.ASCII.GetBytes("heic")), Box("meta", U32BE(0), Box("iprp", Box("ipco", Box("ispe", U32BE(0), U32BE(7)))))), false, 0, 0 },
        { "meta with only version and flags", Concat(Box("ftyp", Encoding.ASCII.GetBytes("heic")), Box("meta", U32BE(0))), false, 0, 0 },
        { "box larger than the file", Heic(4032, 3024)[..^4], false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void SizeComesFromTheSpatialExtents(string name, byte[] data, bool found, int width, int height)
    {
        var ok = HeicImageProbe.GetSize(data, out var w, out var h);
        Assert.True(found == ok, name);
        // The numbers in rows that expect no size are placeholders and are not compared.
        if (found)
            Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void FindAndSkipStayInsideTheirWindow()
    {
        // The first box takes bytes 0 to 11, so bbbb starts at 12 and its content at 20, with 10
        // bytes. Find looks at siblings only: cccc is visible from inside bbbb, not from the top.
        // Skipping all 10 bytes gives null, not an empty window.
        var data = Concat(Box("aaaa", new byte[4]), Box("bbbb", Box("cccc", [1, 2])));
        var reader = new HeifBoxReader(data);

        var b = reader.Find("bbbb")!.Value;
        Assert.Equal((20, 10), (b.Start, b.Size));
        Assert.Null(reader.Find("cccc"));
        Assert.Equal(28, b.Find("cccc")!.Value.Start);
        Assert.Null(b.Skip(10));
        Assert.Equal((22, 8), (b.Skip(2)!.Value.Start, b.Skip(2)!.Value.Size));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps their log
/// lines out of this count.
/// </summary>
[Collection(SerialCollection.Name)]
public class HeicImageProbeLogTests
{
    [Fact]
    public void HeicNeverDecodesAndReportsEachReadablePicture()
    {
        using var log = new CapturingLogSink();

        Assert.Null(HeicImageProbe.Decode(Heic(4032, 3024)));
        Assert.Null(HeicImageProbe.Decode(Heic(4032, 3024)));
        Assert.Null(HeicImageProbe.Decode(Heic(65536, 3024)));
        Assert.Null(HeicImageProbe.Decode(null));

        // The same picture is reported both times; the zero-width file and null add no line.
        Assert.Equal(2, log.Lines.Count(l => l is (LogLevel.Error, "HEIC is not supported on this platform")));
    }
}
