/*
 * Draws text meshes into a small off-screen scene and checks the resulting pixels, and also checks
 * that the shared glyph cache keeps its entries in place as it grows. Draw builds the scene,
 * renders it on the GPU runner and returns the pixels with the mesh's bounds, so the tests can
 * compare the two afterwards. Drawing goes through the default font, whose glyph cache outlives a
 * single test; the collection attribute keeps classes of the same collection from running in
 * parallel.
 */
using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Tests.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.Tests.Text;

[Collection(SerialCollection.Name)]
public sealed class TextMeshTests
{
    /// <summary>
    /// A `maxVisible` of -1 shows the whole text. Pixels and bounds are both taken before the scene
    /// is disposed at the end of the lambda.
    /// </summary>
    private static (Pixels Pixels, Bounds Bounds) Draw(string text, int maxVisible = -1)
    {
        return Gpu.Run(() =>
        {
            using var scene = new TestScene(160, 40);
            var o = new EngineObject("text", scene.Root) { LocalPosition = new Vector3(4, 20, 0) };
            // Ten units a pixel of layout: one layout pixel is one target pixel.
            var mesh = o.AddComponent(new TextMesh { Text = text, FontSize = 24, Anchor = TextAnchor.MiddleLeft, CharacterSize = 10, Color = Color.Red, MaxVisibleCharacters = maxVisible });
            return (scene.Render(), mesh.Bounds);
        });
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("Привет")]
    [InlineData("你好世界")]
    public void TextOfEveryScriptDrawsInsideItsBounds(string text)
    {
        var (p, bounds) = Draw(text);
        Assert.True(bounds.Size.X > 20 && bounds.Size.Y >= 24, $"bounds {bounds}");
        var inside = 0;
        var outside = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                // Skips the background and the faint, antialiased edges, so only solid pixels are
                // tested for colour and place.
                if (c.A < 128)
                    continue;
                Assert.True(c.R > 100 && c.G < 30 && c.B < 30, $"text colour {c}");
                // Pixel rows count from the top but world y grows upwards, so the row is flipped
                // and the pixel's centre taken: with height 40, row 0 is y = 39.5 and row 39 is y
                // = 0.5.
                var world = new Vector3(x + 0.5f, p.Height - 1 - y + 0.5f, 0);
                if (bounds.Contains(world))
                    inside++;
                else
                    outside++;
            }
        }

        // Guards against an empty picture, which would pass the check for pixels outside.
        Assert.True(inside > 40, $"{inside} pixels drawn");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void HiddenGlyphsKeepTheirPlaceAndDrawNothing()
    {
        var (all, _) = Draw("AB");
        var (first, _) = Draw("AB", maxVisible: 1);
        var (none, _) = Draw("AB", maxVisible: 0);
        Assert.Equal(0, none.Count(c => c.A > 0));
        Assert.True(first.Count(c => c.A > 0) < all.Count(c => c.A > 0));
        // The leftmost 16 columns hold ink of "A" only, so they must match exactly; hiding "B"
        // must not shift or re-centre what stays visible.
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < all.Height; y++)
                Assert.Equal(all.At(x, y), first.At(x, y));
    }

    [Fact]
    public void TheCacheGrowsPagesWithoutMovingGlyphsAlreadyPlaced()
    {
        var font = Font.Default!;
        Gpu.Run(() =>
        {
            var cache = font.GlyphCache;
            var (face, glyph) = font.Resolve('猫');
            var before = cache.Get(face, glyph, 40)!.Value;
            // Compared as a difference, because earlier drawing with this font may already have
            // filled pages.
            var pages = cache.PageCount;
            // Enough large glyphs to fill more than one page.
            for (var cp = 0x4E00; cp < 0x4E00 + 700; cp++)
            {
                var (f, g) = font.Resolve(cp);
                cache.Get(f, g, 64);
            }

            cache.Upload();
            var after = cache.Get(face, glyph, 40)!.Value;
            Assert.True(cache.PageCount > pages);
            // The same texture and the same UVs mean that growth added pages without resizing or
            // repacking old ones, so quads built earlier still point at their glyph.
            Assert.Same(before.Texture, after.Texture);
            Assert.Equal(before.UvMin, after.UvMin);
            Assert.Equal(before.UvMax, after.UvMax);
        });
    }
}
