/*
 * Builds pictures in memory, loads them through TextureResource from inside a running frame, and
 * compares the drawn pixels with the expected ones. RunFrames steps a loop on the shared render
 * thread until the callbacks have answered, and Draw then reads the texture back on that same
 * thread. The provider, the upload state and the WorkerJob flag are static, so they are reset
 * around the tests, which belong to the serial collection.
 */
using System.IO.Compression;
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources;

/// <summary>Pictures loaded inside a frame: decoded on a pool thread, sent up in strips over later frames.</summary>
[Collection(SerialCollection.Name)]
public sealed class PictureUploadsTests : IDisposable
{
    public PictureUploadsTests()
    {
        ResProvider.ResetForTests();
        RenderThread.Shared.Run(() => { });
    }

    public void Dispose()
    {
        // One theory row sets this static flag; left on, it would change how pictures load in
        // later tests.
        WorkerJob.InCallingFrame = false;
        ResProvider.ResetForTests();
        RenderThread.Shared.Run(PictureUploads.ResetForTests);
    }

    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> whose pixel (x, y from the top) is (x, y, x + y, 255) mod 256.</summary>
    internal static byte[] GradientPng(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // A PNG row begins with its filter type. Zero means unfiltered, so the pixel bytes
            // that follow can be written as they are.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
                raw.Write([(byte)x, (byte)y, (byte)(x + y), 255]);
        }
        var packed = new MemoryStream();
        // The zlib stream has to be closed before the packed bytes are read, because closing it
        // writes the last block and the checksum. Leaving the memory stream open keeps it usable
        // afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        // In the header chunk, 8 is the bit depth and 6 the colour type RGBA. The three zeros
        // select the standard compression and filtering, and no interlacing.
        return Concat([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A],
            Chunk("IHDR", Concat(U32BE((uint)width), U32BE((uint)height), [8, 6, 0, 0, 0])),
            Chunk("IDAT", packed.ToArray()), Chunk("IEND", []));
    }

    private static byte[] Chunk(string type, byte[] content)
    {
        // Type and content are joined first because the checksum covers both, while the length
        // counts the content alone.
        var typed = Concat(System.Text.Encoding.ASCII.GetBytes(type), content);
        return Concat(U32BE((uint)content.Length), typed, U32BE(Crc(typed)));
    }

    /// <summary>The PNG chunk checksum of type and content.</summary>
    internal static uint Crc(ReadOnlySpan<byte> typed)
    {
        // This is CRC-32 worked bit by bit, lowest bit first, starting from all ones and inverted
        // at the end. The empty IEND chunk, for example, gives 0xAE426082.
        uint crc = 0xFFFFFFFF;
        foreach (var b in typed)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Runs frames of a new loop on the render thread, <paramref name="start"/> inside the first, until <paramref name="done"/> or 600 frames.</summary>
    private static int RunFrames(Action start, Func<bool> done)
    {
        var loop = new FrameLoop(new ManualFrameClock()) { RethrowExceptions = true };
        var started = false;
        loop.FrameUpdate += () =>
        {
            // The handler stays attached for every frame, so this guard keeps the load from being
            // started again in the second one.
            if (started)
                return;
            started = true;
            start();
        };
        var frames = 0;
        while (frames < 600)
        {
            // The frame is counted before the condition is checked, so an answer given inside the
            // first frame returns 1. Reaching 600 only ends the loop; the caller's own assertions
            // have to notice that nothing arrived.
            RenderThread.Shared.Run(loop.RunFrame);
            frames++;
            if (done())
                break;
            // The pause gives the pool thread time to decode between frames.
            Thread.Sleep(1);
        }
        return frames;
    }

    private static byte[] Draw(Texture texture) => RenderThread.Shared.Run(() =>
    {
        // Point filtering and a target of the same size map one texel to one pixel, which lets the
        // tests compare exact bytes.
        texture.FilterMode = FilterMode.Point;
        var rt = RenderTexture.Create(texture.Width, texture.Height)!;
        Graphics.Blit(texture, rt, Vector2.One, Vector2.Zero);
        var pixels = rt.GetPixels32();
        rt.Destroy();
        return pixels;
    });

    [Theory]
    [InlineData(false)]
    // A run that must give the same frames every time gets the picture inside the asking frame.
    [InlineData(true)]
    public void APictureLargerThanAStripArrivesInALaterFrameWithEveryRowInPlace(bool inCallingFrame)
    {
        WorkerJob.InCallingFrame = inCallingFrame;
        // 400 × 500 RGBA is 800 KB: more than one strip goes up.
        const int width = 400, height = 500;
        var folder = Directory.CreateTempSubdirectory("novaro-pictures");
        System.IO.File.WriteAllBytes(Path.Combine(folder.FullName, "big.png"), GradientPng(width, height));
        var provider = new FolderResProvider(folder.FullName);
        Texture? texture = null;
        var answers = 0;
        var answeredInside = false;

        var frames = RunFrames(() =>
        {
            TextureResource.Load("big.png", t =>
            {
                texture = t;
                answers++;
            }, provider);
            // Read straight after Load returns, this tells an answer given inside the call from
            // one that came in a later frame.
            answeredInside = answers > 0;
        }, () => answers > 0);

        Assert.Equal(inCallingFrame, answeredInside);
        Assert.Equal(1, answers);
        Assert.Equal(inCallingFrame, frames == 1);
        Assert.NotNull(texture);
        Assert.Equal(("big.png", width, height), (texture.Name, texture.Width, texture.Height));
        var drawn = Draw(texture);
        foreach (var (x, y) in new[] { (0, 0), (399, 0), (5, 130), (17, 131), (250, 262), (399, 499) })
        {
            // For (250, 262) the index is (262 × 400 + 250) × 4 = 420200, and the expected bytes
            // are 250, 6, 0, 255, since 262 and 512 wrap at 256.
            var i = (y * width + x) * 4;
            Assert.Equal(new byte[] { (byte)x, (byte)y, (byte)(x + y), 255 }, drawn[i..(i + 4)]);
        }
        RenderThread.Shared.Run(texture.Destroy);
        folder.Delete(recursive: true);
    }

    [Fact]
    public void AResourceUnloadedWhileItsPictureIsOnTheWayDestroysItWhenItLands()
    {
        var provider = new FakeProvider();
        provider.files["a.png"] = File("pattern.png");
        ResProvider.Provider = provider;
        var resource = new TextureResource();
        var completions = 0;
        Texture? landed = null;
        // A second load of the same picture shows when the first has landed, then the first resource is looked at.
        RunFrames(() =>
        {
            // Unloading right after the load leaves the request in flight. Its completion must
            // still be called once, but the resource's value has to stay null.
            resource.Load(["a.png"], () => completions++);
            resource.Unload();
            TextureResource.Load("a.png", t => landed = t);
        }, () => completions > 0 && landed is not null);

        Assert.Equal(1, completions);
        Assert.Null(resource.Value);
        Assert.Equal(PatternTopDown, Draw(landed!));
        RenderThread.Shared.Run(landed!.Destroy);
    }

    [Fact]
    public void FilesNoWorkerDecoderTakesStillLoadOnTheMainThread()
    {
        var provider = new FakeProvider();
        provider.files["a.tga"] = File("pattern32.tga");
        // Forty bytes hold the signature, the 33-byte mark where the header chunk ends, and 7
        // bytes more, so no pixel data is left.
        provider.files["broken.png"] = File("pattern.png")[..40];
        Texture? tga = null;
        var answers = 0;
        using var log = new CapturingLogSink();

        RunFrames(() =>
        {
            TextureResource.Load("a.tga", t => { tga = t; answers++; }, provider);
            // A null answer adds 1 and a texture adds 100, so the total is 2 only if the broken
            // picture gave null; a texture would make it 101.
            TextureResource.Load("broken.png", t => answers += t is null ? 1 : 100, provider);
        }, () => answers >= 2);

        Assert.Equal(2, answers);
        Assert.Equal(PatternTopDown, Draw(tga!));
        Assert.Contains(log.Lines, l => l.Message.Contains("broken.png", StringComparison.Ordinal));
        RenderThread.Shared.Run(tga!.Destroy);
    }
}
