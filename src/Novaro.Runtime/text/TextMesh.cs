using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Text;

/// <summary>
/// Draws a line or block of text in its object's space with the glyph cache of its font. Sizes:
/// glyphs are laid out at <see cref="FontSize"/> pixels, and one pixel is
/// <see cref="CharacterSize"/> / 10 local units. <see cref="MaxVisibleCharacters"/> hides the
/// glyphs after the first n without moving the others (letter-by-letter reveal).
/// </summary>
public sealed class TextMesh : Renderer
{
    private static Material? _default;
    private string _text = "";
    private int _fontSize = 16;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private Font? _font;
    private GlyphRun? _layout;

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>Layout size in pixels (clamped to 1 to 512).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    /// <summary>The font; <see cref="Novaro.Runtime.Text.Font.Default"/> when not set.</summary>
    public Font? Font
    {
        get => _font ?? Novaro.Runtime.Text.Font.Default;
        set
        {
            _font = value;
            _layout = null;
        }
    }

    /// <summary>Local units per ten pixels of layout.</summary>
    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Glyphs drawn: the first n (negative draws all).</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    /// <summary>The current layout (pixels, y up, around the object's origin); empty without a font.</summary>
    public GlyphRun Layout
    {
        get
        {
            if (_layout != null)
                return _layout;
            var font = Font;
            _layout = font == null ? GlyphRun.Empty(_fontSize) : TextLayout.Layout(font, _text, _fontSize, _anchor, _lineSpacing);
            return _layout;
        }
    }

    /// <summary>Local units per layout pixel.</summary>
    public float UnitsPerPixel => CharacterSize / 10f;

    /// <summary>The text block's box in the object's own space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var b = Layout.Bounds;
            var k = UnitsPerPixel;
            return Bounds.FromMinMax(new Vector3(b.X * k, b.Y * k, 0), new Vector3((b.X + b.Width) * k, (b.Y + b.Height) * k, 0));
        }
    }

    public override Bounds Bounds => LocalBounds.Transform(World);

    internal static Material DefaultMaterial => _default ??= new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "text default" };

    internal override void Render(RenderBatcher batcher)
    {
        var font = Font;
        if (font == null)
            return;
        var run = Layout;
        var material = SharedMaterial ?? DefaultMaterial;
        var m = World;
        var k = UnitsPerPixel;
        var color = Color.ToColor32();
        var shown = MaxVisibleCharacters < 0 ? int.MaxValue : MaxVisibleCharacters;
        var cache = font.GlyphCache;

        // Rasterise first and upload once, so no page is drawn before it holds its new glyphs.
        foreach (var g in run.Glyphs)
        {
            if (g.CharIndex >= shown)
                break;
            if (g.Quad.Width > 0)
                cache.Get(g.Face, g.Glyph, run.PixelSize);
        }

        cache.Upload();
        foreach (var g in run.Glyphs)
        {
            if (g.CharIndex >= shown)
                break;
            if (g.Quad.Width <= 0)
                continue;
            var slot = cache.Get(g.Face, g.Glyph, run.PixelSize);
            if (slot == null)
                continue;
            var (texture, uvMin, uvMax) = slot.Value;
            float x0 = g.Quad.X * k, y0 = g.Quad.Y * k, x1 = (g.Quad.X + g.Quad.Width) * k, y1 = (g.Quad.Y + g.Quad.Height) * k;
            batcher.AddQuad(material, texture, PropertyBlock,
                Vector3.Transform(new Vector3(x0, y0, 0), m),
                Vector3.Transform(new Vector3(x1, y0, 0), m),
                Vector3.Transform(new Vector3(x0, y1, 0), m),
                Vector3.Transform(new Vector3(x1, y1, 0), m),
                uvMin, uvMax, color);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _layout = null;
    }
}
