using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// Text in a rectangle: size in pixels of the reference resolution, colour, one of nine alignments,
/// wrapping at the rectangle's width or running over it, line spacing, and best fit (the largest size
/// between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle). With
/// <see cref="RichText"/> on, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=…&gt; style the text and any
/// other markup is drawn as written. Glyphs with alpha 0 keep their place and are not drawn, so a reveal
/// can hide the rest of a line without moving it.
/// <para>Not a raycast target unless set, so a click on a text reaches what lies behind it.</para>
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    [ThreadStatic] private static List<StyledChar>? _chars;
    private string _text = "";
    private int _fontSize = 24, _minSize = 10, _maxSize = 40;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true, _rich = true, _bestFit;
    private float _lineSpacing = 1f;
    private Font? _font, _bold;

    private bool _dirty = true;
    private RectangleF _laidFor = new(0, 0, -1, -1);
    private LabelLayout.Result _layout;
    private float[] _lineWidths = [];
    private int _usedSize;
    private float _preferredWidth = -1;

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>The size in reference pixels, 1 to 512 (the size best fit starts from when it is off).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Clamp(value, 1, TextLayout.MaxPixelSize));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Wrap lines at the rectangle's width (true) or let them run over it (false).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    /// <summary>Line height multiplier (1 is the font's own).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, UIMath.NonNegative(value, "line spacing"));
    }

    public bool RichText
    {
        get => _rich;
        set => Change(ref _rich, value);
    }

    /// <summary>Choose the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => Change(ref _bestFit, value);
    }

    public int MinSize
    {
        get => _minSize;
        set => Change(ref _minSize, Math.Clamp(value, 1, TextLayout.MaxPixelSize));
    }

    public int MaxSize
    {
        get => _maxSize;
        set => Change(ref _maxSize, Math.Clamp(value, 1, TextLayout.MaxPixelSize));
    }

    /// <summary>The regular font; <see cref="UIFonts.Regular"/> unless set.</summary>
    public Font? Font
    {
        get => _font ?? UIFonts.Regular;
        set => Change(ref _font, value);
    }

    /// <summary>The font of bold runs; <see cref="UIFonts.Bold"/> unless set.</summary>
    public Font? BoldFont
    {
        get => _bold ?? (_font is null ? UIFonts.Bold : _font);
        set => Change(ref _bold, value);
    }

    /// <summary>The size the text is laid out at: <see cref="FontSize"/>, or the size best fit chose.</summary>
    public int FontSizeUsed
    {
        get
        {
            EnsureLayout();
            return _usedSize;
        }
    }

    /// <summary>The width of the longest line, unwrapped, at <see cref="FontSize"/> (reference units).</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth < 0)
                _preferredWidth = Measure(_fontSize, float.PositiveInfinity).Width;
            return _preferredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width (when wrapping), at the size used.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _layout.Height;
        }
    }

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.Lines;
        }
    }

    /// <summary>The glyphs as laid out now, in reading order (positions in the rectangle's own space, see <see cref="RectTransform.LocalRect"/>).</summary>
    public IReadOnlyList<LabelGlyph> Glyphs
    {
        get
        {
            EnsureLayout();
            return _layout.Glyphs;
        }
    }

    /// <summary>Lays the text out now for the rectangle's current size (otherwise it happens when asked for or drawn).</summary>
    public void ForceLayoutUpdate()
    {
        _dirty = true;
        EnsureLayout();
    }

    /// <summary>The box of a glyph's ink at the layout size, in the label's own units (empty for spaces).</summary>
    public RectangleF GlyphBounds(in LabelGlyph g)
    {
        var face = g.Font.Faces[g.Face];
        var (x0, y0, x1, y1) = face.BitmapBox(g.Glyph, face.Scale(g.Size));
        return new RectangleF(g.X + x0, g.Baseline - y1, x1 - x0, y1 - y0);
    }

    protected internal override void Prepare(UIDrawList list)
    {
        EnsureLayout();
        var scale = list.Scale * Rect.CanvasScale.Y;
        foreach (var g in _layout.Glyphs)
        {
            if (g.Color is { A: 0 } || g.IsSpace)
                continue;
            var size = Math.Clamp((int)MathF.Round(g.Size * scale), 1, TextLayout.MaxPixelSize);
            g.Font.GlyphCache.GetImage(g.Face, g.Glyph, size);
            list.Fonts.Add(g.Font);
        }
    }

    protected internal override void Draw(UIDrawList list)
    {
        EnsureLayout();
        var rect = Rect;
        var scaleY = rect.CanvasScale.Y;
        var scale = list.Scale * scaleY;
        var tint = Tint;
        var baseColor = Color;
        foreach (var g in _layout.Glyphs)
        {
            if (g.Color is { A: 0 } || g.IsSpace)
                continue;
            var size = Math.Clamp((int)MathF.Round(g.Size * scale), 1, TextLayout.MaxPixelSize);
            if (g.Font.GlyphCache.GetImage(g.Face, g.Glyph, size) is not { } image)
                continue;
            var pen = list.Fit.ToPixels(rect.LocalToCanvas(new Vector2(g.X, g.Baseline)));
            // Markup colours replace the label's colour; the label's alpha and the widget tint still apply.
            var color = (g.Color is { } mc ? mc.ToColor() with { A = mc.A / 255f * baseColor.A } : baseColor) * tint;
            list.AddGlyph(image, MathF.Round(pen.X), MathF.Round(pen.Y), color, g.Italic, Material);
        }
    }

    /// <summary>Where the layout's origin (left end of the first line's top) sits in the rectangle's own space.</summary>
    private Vector2 Offset(RectangleF r)
    {
        var v = (int)_alignment / 3;
        var top = v switch
        {
            0 => r.Y + r.Height,
            1 => r.Y + (r.Height + _layout.Height) / 2,
            _ => r.Y + _layout.Height,
        };
        return new Vector2(r.X, top);
    }

    private void EnsureLayout()
    {
        var local = Object is null ? default : Rect.LocalRect;
        var size = new Vector2(local.Width, local.Height);
        if (!_dirty && local == _laidFor)
            return;
        _laidFor = local;
        _dirty = false;
        var width = _wrap ? size.X : float.PositiveInfinity;
        var used = _fontSize;
        if (_bestFit)
        {
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
            used = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var m = Measure(mid, width);
                if (m.Height <= size.Y + 0.01f && (_wrap || m.Width <= size.X + 0.01f) && (!_wrap || FitsWidth(m, size.X)))
                {
                    used = mid;
                    lo = mid + 1;
                }
                else
                    hi = mid - 1;
            }
        }
        _usedSize = used;
        _layout = Measure(used, width);
        // Each line placed by the horizontal alignment, the block by the vertical one, in the rectangle's own space.
        _lineWidths = LabelLayout.LineWidths(_layout.Glyphs, _layout.Lines);
        var h = (int)_alignment % 3;
        var origin = Offset(local);
        var glyphs = _layout.Glyphs;
        for (var k = 0; k < glyphs.Count; k++)
        {
            var g = glyphs[k];
            var dx = h == 0 ? 0 : (size.X - _lineWidths[g.Line]) * (h == 1 ? 0.5f : 1f);
            glyphs[k] = g with { X = origin.X + g.X + dx, Baseline = origin.Y + g.Baseline };
        }
    }

    // A word longer than the width still overflows when wrapped; best fit then shrinks it.
    private static bool FitsWidth(LabelLayout.Result m, float width) => m.Width <= width + 0.01f;

    private LabelLayout.Result Measure(int size, float width)
    {
        var font = Font;
        if (font is null)
            return new LabelLayout.Result([], 0, 0, 0);
        var chars = _chars ??= [];
        chars.Clear();
        Novaro.Runtime.UI.RichText.Parse(_text, _rich, size, chars);
        return LabelLayout.Build(chars, font, BoldFont ?? font, width, _lineSpacing);
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
        _preferredWidth = -1;
        if (Object is not null)
            Rect.MarkLayoutDirty();
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Label)source;
        _text = s._text;
        _fontSize = s._fontSize;
        _minSize = s._minSize;
        _maxSize = s._maxSize;
        _alignment = s._alignment;
        _wrap = s._wrap;
        _rich = s._rich;
        _bestFit = s._bestFit;
        _lineSpacing = s._lineSpacing;
        _font = s._font;
        _bold = s._bold;
        _dirty = true;
        _preferredWidth = -1;
    }
}
