/*
 * Checks that UI labels stay sharp when the canvas is drawn at different scales, that scaling does
 * not change line breaks, and that the glyph cache does not grow with repeated size changes. Scene
 * builds a canvas with one label, and Render draws it to a texture of 720 by 1280 times the scale
 * and reads the pixels back. The cache test calls the UI renderer directly instead, so that it can
 * go through many scales on one target. Each test destroys the canvas it was given through its
 * owner object.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Tests.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class CrispTextTests
{
    /// <summary>
    /// The label is 300 units high, and `width` sets where its text wraps. The caller must destroy
    /// the canvas's owner when done.
    /// </summary>
    private static (Canvas Canvas, Label Label) Scene(string text, int size, float width = 600)
    {
        var canvas = Canvas.Create("canvas", (Novaro.Runtime.Frames.FrameLoop?)null);
        var label = UIFactory.Label(canvas.Rect, "Label", text, size, color: Color.White);
        label.Rect.SizeDelta = new Vector2(width, 300);
        return (canvas, label);
    }

    private static Pixels Render(Canvas canvas, float scale) => Gpu.Run(() =>
    {
        int w = (int)MathF.Round(720 * scale), h = (int)MathF.Round(1280 * scale);
        var rt = RenderTexture.Create(w, h)!;
        // The pixels are copied out before the finally block destroys the texture, which happens
        // even if drawing throws.
        try
        {
            canvas.RenderTo(rt, Color.Black);
            return new Pixels(w, h, rt.GetPixels32());
        }
        finally
        {
            rt.Destroy();
        }
    });

    /// <summary>
    /// Size 28 at scale 1.5 is 42 pixels, so the drawn "W" must equal the face's own bitmap at 42.
    /// A glyph rasterised at 28 and stretched would have blurred edges and fail.
    /// </summary>
    [Fact]
    public void ALabelAtScaleOneAndAHalfHasExactlyTheGlyphPixelsOfTheLargerSize()
    {
        var (canvas, label) = Scene("W", 28);
        var pixels = Render(canvas, 1.5f);
        var font = label.Font!;
        var (faceIndex, glyph) = font.Resolve('W');
        var face = font.Faces[faceIndex];
        var scale = face.Scale(42);
        var (x0, y0, x1, y1) = face.BitmapBox(glyph, scale);
        int w = x1 - x0, h = y1 - y0;
        var expected = new byte[w * h];
        face.Rasterise(glyph, scale, expected, w, h, w);

        // Where the drawn glyph's ink starts.
        int minX = int.MaxValue, minY = int.MaxValue;
        for (var y = 0; y < pixels.Height; y++)
            for (var x = 0; x < pixels.Width; x++)
                if (pixels.At(x, y).R > 0)
                {
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                }
        // The bitmap's first inked column and row.
        int ex = int.MaxValue, ey = int.MaxValue;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (expected[y * w + x] > 0)
                {
                    ex = Math.Min(ex, x);
                    ey = Math.Min(ey, y);
                }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Lines up the first inked column and row of both pictures, since the bitmap may
                // have empty edges. With ink from x = 100 on screen and from column 1 in the
                // bitmap, column 0 falls on x = 99. One level of difference is allowed for
                // rounding.
                int px = minX - ex + x, py = minY - ey + y;
                Assert.True(Math.Abs(pixels.At(px, py).R - expected[y * w + x]) <= 1, $"pixel {x},{y}: {pixels.At(px, py).R} vs {expected[y * w + x]}");
            }
        canvas.Owner.Destroy();
    }

    [Fact]
    public void LineBreaksStayTheSameAtEveryScale()
    {
        var (canvas, label) = Scene("The same words wrap the same way whatever the window's size", 28, 260);
        // Holds the char index of the first glyph on each line after the first, so three lines
        // give two entries.
        var breaks = label.Glyphs.Where((g, i) => i > 0 && g.Line != label.Glyphs[i - 1].Line).Select(g => g.CharIndex).ToArray();
        Assert.True(breaks.Length >= 2);
        var one = Render(canvas, 1f);
        var larger = Render(canvas, 1.5f);
        // Read again after both renders, to show that drawing at 1.5 did not lay the label out
        // anew with other breaks.
        Assert.Equal(breaks, label.Glyphs.Where((g, i) => i > 0 && g.Line != label.Glyphs[i - 1].Line).Select(g => g.CharIndex));
        // The rows holding ink: the same lines at both scales.
        int Lines(Pixels p)
        {
            int lines = 0;
            var wasInk = false;
            for (var y = 0; y < p.Height; y++)
            {
                var ink = false;
                for (var x = 0; x < p.Width && !ink; x++)
                    ink = p.At(x, y).R > 128;
                if (ink && !wasInk)
                    lines++;
                wasInk = ink;
            }
            return lines;
        }
        Assert.Equal(breaks.Length + 1, Lines(one));
        Assert.Equal(breaks.Length + 1, Lines(larger));
        canvas.Owner.Destroy();
    }

    [Fact]
    public void ChangingTheWindowScaleKeepsTheGlyphCacheBounded()
    {
        var (canvas, label) = Scene("Resizing the window: ЁЖЩ 漢字かな 0123456789", 28);
        var cache = label.Font!.GlyphCache;
        var counts = new List<int>();
        Gpu.Run(() =>
        {
            // Start from an empty cache: other tests drew with the same font.
            cache.MarkSizesUnused();
            cache.DropSizesUnusedSinceMark();
            // Sized for the largest scale, 1.5; smaller scales draw into part of it.
            var rt = RenderTexture.Create(1080, 1920)!;
            try
            {
                Graphics.SetRenderTarget(rt);
                var canvases = new List<Canvas> { canvas };
                for (var round = 0; round < 6; round++)
                {
                    foreach (var s in (float[])[1f, 0.5f, 1.5f, 0.75f, 1.25f])
                    {
                        var area = new RectangleF(0, 0, 720 * s, 1280 * s);
                        UIRenderer.DrawPass(canvases, rt.Width, rt.Height, area, trackScale: true);
                        // The second pass runs at an unchanged scale, so the count is taken once
                        // the change has settled.
                        UIRenderer.DrawPass(canvases, rt.Width, rt.Height, area, trackScale: true);
                        counts.Add(cache.GlyphCount);
                    }
                }
            }
            finally
            {
                // The target is released before it is destroyed, so the graphics state does not
                // keep a dead texture.
                Graphics.SetRenderTarget(null);
                rt.Destroy();
            }
        });
        // Counts repeated letters too, so it is an upper limit for the glyphs of one size: 35
        // here, which makes the bound below 3 * 35 + 64 = 169.
        var perSize = label.Text.Replace(" ", "").Length;
        // Two sizes at most are kept around a change; the count never grows round after round.
        Assert.All(counts, c => Assert.True(c <= 3 * perSize + 64, $"{c} glyphs"));
        // Each round adds five counts, so this compares the last round with the one before it,
        // scale by scale.
        Assert.Equal(counts[^5..], counts[^10..^5]);
        Assert.True(cache.PageCount <= 2);
        canvas.Owner.Destroy();
    }
}
