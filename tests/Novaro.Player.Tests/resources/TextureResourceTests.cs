/*
 * Runs encoded pictures through a fake provider into real textures and checks size, name, pixels
 * and log lines against fixtures with known contents. The picture tests mostly go through
 * LoadAndDraw, which loads, draws, reads back and unloads within one call on the render thread and
 * hands back plain values. The current provider, the once-only log memory and the texture
 * reduction are shared by the whole process, so the constructor and Dispose reset them and the
 * class runs in the serial collection. The resolution cases work on header bytes alone and need no
 * texture.
 */
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources;

/// <summary>Loading through a provider into real textures on the render thread, read back by drawing them.</summary>
[Collection(SerialCollection.Name)]
public sealed class TextureResourceTests : IDisposable
{
    public TextureResourceTests()
    {
        // The missing-picture test depends on both resets: it starts with no current provider and
        // expects a once-only message that an earlier test may already have used up.
        ResProvider.ResetForTests();
        Log.ResetOnce();
        // Started here so that its start-up lines are not among a test's captured ones.
        RenderThread.Shared.Run(() => { });
    }

    public void Dispose()
    {
        ResProvider.ResetForTests();
        // The block-size test sets this to 1, and left there it could shrink the textures of later
        // tests.
        TextureSettings.Reduction = 0;
    }

    /// <summary>
    /// Textures are created, read and destroyed inside the delegate; tests take out sizes, flags
    /// and byte arrays and assert on those afterwards.
    /// </summary>
    private static T OnGpu<T>(Func<T> work) => RenderThread.Shared.Run(work);

    /// <summary>Loads <paramref name="bytes"/> as <paramref name="name"/> and answers the texture's size, name and drawn pixels (top row first).</summary>
    private static (int Width, int Height, string Name, byte[] Drawn)? LoadAndDraw(string name, byte[] bytes)
    {
        // The provider is passed to Load directly, so the current provider stays unset and has no
        // part in these tests.
        var provider = new FakeProvider();
        provider.files[name] = bytes;
        return OnGpu<(int, int, string, byte[])?>(() =>
        {
            Texture? texture = null;
            var answers = 0;
            TextureResource.Load(name, t =>
            {
                texture = t;
                answers++;
            }, provider);
            // Checked straight after Load without any waiting, so the callback must have run
            // inside the call, and exactly once even when the answer is null.
            Assert.Equal(1, answers);
            if (texture is null)
                return null;
            // With a target of the same size, point sampling carries each texel over unblended,
            // which lets the tests compare bytes exactly. Drawing also works for textures that
            // keep no readable copy.
            texture.FilterMode = FilterMode.Point;
            var rt = RenderTexture.Create(texture.Width, texture.Height)!;
            Graphics.Blit(texture, rt, Vector2.One, Vector2.Zero);
            // Everything needed is copied out before the target and the texture are released.
            var result = (texture.Width, texture.Height, texture.Name, rt.GetPixels32());
            rt.Destroy();
            TextureResource.Unload(texture);
            return result;
        });
    }

    /// <summary>
    /// Expected pixels for files that store no alpha: every fourth byte, from index 3, becomes 255.
    /// It works on a clone because the pattern array is shared by many cases.
    /// </summary>
    private static byte[] Opaque(byte[] rgba)
    {
        var copy = (byte[])rgba.Clone();
        for (var i = 3; i < copy.Length; i += 4)
            copy[i] = 255;
        return copy;
    }

    /// <summary>
    /// The 16 is the byte length of one row: 4 pixels of 4 bytes.
    /// </summary>
    private static byte[] Flipped(byte[] rgba) => FlipRows(rgba, 16);

    /// <summary>
    /// Expected pixels for the planar case, decoded on the CPU into 4 × 4 × 4 = 64 bytes and then
    /// flipped, because the decoder writes the bottom row first while drawn pixels are compared top
    /// row first. The case therefore checks that the loaded texture agrees with EtcBlockDecoder.
    /// </summary>
    private static byte[] PlanarTopDown()
    {
        var rgba = new byte[64];
        EtcBlockDecoder.DecodeLevel(Convert.FromHexString("5050F363D0CF8FEE"), PixelLayout.Etc2Rgb, 4, 4, rgba);
        return Flipped(rgba);
    }

