/*
 * Tests how images fill their rectangle by drawing them and reading pixels back. Each test hands
 * Draw a callback that builds one graphic below the root of a 200 × 200 canvas; Draw renders it on
 * black and returns the pixels, so an uncovered spot reads as 0. One canvas unit is one pixel, and
 * AtWorld counts from the bottom left. Draw removes its canvas and texture itself, so the class
 * needs no Dispose.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class ImageTests
{
    /// <summary>Draws one image over a black 200 × 200 canvas into a texture of that size.</summary>
    private static Pixels Draw(Func<RectTransform, Graphic> make)
    {
        // The canvas belongs to no frame loop; RenderTo draws it on request, without a frame being
        // stepped.
        var canvas = Canvas.Create("canvas", (FrameLoop?)null, new Vector2(200, 200));
        try
        {
            return Gpu.Run(() =>
            {
                // The callback runs inside Gpu.Run because it may create textures and materials.
                make(canvas.Rect);
                var rt = RenderTexture.Create(200, 200)!;
                try
                {
                    canvas.RenderTo(rt, Color.Black);
                    return new Pixels(200, 200, rt.GetPixels32());
                }
                finally
                {
                    rt.Destroy();
                }
            });
        }
        finally
        {
            canvas.Owner.Destroy();
        }
    }

    /// <summary>A 10 × 10 texture: a red 2-pixel frame around a green middle.</summary>
    private static Texture Framed()
    {
        var data = new byte[10 * 10 * 4];
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
            {
                // Columns and rows 0, 1, 8 and 9 form the frame, which leaves a green middle of 6
                // × 6 texels.
                var edge = x < 2 || y < 2 || x > 7 || y > 7;
                // Four bytes per texel in the order red, green, blue, alpha: texel (3, 1) starts
                // at (10 + 3) × 4 = 52. Blue is left at 0.
                data[(y * 10 + x) * 4] = edge ? (byte)255 : (byte)0;
                data[(y * 10 + x) * 4 + 1] = edge ? (byte)0 : (byte)255;
                data[(y * 10 + x) * 4 + 3] = 255;
            }
        var t = Texture.FromPixels(10, 10, TextureFormat.RGBA32, data)!;
        // Without blending between texels the colours stay pure, so tests can ask for exactly 255
        // or 0.
        t.FilterMode = FilterMode.Point;
        return t;
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var p = Draw(root =>
        {
            var image = UIFactory.Image(root, "Sliced", texture: Framed());
            image.Type = ImageType.Sliced;
            image.Border = new Vector4(2, 2, 2, 2);
            image.BorderScale = 5;
            image.Rect.Stretch();
            return image;
        });
        // Corners and edges are 10 pixels (2 texels × 5), the middle is green.
        Assert.Equal(255, p.AtWorld(5, 100).R);
        Assert.Equal(255, p.AtWorld(100, 194).R);
        Assert.Equal(255, p.AtWorld(100, 100).G);
        // Shows that the border is not simply stretched: drawn plainly, a texel would be 20 pixels
        // wide and the frame 40, so x 12 would be red.
        Assert.Equal(0, p.AtWorld(12, 100).R);
    }

    [Fact]
    public void AFilledImageShowsItsShareFromTheChosenEdge()
    {
        foreach (var fromRight in (bool[])[false, true])
        {
            var p = Draw(root =>
            {
                var image = UIFactory.Image(root, "Fill", new Color(0, 0, 1));
                image.Rect.Stretch();
                image.Type = ImageType.Filled;
                // A quarter of 200 is 50 pixels: x 0 to 50 from the left, or 150 to 200 from the
                // right. The samples at 20 and 180 tell the sides apart, and 100 is empty both
                // times.
                image.FillAmount = 0.25f;
                image.FillFromRight = fromRight;
                return image;
            });
            Assert.Equal(fromRight ? 0 : 255, p.AtWorld(20, 100).B);
            Assert.Equal(fromRight ? 255 : 0, p.AtWorld(180, 100).B);
            Assert.Equal(0, p.AtWorld(100, 100).B);
        }
    }

    [Fact]
    public void KeepingTheAspectCentresTheSpriteAndARawImageShowsItsPartOfTheTexture()
    {
        // 4 × 2 texels of 4 bytes make 32 bytes, all 255: opaque white. The texture is made
        // outside Draw and so needs a Gpu.Run of its own.
        var wide = Gpu.Run(() => Texture.FromPixels(4, 2, TextureFormat.RGBA32, Enumerable.Repeat((byte)255, 32).ToArray())!);
        var p = Draw(root =>
        {
            var image = UIFactory.Image(root, "Wide", texture: wide);
            image.PreserveAspect = true;
            image.Rect.Stretch();
            return image;
        });
        // 4:2 in a square: 200 × 100 in the middle.
        Assert.Equal(255, p.AtWorld(100, 100).R);
        // The picture covers y 50 to 150, so 20 and 180 fall in the black bands below and above
        // it.
        Assert.Equal(0, p.AtWorld(100, 20).R);
        Assert.Equal(0, p.AtWorld(100, 180).R);

        var raw = Draw(root =>
        {
            var r = RectTransform.Create("Raw", root).Stretch();
            // The rectangle is in fractions of the texture and picks texels 5 to 9, each 40 pixels
            // wide here. Texels 5 to 7 are green, up to pixel 120, and 8 and 9 are red.
            return r.Owner.AddComponent(new RawImage { Texture = Framed(), UvRect = new RectangleF(0.5f, 0.5f, 0.5f, 0.5f) });
        });
        // The upper-right quarter of the framed texture: green in the lower left, red at the top and right edges.
        Assert.Equal(255, raw.AtWorld(20, 20).G);
        Assert.Equal(255, raw.AtWorld(195, 100).R);
    }

    [Fact]
    public void AMaterialOverrideDrawsTheImage()
    {
        var p = Draw(root =>
        {
            var image = UIFactory.Image(root, "Tinted", Color.White);
            image.Rect.Stretch();
            // The image itself is white, so the red can come from nowhere but the material.
            image.Material = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Color = new Color(1, 0, 0) };
            return image;
        });
        ColorAssert.Near(new Color32(255, 0, 0), p.AtWorld(100, 100));
    }
}
