using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// What a <see cref="Graphic"/> draws into during the draw pass: quads in canvas units, turned into target
/// pixels with the canvas's fit, edges on whole pixels, clipped by the masks above and faded by the
/// canvas groups above. Render thread; one pass at a time.
/// </summary>
public sealed class UIDrawList
{
    private static Material? _default;
    private readonly RenderBatcher _batcher = new();

    internal UIDrawList() { }

    /// <summary>The fit of the canvas being drawn: target pixels per canvas unit and where its corner lands.</summary>
    public CanvasFit Fit { get; internal set; }

    /// <summary>Target pixels per canvas unit.</summary>
    public float Scale => Fit.Scale;

    /// <summary>The clip rectangle in target pixels (y up), or null for none.</summary>
    internal RectangleF? Clip { get; set; }

    /// <summary>The alpha of the canvas groups above the graphic being drawn.</summary>
    internal float Alpha { get; set; } = 1f;

    /// <summary>The white spot of the default font's first glyph page: plain quads drawn from it batch with text.</summary>
    internal (Texture Texture, Vector2 Uv)? White { get; set; }

    /// <summary>Fonts whose glyphs were asked for in this pass.</summary>
    internal HashSet<Font> Fonts { get; } = [];

    internal static Material DefaultMaterial => _default ??= new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "interface" };

    /// <summary>A canvas rectangle in target pixels, edges rounded to whole pixels.</summary>
    public RectangleF ToPixels(RectangleF canvas)
    {
        var s = Fit.Scale;
        float x0 = MathF.Round(Fit.Origin.X + canvas.X * s), y0 = MathF.Round(Fit.Origin.Y + canvas.Y * s);
        float x1 = MathF.Round(Fit.Origin.X + (canvas.X + canvas.Width) * s), y1 = MathF.Round(Fit.Origin.Y + (canvas.Y + canvas.Height) * s);
        return new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Adds a textured quad over a canvas rectangle (texture coordinates of its lower-left and upper-right corners).</summary>
    public void AddQuad(Texture texture, RectangleF canvasRect, Vector2 uvMin, Vector2 uvMax, Color color, Material? material = null)
    {
        var p = ToPixels(canvasRect);
        if (p.Width <= 0 || p.Height <= 0)
            return;
        AddPixelQuad(texture, p.X, p.Y, p.X + p.Width, p.Y + p.Height, uvMin, uvMax, color, material, 0f);
    }

    /// <summary>
    /// Adds a textured quad of <paramref name="size"/> canvas units centred on <paramref name="centre"/>,
    /// turned by <paramref name="radians"/> (counter-clockwise). Turned quads are not cut by masks: one
    /// wholly outside the clip rectangle is dropped, any other is drawn whole.
    /// </summary>
    public void AddTurnedQuad(Texture texture, Vector2 centre, Vector2 size, float radians, Vector2 uvMin, Vector2 uvMax, Color color, Material? material = null)
    {
        var a = color.A * Alpha;
        if (a <= 0f || !(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(radians))
            return;
        var s = Fit.Scale;
        var c = new Vector2(Fit.Origin.X + centre.X * s, Fit.Origin.Y + centre.Y * s);
        var (sin, cos) = MathF.SinCos(radians);
        var ax = new Vector2(cos, sin) * (size.X * s / 2f);
        var ay = new Vector2(-sin, cos) * (size.Y * s / 2f);
        Vector2 p0 = c - ax - ay, p1 = c + ax - ay, p2 = c - ax + ay, p3 = c + ax + ay;
        if (Clip is { } clip)
        {
            var half = new Vector2(MathF.Abs(ax.X) + MathF.Abs(ay.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y));
            if (c.X + half.X <= clip.X || c.X - half.X >= clip.X + clip.Width || c.Y + half.Y <= clip.Y || c.Y - half.Y >= clip.Y + clip.Height)
                return;
        }
        if (material is null && ReferenceEquals(texture, Texture.White) && White is { } white)
        {
            texture = white.Texture;
            uvMin = uvMax = white.Uv;
        }
        var c32 = (color with { A = a }).ToColor32();
        if (c32.A == 0)
            return;
        _batcher.AddQuad(material ?? DefaultMaterial, texture, null,
            new Vector3(p0, 0), new Vector3(p1, 0), new Vector3(p2, 0), new Vector3(p3, 0), uvMin, uvMax, c32);
    }

    /// <summary>Adds a plain coloured quad over a canvas rectangle.</summary>
    public void AddQuad(RectangleF canvasRect, Color color) => AddQuad(Texture.White, canvasRect, Vector2.Zero, Vector2.One, color);

    /// <summary>
    /// Adds a quad given in target pixels (y up); <paramref name="shear"/> moves its top edge right by that
    /// many pixels (slanted glyphs). Clipped and faded like every quad.
    /// </summary>
    internal void AddPixelQuad(Texture texture, float x0, float y0, float x1, float y1, Vector2 uvMin, Vector2 uvMax, Color color, Material? material, float shear)
    {
        var a = color.A * Alpha;
        if (a <= 0f || x1 <= x0 || y1 <= y0)
            return;
        if (material is null && ReferenceEquals(texture, Texture.White) && White is { } white)
        {
            texture = white.Texture;
            uvMin = uvMax = white.Uv;
        }
        if (Clip is { } c)
        {
            float cx0 = c.X, cy0 = c.Y, cx1 = c.X + c.Width, cy1 = c.Y + c.Height;
            if (x1 + Math.Max(0, shear) <= cx0 || x0 + Math.Min(0, shear) >= cx1 || y1 <= cy0 || y0 >= cy1)
                return;
            float du = (uvMax.X - uvMin.X) / (x1 - x0), dv = (uvMax.Y - uvMin.Y) / (y1 - y0);
            var h = y1 - y0;
            if (y0 < cy0)
            {
                uvMin.Y += (cy0 - y0) * dv;
                // The bottom edge of a slanted quad moves along the slant.
                x0 += shear * (cy0 - y0) / h;
                x1 += shear * (cy0 - y0) / h;
                shear *= (y1 - cy0) / h;
                y0 = cy0;
            }
            if (y1 > cy1)
            {
                uvMax.Y -= (y1 - cy1) * dv;
                shear *= (cy1 - y0) / (y1 - y0);
                y1 = cy1;
            }
            if (shear == 0)
            {
                if (x0 < cx0)
                {
                    uvMin.X += (cx0 - x0) * du;
                    x0 = cx0;
                }
                if (x1 > cx1)
                {
                    uvMax.X -= (x1 - cx1) * du;
                    x1 = cx1;
                }
            }
            if (x1 <= x0 || y1 <= y0)
                return;
        }

        var c32 = (color with { A = a }).ToColor32();
        if (c32.A == 0)
            return;
        _batcher.AddQuad(material ?? DefaultMaterial, texture, null,
            new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0 + shear, y1, 0), new Vector3(x1 + shear, y1, 0),
            uvMin, uvMax, c32);
    }

    /// <summary>Adds a glyph bitmap texel for pixel with its pen at a whole target pixel (y up).</summary>
    internal void AddGlyph(in GlyphImage g, float penX, float penY, Color color, bool italic, Material? material)
    {
        float x0 = penX + g.OffsetX, top = penY - g.OffsetY;
        float y0 = top - g.Height;
        // Slant: the top edge leans right by a fifth of the bitmap's height above the baseline.
        var shear = italic ? MathF.Round(g.Height * 0.2f) : 0f;
        if (italic)
            x0 -= MathF.Round((penY - y0) * 0.2f);
        AddPixelQuad(g.Texture, x0, y0, x0 + g.Width, top, g.UvMin, g.UvMax, color, material, shear);
    }

    internal void Flush() => _batcher.Flush();

    /// <summary>While set, quads are folded into it instead of drawn.</summary>
    internal DrawFingerprint? Fingerprint
    {
        get => _batcher.Fingerprint;
        set => _batcher.Fingerprint = value;
    }
}