    /// <summary>
    /// The small KTX cases can be worked by hand. Bytes 1F F8 form the little-endian value F81F:
    /// red 31, green 0, blue 31, giving 255, 0, 255. Bytes 48 F0 form F048, and each 4-bit part is
    /// multiplied by 17: F gives 255, 0 gives 0, 4 gives 68 and 8 gives 136. In the pattern4.bmp
    /// case bytes 32 to 34, the colour of the first pixel in the third row, are expected as 1, 2,
    /// 3.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Pictures => new()
    {
        // resource name, bytes, pixels drawn (top row first)
        { "pics/pattern.png", File("pattern.png"), PatternTopDown },
        { "pics/pattern.webp", File("pattern-lossless.webp"), PatternTopDown },
        { "pics/pattern.tga", File("pattern32.tga"), PatternTopDown },
        { "pics/pattern-rle.tga", File("pattern32-rle.tga"), PatternTopDown },
        { "pics/pattern-top.tga", File("pattern32-top.tga"), PatternTopDown },
        { "pics/pattern24.tga", File("pattern24.tga"), Opaque(PatternTopDown) },
        { "pics/pattern.bmp", File("pattern32.bmp"), PatternTopDown },
        { "pics/pattern4.bmp", File("pattern4.bmp"), Opaque(PatternTopDown).Select((b, i) => i is >= 32 and < 35 ? (byte)(i - 31) : b).ToArray() },
        // Raw DDS data is uploaded in file order with the first stored row at the bottom, as content made
        // for the player expects; a file stored top row first therefore shows upside down.
        { "pics/pattern.dds", File("pattern32.dds"), Flipped(PatternTopDown) },
        // KTX stores the bottom row first.
        { "pics/pattern.ktx", Ktx(0x1908, 4, 4, [PatternBottomUp]), PatternTopDown },
        { "pics/pattern565.ktx", Ktx(0x8D62, 1, 1, [[0x1F, 0xF8]]), [255, 0, 255, 255] },
        { "pics/pattern4444.ktx", Ktx(0x8056, 1, 1, [[0x48, 0xF0]]), [255, 0, 68, 136] },
        // One ETC2 block whose 4 × 4 pixels are drawn from it on the CPU (planar: a smooth gradient).
        { "pics/planar.ktx", Ktx(0x9274, 4, 4, [Convert.FromHexString("5050F363D0CF8FEE")]), PlanarTopDown() },
    };

    /// <summary>
    /// The texture's name must be the full resource name, folder and extension included, and the
    /// pixels must match byte for byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void EveryFormatLoadsNamedAfterItsResourceWithTheSamePixels(string name, byte[] bytes, byte[] drawn)
    {
        var result = LoadAndDraw(name, bytes);

        Assert.NotNull(result);
        Assert.Equal(name, result.Value.Name);
        Assert.Equal(drawn, result.Value.Drawn);
    }

    [Theory]
    [InlineData("blocks-dxt1.dds", false)]
    [InlineData("blocks-dxt5.dds", true)]
    public void DxtBlocksDrawTheirSourcePixels(string file, bool alpha)
    {
        var drawn = LoadAndDraw(file, File(file))!.Value.Drawn;

        // Shown bottom up like all DDS data: the source's top row (transparent on the right in DXT5) is drawn last.
        for (var x = 0; x < 8; x++)
        {
            // Skips three rows of 8 pixels to reach the fourth: x = 5 starts at byte (24 + 5) × 4
            // = 116.
            var p = drawn.AsSpan((3 * 8 + x) * 4, 4).ToArray();
            // The left half alternates red and white, starting with red; the right half is blue,
            // with alpha 0 in the DXT5 file and 255 in the DXT1 file.
            byte[] expected = x >= 4 ? [0, 0, 255, (byte)(alpha ? 0 : 255)] : x % 2 == 0 ? [255, 0, 0, 255] : [255, 255, 255, 255];
            Assert.Equal(expected, p);
        }
    }

    /// <summary>
    /// The bitmap is read directly with GetPixels32 rather than by drawing, since a drawn result
    /// would not show whether a readable copy exists.
    /// </summary>
    [Fact]
    public void OnlyBitmapsKeepAReadableCopy()
    {
        var provider = new FakeProvider();
        provider.files["a.bmp"] = File("pattern32.bmp");
        provider.files["a.tga"] = File("pattern32.tga");
        var (bmpPixels, tgaReadable) = OnGpu(() =>
        {
            Texture? bmp = null, tga = null;
            TextureResource.Load("a.bmp", t => bmp = t, provider);
            TextureResource.Load("a.tga", t => tga = t, provider);
            var result = (bmp!.GetPixels32(), tga!.IsReadable);
            bmp.Destroy();
            tga.Destroy();
            return result;
        });

        Assert.Equal(PatternTopDown, bmpPixels);
        Assert.False(tgaReadable);
    }

