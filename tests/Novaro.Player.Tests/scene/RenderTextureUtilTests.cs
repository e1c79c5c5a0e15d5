/*
 * Checks how a render texture's size and format are chosen for a device, and that textures are
 * taken from a pool and returned. The first class feeds Choose a table of requests and made-up
 * device limits, so its rows need no real device; the second creates and releases textures on the
 * render thread and watches the pool's count.
 */
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Scene.RenderTextureUtil;

namespace Novaro.Player.Tests.Scene;

public sealed class RenderTextureUtilTests
{
    /// <summary>A device: system memory in MB, largest texture side, whether it draws into 16-bit formats.</summary>
    public sealed record Device(int MemoryMB, int MaxTexture = 4096, bool Supports16Bit = true)
    {
        /// <summary>
        /// The default format passes even when Supports16Bit is false, so there is something to
        /// fall back to.
        /// </summary>
        internal DeviceLimits Limits => new(MemoryMB, MaxTexture, format => format == RenderTextureFormat.Default || Supports16Bit);
    }

    /// <summary>
    /// A side over the limit scales both: 1080 × 1920 held to 1024 tall is 1080 × 1024 / 1920 = 576
    /// wide. In the thin row 10 × 2048 / 100,000 is about 0.2, which is raised to 1.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool, Device, (int, int, RenderTextureFormat)> Cases => new()
    {
        { "within the limit", 1080, 1920, false, false, true, new Device(4096), (1080, 1920, RenderTextureFormat.Default) },
        { "little memory: 1024 tall, 16-bit", 1080, 1920, false, false, false, new Device(1024), (576, 1024, RenderTextureFormat.RGB565) },
        { "capped at 2048", 3000, 3000, false, false, false, new Device(8192), (2048, 2048, RenderTextureFormat.Default) },
        { "capped at the largest texture", 4000, 1000, false, false, false, new Device(8192, 1500), (1500, 375, RenderTextureFormat.Default) },
        { "compact without alpha", 64, 64, true, false, false, new Device(8192), (64, 64, RenderTextureFormat.RGB565) },
        { "compact with alpha", 64, 64, true, true, true, new Device(8192), (64, 64, RenderTextureFormat.ARGB4444) },
        { "compact, format unsupported", 64, 64, true, false, false, new Device(8192, Supports16Bit: false), (64, 64, RenderTextureFormat.Default) },
        { "1800 MB picks 16-bit", 64, 64, false, false, true, new Device(1800), (64, 64, RenderTextureFormat.ARGB4444) },
        { "1800 MB keeping the format", 64, 64, false, true, true, new Device(1800), (64, 64, RenderTextureFormat.Default) },
        { "a thin side keeps one pixel", 100_000, 10, false, false, false, new Device(8192), (2048, 1, RenderTextureFormat.Default) },
        { "no overflow on huge sizes", 10, 2_000_000_000, false, false, false, new Device(8192), (1, 2048, RenderTextureFormat.Default) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SizeAndFormatFollowTheDevice(string name, int w, int h, bool compact, bool keepFormat, bool alpha, Device device, (int, int, RenderTextureFormat) expected)
    {
        Assert.True(expected == Choose(w, h, compact, keepFormat, alpha, device.Limits), $"{name}: {Choose(w, h, compact, keepFormat, alpha, device.Limits)}");
    }
}

/// <summary>
/// The pool's count is shared state, so these tests belong to the serial collection.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class RenderTextureUtilPoolTests
{
    [Fact]
    public void TexturesComeFromThePoolAndGoBack()
    {
        RenderThread.Shared.Run(() =>
        {
            // Counted relative to the start, since other textures may already be in use.
            var inUse = RenderTexturePool.InUseCount;
            var rt = RenderTextureUtil.Create(32, 16, compact: false, keepFormat: true, alpha: true)!;
            Assert.Equal((32, 16), (rt.Width, rt.Height));
            Assert.Equal(inUse + 1, RenderTexturePool.InUseCount);
            RenderTextureUtil.Release(rt);
            // Releasing null must neither throw nor change the count.
            RenderTextureUtil.Release(null);
            Assert.Equal(inUse, RenderTexturePool.InUseCount);
            // An equal request after the release gets the same instance back, which shows it was
            // kept rather than destroyed.
            Assert.Same(rt, RenderTextureUtil.Create(32, 16, false, true, true));
            RenderTextureUtil.Release(rt);
        });
    }
}
