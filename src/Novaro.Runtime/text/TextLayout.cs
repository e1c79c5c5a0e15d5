using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Text;

/// <summary>
/// Lays text out in pixels without touching GL: lines split at '\n', pen advances and kerning from
/// the font, each line aligned by the anchor's horizontal part and the block placed by its
/// vertical part. Only sizes of 1 to 512 pixels are laid out.
/// </summary>
public static class TextLayout
{
    public const int MaxPixelSize = 512;

    /// <summary>Longest text laid out; the rest is cut (a guard against runaway strings).</summary>
    public const int MaxCharacters = 100_000;

    public static GlyphRun Layout(Font font, string? text, int pixelSize, TextAnchor anchor, float lineSpacing = 1f)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (string.IsNullOrEmpty(text))
            return GlyphRun.Empty(pixelSize);
        if (text.Length > MaxCharacters)
            text = text[..MaxCharacters];

        var primary = font.Faces[0];
        var scale0 = primary.Scale(pixelSize);
        var (ascent, descent, gap) = primary.VerticalMetrics;
        var lineHeight = (ascent - descent + gap) * scale0 * lineSpacing;
        var ascentPx = ascent * scale0;

        var glyphs = new List<PlacedGlyph>(text.Length);
        var lineWidths = new List<float>();
        float pen = 0;
        var line = 0;
        var previous = (Face: -1, Glyph: 0);
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            var index = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp == '\n')
            {
                lineWidths.Add(pen);
                pen = 0;
                line++;
                previous = (-1, 0);
                continue;
            }

            if (cp == '\r')
                continue;
            var (faceIndex, glyph) = font.Resolve(cp);
            var face = font.Faces[faceIndex];
            var scale = face.Scale(pixelSize);
            if (previous.Face == faceIndex)
                pen += face.Kerning(previous.Glyph, glyph) * scale;
            var (x0, y0, x1, y1) = face.BitmapBox(glyph, scale);
            var baseline = -line * lineHeight;
            var quad = x1 > x0 && y1 > y0
                ? new RectangleF(pen + x0, baseline - y1, x1 - x0, y1 - y0)
                : new RectangleF(pen, baseline, 0, 0);
            glyphs.Add(new PlacedGlyph(index, cp, faceIndex, glyph, quad, line));
            pen += face.Advance(glyph) * scale;
            previous = (faceIndex, glyph);
        }

        lineWidths.Add(pen);
        var lines = lineWidths.Count;
        var blockHeight = lines * lineHeight;

        // Baseline of line 0 sits ascent below the block's top; the anchor picks where the top goes.
        var top = Vertical(anchor) switch
        {
            0 => 0f,
            1 => blockHeight / 2f,
            _ => blockHeight,
        };
        var dy = top - ascentPx;
        var maxWidth = lineWidths.Max();
        var result = new PlacedGlyph[glyphs.Count];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var dx = -Horizontal(anchor) * lineWidths[g.Line] / 2f;
            result[i] = g with { Quad = g.Quad with { X = g.Quad.X + dx, Y = g.Quad.Y + dy } };
        }

        var left = -Horizontal(anchor) * maxWidth / 2f;
        var bounds = new RectangleF(left, top - blockHeight, maxWidth, blockHeight);
        return new GlyphRun(result, bounds, lines, pixelSize);
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAnchor a) => (int)a % 3;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    private static int Vertical(TextAnchor a) => (int)a / 3;
}