    [Fact]
    public void JpegGoesToTheRuntimeDecoder()
    {
        var result = LoadAndDraw("pics/pattern.jpg", File("pattern.jpg"))!.Value;
        Assert.Equal((4, 4), (result.Width, result.Height));
        // JPEG is lossy, so only the red value of the top left pixel is checked, and only within a
        // range.
        Assert.InRange(result.Drawn[0], 200, 255);
    }

    /// <summary>
    /// Both files are named as 8 × 8 pictures, but GetResolution reads a size from the PNG and none
    /// from the GIF, as the Resolutions cases show. A null PNG result turns into (0, 0) and fails
    /// the comparison.
    /// </summary>
    [Fact]
    public void EightByEightStandsOnlyWithAReadableHeader()
    {
        Assert.Equal((8, 8), LoadAndDraw("plain8.png", File("plain8.png")) is { } png ? (png.Width, png.Height) : (0, 0));
        Assert.Null(LoadAndDraw("plain8.gif", File("plain8.gif")));
    }

    [Fact]
    public void ShortOrUnknownOrRefusedDataGivesNullFromTheChosenDecoderOnly()
    {
        using var log = new CapturingLogSink();
        // Starts with a full PNG signature but is 15 bytes long, so the length check has to win
        // over the recognised format.
        byte[] pngStart = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0, 0, 0, 0];

        Assert.Null(LoadAndDraw("short.png", pngStart));
        Assert.Equal(["Texture 'short.png': 15 bytes are too few for any picture"], log.Messages);

        // Exactly 16 bytes, one more than the refused length, so the data gets past the length
        // check and on to a decoder.
        Assert.Null(LoadAndDraw("unknown.bin", "sixteen letters!"u8.ToArray()));
        // The runtime's decoder was asked: its lines begin "Texture:".
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Texture:", StringComparison.Ordinal));

