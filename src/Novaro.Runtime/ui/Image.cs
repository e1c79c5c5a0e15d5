using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or kept in shape with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,
    /// <summary>Nine patches: corners keep their size (<see cref="Image.Border"/>), edges and middle stretch.</summary>
    Sliced,
    /// <summary>A horizontal part of the sprite, <see cref="Image.FillAmount"/> of its width.</summary>
    Filled,
}

/// <summary>A picture: a sprite (or a whole texture), or a plain colour when it has none.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shorthand for a sprite of the whole texture.</summary>
    public Texture? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value is null ? null : Sprite.Whole(value);
    }

    public ImageType Type { get; set; }

    /// <summary>Keeps the sprite's shape in a simple image, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The corners of a sliced image in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => _border;
        set => _border = new Vector4(UIMath.NonNegative(value.X, "border"), UIMath.NonNegative(value.Y, "border"), UIMath.NonNegative(value.Z, "border"), UIMath.NonNegative(value.W, "border"));
    }

    private Vector4 _border;

    /// <summary>Reference units per sprite pixel of a sliced image's border.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>The part of a filled image shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(UIMath.Finite(value, "fill amount"), 0f, 1f);
    }

    /// <summary>A filled image grows from the right edge instead of the left.</summary>
    public bool FillFromRight { get; set; }

    public float MinWidth => 0;
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;

    protected internal override void Draw(UIDrawList list)
    {
        var r = Rect.CanvasRect;
        var color = Color * Tint;
        var sprite = Sprite;
        var texture = sprite?.Texture ?? Rendering.Texture.White;
        var (uvMin, uvMax) = sprite?.UvCorners ?? (Vector2.Zero, Vector2.One);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && Border != Vector4.Zero:
                DrawSliced(list, r, sprite, color);
                return;
            case ImageType.Filled:
            {
                var w = r.Width * _fill;
                var du = (uvMax.X - uvMin.X) * _fill;
                if (FillFromRight)
                    list.AddQuad(texture, new RectangleF(r.X + r.Width - w, r.Y, w, r.Height), new Vector2(uvMax.X - du, uvMin.Y), uvMax, color, Material);
                else
                    list.AddQuad(texture, new RectangleF(r.X, r.Y, w, r.Height), uvMin, new Vector2(uvMin.X + du, uvMax.Y), color, Material);
                return;
            }
        }

        if (PreserveAspect && sprite is not null && sprite.Rect.Width > 0 && sprite.Rect.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new RectangleF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new RectangleF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }
        list.AddQuad(texture, r, uvMin, uvMax, color, Material);
    }

    private void DrawSliced(UIDrawList list, RectangleF r, Sprite sprite, Color color)
    {
        var tex = sprite.Texture;
        var b = Border;
        var s = UIMath.NonNegative(BorderScale, "border scale");
        // Corner sizes in canvas units, shrunk together when the rectangle is smaller than both corners.
        float l = b.X * s, bo = b.Y * s, ri = b.Z * s, t = b.W * s;
        if (l + ri > r.Width && l + ri > 0)
        {
            var k = r.Width / (l + ri);
            l *= k;
            ri *= k;
        }
        if (bo + t > r.Height && bo + t > 0)
        {
            var k = r.Height / (bo + t);
            bo *= k;
            t *= k;
        }
        Span<float> xs = [r.X, r.X + l, r.X + r.Width - ri, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + bo, r.Y + r.Height - t, r.Y + r.Height];
        var sr = sprite.Rect;
        Span<float> us = [sr.X / tex.Width, (sr.X + b.X) / tex.Width, (sr.X + sr.Width - b.Z) / tex.Width, (sr.X + sr.Width) / tex.Width];
        Span<float> vs = [sr.Y / tex.Height, (sr.Y + b.Y) / tex.Height, (sr.Y + sr.Height - b.W) / tex.Height, (sr.Y + sr.Height) / tex.Height];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var w = xs[i + 1] - xs[i];
                var h = ys[j + 1] - ys[j];
                if (w <= 0 || h <= 0)
                    continue;
                list.AddQuad(tex, new RectangleF(xs[i], ys[j], w, h), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color, Material);
            }
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Image)source;
        Sprite = s.Sprite;
        Type = s.Type;
        PreserveAspect = s.PreserveAspect;
        _border = s._border;
        BorderScale = s.BorderScale;
        _fill = s._fill;
        FillFromRight = s.FillFromRight;
    }
}
