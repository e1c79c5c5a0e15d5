/*
 * Checks how textures are made, read and destroyed: raw formats, PNG decoding, refused input,
 * mipmap reduction, built-ins and the thread rule. Pixel reads count rows from the top while
 * sampling has its origin at the lower left, and the tests pin both. Bad data is expected to give
 * null and a logged error, which a CapturingLogSink collects; misuse, such as reading an
 * unreadable texture, is expected to throw. GPU work goes through Gpu.Run, which returns values to
 * assert on outside.
 */
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because
/// Reduction and the built-in textures are shared by the whole process.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class TextureTests
{
    // 2 × 2 PNG: red, green on the top row; blue, transparent white below.
    private const string Png2x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAgwAABIyQj4ccUx4AAAAABJRU5ErkJggg==";

    // A PNG header declaring 100,000 × 100,000 pixels and nothing after it.
    private const string HugePngHeader = "iVBORw0KGgoAAAANSUhEUgABhqAAAYagCAYAAACoUgvI";

    public static TheoryData<TextureFormat, byte[]> FormatsOfOneRedAndOneBluePixel => new()
    {
        { TextureFormat.RGBA32, [255, 0, 0, 255, 0, 0, 255, 128] },
        { TextureFormat.ARGB32, [255, 255, 0, 0, 128, 0, 0, 255] },
        { TextureFormat.RGB24, [255, 0, 0, 0, 0, 255] },
    };

    /// <summary>Each format with its rows top first, then bottom first.</summary>
    public static TheoryData<TextureFormat, byte[], bool> FormatsInBothRowOrders()
    {
        var rows = new TheoryData<TextureFormat, byte[], bool>();
        foreach (var row in FormatsOfOneRedAndOneBluePixel)
        {
            var (format, data) = ((TextureFormat)row[0], (byte[])row[1]);
            rows.Add(format, data, false);
            // The image is one pixel wide and two high, so half the array is one row. For RGB24
            // the result is bytes 3 to 5 followed by 0 to 2, which with the flag set describes the
            // same picture.
            rows.Add(format, [.. data[(data.Length / 2)..], .. data[..(data.Length / 2)]], true);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(FormatsInBothRowOrders))]
    public void RawPixelFormatsReadBackAsRgbaAndDrawTheSame(TextureFormat format, byte[] rows, bool bottomFirst) =>
        CheckRawPixels(format, rows, bottomFirst);

    private static void CheckRawPixels(TextureFormat format, byte[] data, bool bottomFirst)
    {
        // RGB24 stores no alpha, so its blue pixel has to read back as opaque; the other formats
        // carry 128.
        var blueAlpha = format == TextureFormat.RGB24 ? (byte)255 : (byte)128;
        var (readable, drawn) = Gpu.Run(() =>
        {
            // 1 × 2: the red pixel is the top row.
            var t = Texture.FromPixels(1, 2, format, data, keepReadable: true, bottomRowFirst: bottomFirst)!;
            t.FilterMode = FilterMode.Point;
            var rt = RenderTexture.Create(1, 2)!;
            // Scale one and offset zero copy the whole texture. The copy has to replace the
            // target's pixels, since blending would change the half-transparent blue and break the
            // comparison with the direct read.
            Graphics.Blit(t, rt, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
            var result = (t.GetPixels32(), rt.GetPixels32());
            t.Destroy();
            rt.Destroy();
            return result;
        });

        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, blueAlpha }, readable);
        Assert.Equal(readable, drawn);
    }

    [Fact]
    public void PngDecodesTopRowFirstAndSamplesWithOriginAtLowerLeft()
    {
        var bytes = Convert.FromBase64String(Png2x2);
        var (topLeft, bottomRight, sampledLowerLeft) = Gpu.Run(() =>
        {
            var t = Texture.Decode(bytes, keepReadable: true, name: "fixture.png")!;
            t.FilterMode = FilterMode.Point;
            var mat = Gpu.Unlit(t);
            var quad = Gpu.Quad(0, 0, 2, 2);
            var rt = RenderTexture.Create(2, 2)!;
            Graphics.Clear(rt, Color.Clear);
            Graphics.SetRenderTarget(rt);
            Graphics.ViewProjection = Graphics.Ortho(0, 2, 0, 2);
            Gpu.Draw(quad, mat);
            Graphics.SetRenderTarget(null);
            // GetPixel counts rows from the top, so (0, 1) is the lower-left pixel of the 2 × 2
            // target and should show the image's bottom-left blue.
            var lowerLeft = rt.GetPixel(0, 1);
            Assert.Equal("fixture.png", t.Name);
            var r = (t.GetPixel(0, 0), t.GetPixel(1, 1), lowerLeft);
            t.Destroy();
            rt.Destroy();
            quad.Destroy();
            return r;
        });

        Assert.Equal(new Color32(255, 0, 0), topLeft);
        // The white under zero alpha has to survive decoding; premultiplied colour would read as
        // black here.
        Assert.Equal(new Color32(255, 255, 255, 0), bottomRight);
        Assert.Equal(new Color32(0, 0, 255), sampledLowerLeft);
    }

    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "not an image", "this is not a picture at all"u8.ToArray() },
        { "truncated png", Convert.FromBase64String(Png2x2)[..40] },
        { "huge declared size", Convert.FromBase64String(HugePngHeader) },
        // JPEG segments before the frame header that run past the end once made decoding never return.
        { "jpeg cut inside its first segment", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01] },
        { "jpeg comment longer than the file", [0xFF, 0xD8, 0xFF, 0xFE, 0xFF, 0xF0, .. new byte[64], 0xFF, 0xD9] },
    };

    /// <summary>
    /// Throwing fails this test just as returning a texture does: callers get null and find the
    /// reason in the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImageBytesAreLoggedAndGiveNull(string what, byte[] bytes)
    {
        using var log = new CapturingLogSink();
        var texture = Gpu.Run(() => Texture.Decode(bytes, name: what));
        Assert.Null(texture);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Texture", StringComparison.Ordinal));
    }

    [Fact]
    public void AChunkLengthPastTheEndAllocatesNothingLarge()
    {
        // The 2 × 2 PNG with its image data chunk claiming about 1 GB.
        var bytes = Convert.FromBase64String(Png2x2);
        // A PNG has 8 signature bytes and a 25-byte header chunk, so byte 33 is the highest byte
        // of the next chunk's big-endian length. 0x3C there makes the length at least 0x3C000000,
        // about 1.007 billion.
        bytes[33] = 0x3C;
        using var log = new CapturingLogSink();
        var (texture, allocated) = Gpu.Run(() =>
        {
            // The counter is per thread, so both readings have to be taken inside the callback, on
            // the thread that decodes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Texture.Decode(bytes, name: "long chunk");
            return (t, GC.GetAllocatedBytesForCurrentThread() - before);
        });

        Assert.Null(texture);
        // The limit is 1 MiB, so reserving a buffer from the claimed length would exceed it many
        // times over.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a {bytes.Length}-byte file");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Texture", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the third row 1 &lt;&lt; 22 bytes are exactly 1 &lt;&lt; 20 pixels × 4, so only the width
    /// is at fault. In the last, 4 × 4 × 4 = 64 bytes are needed and one is missing.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 64)]
    [InlineData(4, -1, 64)]
    [InlineData(1 << 20, 1, 1 << 22)]
    [InlineData(4, 4, 63)]
    public void BadSizesOrShortDataAreLoggedAndGiveNull(int w, int h, int bytes)
    {
        using var log = new CapturingLogSink();
        Assert.Null(Gpu.Run(() => Texture.FromPixels(w, h, TextureFormat.RGBA32, new byte[bytes])));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void BuiltInTexturesAreSharedAndSurviveDestroy()
    {
        var (white, black, stillThere) = Gpu.Run(() =>
        {
            // Built-in textures are shared by all users, so this call has to leave White in place;
            // the reads on the next line come after it on purpose.
            Texture.White.Destroy();
            return (Texture.White.GetPixel(0, 0), Texture.Black.GetPixel(3, 3), !Texture.White.IsDestroyed && Texture.White.IsBuiltIn);
        });
        Assert.Equal(new Color32(255, 255, 255), white);
        Assert.Equal(new Color32(0, 0, 0), black);
        Assert.True(stillThere);
    }

    [Fact]
    public void ReductionDropsTopLevelsOfAMipmapChainOnly()
    {
        // 4 × 4 red, then 2 × 2 green, then 1 × 1 blue.
        var chain = new List<byte>();
        // Levels follow each other from largest to smallest, 16 + 4 + 1 pixels or 84 bytes, and
        // each has its own colour to show which one ended up on top.
        chain.AddRange(Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 16).SelectMany(b => b));
        chain.AddRange(Enumerable.Repeat(new byte[] { 0, 255, 0, 255 }, 4).SelectMany(b => b));
        chain.AddRange(new byte[] { 0, 0, 255, 255 });
        try
        {
            // Has to be set before the textures are made. A value of 1 drops one level, so the
            // three-level chain starts at the green 2 × 2 one.
            TextureSettings.Reduction = 1;
            var (w, h, pixel, plainW) = Gpu.Run(() =>
            {
                var t = Texture.FromPixels(4, 4, TextureFormat.RGBA32, chain.ToArray(), keepReadable: true, mipLevels: 3)!;
                // Gets the same bytes but no level count, so it has a single level that must not
                // be dropped and stays 4 wide.
                var plain = Texture.FromPixels(4, 4, TextureFormat.RGBA32, chain.ToArray())!;
                var r = (t.Width, t.Height, t.GetPixel(0, 0), plain.Width);
                t.Destroy();
                plain.Destroy();
                return r;
            });
            Assert.Equal((2, 2), (w, h));
            Assert.Equal(new Color32(0, 255, 0), pixel);
            Assert.Equal(4, plainW);
        }
        finally
        {
            // The setting is static; left at 1, it would shrink mipmapped textures made by later
            // tests.
            TextureSettings.Reduction = 0;
        }
    }

    [Fact]
    public void GlWorkOffTheRenderThreadFailsLoudly()
    {
        Gpu.Run(() => { });
        // Called from the test's own thread. Unlike bad pixel data, this has to throw rather than
        // log and return null.
        var e = Assert.Throws<InvalidOperationException>(() => Texture.FromPixels(1, 1, TextureFormat.RGBA32, new byte[4]));
        Assert.Contains("thread", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DestroyTwiceIsHarmlessAndUnreadableTexturesSayWhy()
    {
        Gpu.Run(() =>
        {
            var t = Texture.FromPixels(1, 1, TextureFormat.RGBA32, new byte[4])!;
            // Textures are not readable unless keepReadable is passed, so the pixel read below has
            // to throw instead of returning something empty.
            Assert.False(t.IsReadable);
            Assert.Throws<InvalidOperationException>(() => t.GetPixels32());
            t.Destroy();
            t.Destroy();
            Assert.True(t.IsDestroyed);
        });

        // Destroyed from another thread: marked at once, freed by the render thread later.
        var (texture, mesh) = Gpu.Run(() => (Texture.FromPixels(1, 1, TextureFormat.RGBA32, new byte[4])!, Gpu.Quad(0, 0, 1, 1)));
        // Uploading first gives the mesh GPU buffers, so that destroying it from this thread
        // leaves something for the render thread to free.
        Gpu.Run(() => mesh.Upload());
        texture.Destroy();
        mesh.Destroy();
        Assert.True(texture.IsDestroyed && mesh.IsDestroyed);
        // One more run after the destroys from outside: White still reading as white shows that
        // the render thread keeps working.
        Gpu.Run(() => Assert.Equal(new Color32(255, 255, 255), Texture.White.GetPixel(0, 0)));
    }
}
