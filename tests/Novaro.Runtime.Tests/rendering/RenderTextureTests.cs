/*
 * Checks drawing into render textures and reading them back: alpha after blending, row order,
 * copies, blits, pooling, compact formats and refused sizes. GPU work runs inside Gpu.Run or
 * Gpu.Render callbacks, which return plain values to assert on outside. World y runs up while
 * pixel rows are counted from the top, so expected rows are flipped. Tests that bind a target
 * themselves also set a ViewProjection of one unit per pixel, and set the target back to null
 * before leaving.
 */
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class RenderTextureTests
{
    /// <summary>A w × h quad whose orange fades from transparent at the left to opaque at the right.</summary>
    internal static Mesh SoftEdge(float w, float h)
    {
        // Both ends have the same RGB and differ only in alpha, so interpolating between them
        // changes coverage but not hue.
        var clear = new Color32(230, 120, 20, 0);
        var solid = new Color32(230, 120, 20, 255);
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(w, 0, 0), new(0, h, 0), new(w, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Colors = [clear, solid, clear, solid],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        return mesh;
    }

    [Fact]
    public void ASoftEdgeDrawnIntoATransparentTargetCompositesAsIfDrawnOnTheGround()
    {
        // A snapshot's alpha must be the edge's coverage, or drawing it premultiplied lightens (a² too
        // small) or darkens every half-covered pixel.
        const int w = 32, h = 2;
        var ground = new Color(40 / 255f, 160 / 255f, 90 / 255f, 1f);
        // The reference result: the edge blended straight onto the opaque ground, with no texture
        // in between.
        var direct = Gpu.Render(w, h, ground, () =>
        {
            var edge = SoftEdge(w, h);
            Gpu.Draw(edge, Gpu.Unlit());
            edge.Destroy();
        });

        var composited = Gpu.Run(() =>
        {
            var snapshot = RenderTexture.Create(w, h)!;
            var target = RenderTexture.Create(w, h)!;
            try
            {
                Graphics.Clear(snapshot, Color.Clear);
                Graphics.SetRenderTarget(snapshot);
                // Not set again for the second target, which has the same size and needs the same
                // mapping.
                Graphics.ViewProjection = Graphics.Ortho(0, w, 0, h);
                var edge = SoftEdge(w, h);
                Gpu.Draw(edge, Gpu.Unlit());
                edge.Destroy();

                Graphics.Clear(target, ground);
                Graphics.SetRenderTarget(target);
                var quad = Gpu.Quad(0, 0, w, h);
                var material = Gpu.Unlit(snapshot);
                // At coverage 0.5 the snapshot holds 0.5 × edge with alpha 0.5, and this blend
                // adds (1 - 0.5) × ground, the same as drawing directly. Were the stored alpha 0.5
                // × 0.5 = 0.25, the ground would count 0.75 and the pixel would come out too
                // light.
                material.Blend = BlendState.Premultiplied;
                Gpu.Draw(quad, material);
                quad.Destroy();
                Graphics.SetRenderTarget(null);
                // The pixels are read while the return value is built, before the finally block
                // destroys the target.
                return new Pixels(w, h, target.GetPixels32());
            }
            finally
            {
                Graphics.SetRenderTarget(null);
                snapshot.Destroy();
                target.Destroy();
            }
        });

        // The edge varies only along x, so one row covers every coverage step. The comparison is
        // approximate because the detour through the snapshot rounds to stored values once more.
        for (var x = 0; x < w; x++)
            ColorAssert.Near(direct.At(x, 0), composited.At(x, 0));
    }

    [Fact]
    public void ReadBackRunsTopRowFirstWhateverGlStores()
    {
        // A red band over the lower quarter of the world (y up) must come back in the last rows.
        var p = Gpu.Render(8, 8, Color.Clear, () =>
        {
            var quad = Gpu.Quad(0, 0, 8, 2, new Color32(255, 0, 0));
            Gpu.Draw(quad, Gpu.Unlit());
            quad.Destroy();
        });

        // World rows y = 0 and 1 of an 8-high target are rows 7 and 6 from the top; row 5 is the
        // first one above the band.
        Assert.Equal(new Color32(255, 0, 0), p.At(3, 7));
        Assert.Equal(new Color32(255, 0, 0), p.At(3, 6));
        Assert.Equal(new Color32(0, 0, 0, 0), p.At(3, 5));
        Assert.Equal(new Color32(0, 0, 0, 0), p.At(3, 0));
    }

    [Fact]
    public void OnePixelReadBackAndCopiesAgreeWithTheWholeRead()
    {
        var (whole, one, copy, scaled) = Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(4, 4)!;
            Graphics.Clear(rt, Color.Blue);
            Graphics.SetRenderTarget(rt);
            Graphics.ViewProjection = Graphics.Ortho(0, 4, 0, 4);
            // Covers only the top-left texel: x from 0 to 1, and y from 3 up to the top edge. The
            // rest stays blue.
            var quad = Gpu.Quad(0, 3, 1, 4, new Color32(0, 255, 0));
            Gpu.Draw(quad, Gpu.Unlit());
            Graphics.SetRenderTarget(null);
            var texel = rt.ReadPixel(0, 0)!;
            var readable = rt.ReadPixels()!;
            // Texel (1, 1) of the half-size copy stands for columns 2 and 3 of rows 2 and 3, which
            // are all blue, so the expected value holds whichever filter does the scaling.
            var half = Graphics.ScaledCopy(rt, 2, 2)!;
            // Values are copied out here because the four textures are destroyed before the
            // callback returns.
            var r = (rt.GetPixels32(), texel.GetPixel(0, 0), readable.GetPixel(0, 0), half.GetPixel(1, 1));
            foreach (var t in new Texture[] { rt, texel, readable, half })
                t.Destroy();
            quad.Destroy();
            return r;
        });

        Assert.Equal(new byte[] { 0, 255, 0, 255 }, whole[..4]);
        Assert.Equal(new Color32(0, 255, 0), one);
        Assert.Equal(one, copy);
        Assert.Equal(new Color32(0, 0, 255), scaled);
    }

    [Fact]
    public void BlitScaleAndOffsetPickOneTexelIntoAOnePixelTarget()
    {
        // 4 × 4 texture whose texels encode their column and row from the top.
        var pixels = new byte[4 * 4 * 4];
        // Red is column × 60 and green is row × 60, so a texel's colour tells where it came from;
        // blue stays 0.
        for (var i = 0; i < 16; i++)
        {
            pixels[i * 4] = (byte)(i % 4 * 60);
            pixels[i * 4 + 1] = (byte)(i / 4 * 60);
            pixels[i * 4 + 3] = 255;
        }

        var texel = Gpu.Run(() =>
        {
            var t = Texture.FromPixels(4, 4, TextureFormat.RGBA32, pixels)!;
            var one = RenderTexturePool.Get(1, 1)!;
            // Texture coordinates have the origin at the lower left: (3, 0) from there is column 3, row 3 from the top.
            Graphics.Blit(t, one, new System.Numerics.Vector2(0.25f), new System.Numerics.Vector2(0.75f, 0f));
            var c = one.GetPixel(0, 0);
            RenderTexturePool.Release(one);
            t.Destroy();
            return c;
        });
        // The single target pixel samples at 0.5, which becomes 0.5 × 0.25 + 0.75 = 0.875 across,
        // or 3.5 of 4 texels: the centre of column 3. Vertically 0.125 is the centre of the lowest
        // row, so both channels are 3 × 60 = 180.
        Assert.Equal(new Color32(180, 180, 0), texel);
    }

    [Fact]
    public void PoolHandsBackReleasedTexturesOfTheSameSizeAndFormatCleared()
    {
        using var log = new CapturingLogSink();
        Gpu.Run(() =>
        {
            var a = RenderTexturePool.Get(16, 8)!;
            // Leaves the texture visibly dirty, so the transparent pixel read after the second Get
            // shows that it was cleared.
            Graphics.Clear(a, Color.Red);
            RenderTexturePool.Release(a);
            var b = RenderTexturePool.Get(16, 8)!;
            var other = RenderTexturePool.Get(8, 16)!;
            Assert.Same(a, b);
            Assert.NotSame(a, other);
            Assert.Equal(new Color32(0, 0, 0, 0), b.GetPixel(2, 2));

            // The second release of b has to be logged and otherwise ignored, and null has to be
            // accepted, so that the count ends at 0 rather than below it.
            RenderTexturePool.Release(b);
            RenderTexturePool.Release(b);
            RenderTexturePool.Release(null);
            RenderTexturePool.Release(other);
            // The count belongs to the whole pool, so a texture that another test failed to
            // release would show up here as well.
            Assert.Equal(0, RenderTexturePool.InUseCount);
        });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("released twice", StringComparison.Ordinal));
    }

    [Fact]
    public void CompactFormatsDrawAndReadBackWhenSupported()
    {
        var (supported565, px565, supported4444) = Gpu.Run(() =>
        {
            var ok = GraphicsDevice.SupportsRenderTextureFormat(RenderTextureFormat.RGB565);
            var px = default(Color32);
            // Without support px stays transparent black, and the support assertion below fails
            // before the colour is compared.
            if (ok)
            {
                var rt = RenderTexture.Create(2, 2, RenderTextureFormat.RGB565)!;
                Graphics.Clear(rt, Color.Red);
                px = rt.GetPixel(0, 0);
                rt.Destroy();
            }

            return (ok, px, GraphicsDevice.SupportsRenderTextureFormat(RenderTextureFormat.ARGB4444));
        });

        // llvmpipe and every GL 3.3 driver must render to both.
        Assert.True(supported565);
        Assert.True(supported4444);
        // Full red survives the loss of precision, since the highest 5-bit value, 31, expands to
        // 255 exactly.
        Assert.Equal(new Color32(255, 0, 0), px565);
    }

    /// <summary>
    /// The rows give a zero, a negative and an oversized dimension (1 &lt;&lt; 20 is 1,048,576
    /// texels). A refused size has to come back as null with a logged error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, -2)]
    [InlineData(1 << 20, 4)]
    public void BadSizesAreLoggedAndGiveNull(int w, int h)
    {
        using var log = new CapturingLogSink();
        Assert.Null(Gpu.Run(() => RenderTexturePool.Get(w, h)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Render texture", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("make")]
    [InlineData("make and destroy")]
    public void MakingOrDestroyingAnotherTargetWhileDrawingKeepsDrawingIntoTheCurrentOne(string step)
    {
        // rlgl binds framebuffer 0 when it attaches or unloads one; draws after that must still land here.
        var p = Gpu.Render(8, 8, Color.Clear, () =>
        {
            var other = RenderTexture.Create(4, 4);
            if (step == "make and destroy")
                other!.Destroy();
            var quad = Gpu.Quad(0, 0, 8, 8, new Color32(255, 0, 0));
            Gpu.Draw(quad, Gpu.Unlit());
            quad.Destroy();
            // In the "make and destroy" case this is a second Destroy on the same texture, which
            // has to be harmless.
            other?.Destroy();
        });

        Assert.Equal(new Color32(255, 0, 0), p.At(3, 3));
    }

    [Fact]
    public void DeviceQueriesAnswerSaneValues()
    {
        // The texture limit is asked for inside a render-thread callback, while the memory size
        // below is read straight from the test's thread.
        var max = Gpu.Run(() => GraphicsDevice.MaxTextureSize);
        Assert.True(max >= 2048);
        Assert.True(GraphicsDevice.SystemMemoryMB > 0);
    }
}