        // Needed because the lines left by the unknown file would make the check for no "Texture:"
        // lines fail.
        log.Clear();
        // The BM mark selects the bitmap decoder, and its refusal is final: the runtime's decoder
        // must not be tried afterwards.
        Assert.Null(LoadAndDraw("broken.bmp", Concat("BM"u8.ToArray(), new byte[40])));
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Texture:", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("BMP image refused", StringComparison.Ordinal));
    }

    [Fact]
    public void HeicIsReportedAndGivesNoTexture()
    {
        using var log = new CapturingLogSink();
        Assert.Null(LoadAndDraw("photo.heic", File("photo.heic")));
        Assert.Contains(log.Lines, l => l is (LogLevel.Error, HeicImageProbe.NotSupportedMessage));
    }

    [Fact]
    public void BlocksTheDeviceCannotShowGiveNullWithAReason()
    {
        using var log = new CapturingLogSink();
        // 32 bytes fill one 8 × 8 level at 4 bits per pixel, so the refusal comes from the format
        // and not from missing data. The logged reason has to name the layout.
        Assert.Null(LoadAndDraw("pvrtc.ktx", Ktx(0x8C00, 8, 8, [new byte[32]])));
        Assert.Contains(log.Lines, l => l.Message.Contains("PvrtcRgb4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both heights halve to 50, so the width decides. 100 would become 50, which is no multiple of
    /// the 4-pixel block, and the picture stays whole; 104 becomes 52, which is, and the picture
    /// loads at 52 × 50.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100)]
    [InlineData(104, 100, 52, 50)]
    public void BlockFilesThatReductionWouldLeaveOutOfBlockSizeStayWhole(int width, int height, int expectedWidth, int expectedHeight)
    {
        // A reduced load needs smaller levels in the file. For 100 × 100 the chain has 7: 100, 50,
        // 25, 12, 6, 3, 1.
        var levels = PixelLayouts.FullChainLength(width, height);
        var file = Dds(width, height, 0x4, "DXT1", mipCount: (uint)levels, flags: 0x21007,
            payload: new byte[PixelLayout.Dxt1.ChainSize(width, height, levels)]);
        TextureSettings.Reduction = 1;

        var size = OnGpu(() =>
        {
            var t = DdsTextureLoader.Load(file, -1)!;
            // The reduction is read back too, because loading must leave the shared setting at 1
            // even when the picture stays whole.
            var s = (t.Width, t.Height, TextureSettings.Reduction);
            t.Destroy();
            return s;
        });

        Assert.Equal((expectedWidth, expectedHeight, 1), size);
    }

    [Fact]
    public void CachedResourceLoadsTheFirstNameAndUnloadsOnce()
    {
        var provider = new FakeProvider();
        provider.files["a.png"] = File("pattern.png");
        provider.files["b.png"] = File("plain8.png");
        ResProvider.Provider = provider;
        var resource = new TextureResource();

        var (loaded, completions, destroyedOnce, destroyedTwice) = OnGpu(() =>
        {
            var done = 0;
            resource.Load(["a.png", "b.png"], () => done++);
            // Held separately so that its state can still be checked after the resource has
            // unloaded it.
            var texture = resource.Value!;
            resource.Unload();
            var once = texture.IsDestroyed;
            // A repeated unload must do no harm.
            resource.Unload();
            return (texture.Name, done, once, texture.IsDestroyed);
        });

        Assert.Equal(("a.png", 1, true, true), (loaded, completions, destroyedOnce, destroyedTwice));
        // The second name exists in the provider as well, so this shows that it is not even asked
        // for.
        Assert.Equal(["a.png"], provider.requests);
        Assert.Same(resource.Value, resource.Value);
        Assert.Equal(typeof(Texture), resource.GetResourceType());
    }

    [Fact]
    public void MissingPicturesStillCompleteWithNull()
    {
        var resource = new TextureResource();
        var done = 0;
        using var log = new CapturingLogSink();

        OnGpu(() =>
        {
            // No current provider, then one that lacks the name, then an empty name.
            resource.Load(["a.png"], () => done++);
            ResProvider.Provider = new FakeProvider();
            resource.Load(["a.png"], () => done++);
            // A null answer adds 1 and a texture would add 100, so the total of 3 proves that all
            // three loads completed and that this one gave null.
            TextureResource.Load("", t => done += t is null ? 1 : 100);
            TextureResource.Unload(null);
            return 0;
        });

        Assert.Equal(3, done);
        Assert.Null(resource.Value);
        // Said once for the picture asked for twice, with its path; nothing for no name at all.
        Assert.Equal(["Picture \"a.png\" is missing"], log.Messages.Where(m => m.Contains("missing", StringComparison.Ordinal)));
    }

    /// <summary>
    /// White and Black are shared, so destroying them would break every other user. Unload refuses
    /// with an error on each call, hence two lines for two calls.
    /// </summary>
    [Fact]
    public void BuiltInTexturesAreNeverDestroyedHere()
    {
        using var log = new CapturingLogSink();
        var destroyed = OnGpu(() =>
        {
            TextureResource.Unload(Texture.White);
            TextureResource.Unload(Texture.Black);
            return Texture.White.IsDestroyed || Texture.Black.IsDestroyed;
        });

        Assert.False(destroyed);
        Assert.Equal(2, log.Lines.Count(l => l is (LogLevel.Error, TextureResource.BuiltInUnloadMessage)));
    }

    /// <summary>
    /// Segment lengths count their own two bytes: APP0 of 16 is followed by 14 bytes, C4 of 6 by 4.
    /// In the frame, 01 2C is 300 and 01 F4 is 500. A length of zero is impossible and must end the
    /// search. A PNG's height ends at byte 24, so 23 bytes are one too few, while the IDAT case is
    /// long enough and fails on its chunk name.
    /// </summary>
    public static TheoryData<string, byte[], bool, int, int> Resolutions => new()
    {
        { "baseline JPEG", File("pattern.jpg"), true, 4, 4 },
        { "PNG", File("plain8.png"), true, 8, 8 },
        // SOI, APP0 of 16, a Huffman table (C4) of 6, then a progressive frame (C2): height 300, width 500.
        { "progressive JPEG after a C4 segment", Concat([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10], new byte[14],
            [0xFF, 0xC4, 0x00, 0x06, 0xC0, 0xC0, 0xC0, 0xC0], [0xFF, 0xC2, 0x00, 0x11, 0x08, 0x01, 0x2C, 0x01, 0xF4], new byte[12]), true, 500, 300 },
        { "JPEG with a zero first length", Concat([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00], new byte[30]), false, 0, 0 },
        { "JPEG without a frame", Concat([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10], new byte[14], [0xFF, 0xC4, 0x00, 0x06], new byte[20]), false, 0, 0 },
        { "PNG without IHDR first", Concat(File("plain8.png")[..12], "IDAT"u8.ToArray(), new byte[10]), false, 0, 0 },
        { "too short", File("plain8.png")[..23], false, 0, 0 },
        { "GIF", File("plain8.gif"), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void ResolutionIsReadFromJpegFramesAndPngHeaders(string name, byte[] data, bool found, int width, int height)
    {
        // The case name is passed as the message so that a failure tells which row broke. Refused
        // data must also leave both sizes at zero.
        Assert.True(found == TextureResource.GetResolution(data, out var w, out var h), name);
        Assert.Equal((width, height), (w, h));
    }
}
