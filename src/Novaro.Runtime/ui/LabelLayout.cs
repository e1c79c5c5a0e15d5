using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// One laid-out glyph of a <see cref="Label"/>: the source character it came from, what draws it, its pen
/// position (x at the glyph's origin, y on its line's baseline) in the label's own units, its advance,
/// size, markup colour (null: the label's colour) and line. Transparent glyphs are laid out like the others and simply not drawn.
/// </summary>
public readonly record struct LabelGlyph(int CharIndex, int CodePoint, Font Font, int Face, int Glyph, float X, float Baseline, float Advance, int Size, Color32? Color, bool Italic, int Line)
{
    public bool IsSpace => CodePoint is ' ' or '\t' or 0x3000 or 0xA0;
}

/// <summary>Lines of styled characters: wrapping at spaces (and between CJK characters), alignment, line heights.</summary>
internal static class LabelLayout
{
    public readonly record struct Result(List<LabelGlyph> Glyphs, float Width, float Height, int Lines);

    public static Result Build(List<StyledChar> chars, Font regular, Font bold, float wrapWidth, float lineSpacing)
    {
        var glyphs = new List<LabelGlyph>(chars.Count);
        var lineEnds = new List<int>();
        var lineWidths = new List<float>();
        float pen = 0;
        var lineStart = 0;
        var breakAt = -1;
        float breakX = 0;
        var line = 0;
        LabelGlyph? previous = null;
        var wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);

        foreach (var ch in chars)
        {
            if (ch.CodePoint == '\n')
            {
                EndLine(glyphs, lineStart, glyphs.Count, lineEnds, lineWidths);
                lineStart = glyphs.Count;
                pen = 0;
                breakAt = -1;
                line++;
                previous = null;
                continue;
            }
            if (ch.CodePoint == '\r' || char.IsControl((char)Math.Min(ch.CodePoint, 0xFFFF)) && ch.CodePoint != '\t')
                continue;
            Font font;
            int faceIndex, glyph;
            // Bold runs of the interface's own font use its bold face, in the same glyph cache.
            if (ch.Bold && ReferenceEquals(bold, regular) && UIFonts.TryBold(regular, ch.CodePoint, out var bf, out var bg))
            {
                font = regular;
                (faceIndex, glyph) = (bf, bg);
            }
            else
            {
                font = ch.Bold ? bold : regular;
                (faceIndex, glyph) = font.Resolve(ch.CodePoint);
            }
            var face = font.Faces[faceIndex];
            var scale = face.Scale(ch.Size);
            var advance = face.Advance(glyph) * scale;
            if (ch.CodePoint == '\t')
                advance = face.Advance(font.Resolve(' ').Glyph) * scale * 4;
            var space = ch.CodePoint is ' ' or '\t' or 0x3000;
            var cjk = IsCjk(ch.CodePoint);
            if (previous is { } p && ReferenceEquals(p.Font, font) && p.Face == faceIndex && p.Size == ch.Size)
                pen += face.Kerning(p.Glyph, glyph) * scale;
            if (cjk && glyphs.Count > lineStart)
            {
                breakAt = glyphs.Count;
                breakX = pen;
            }

            if (wrap && !space && pen + advance > wrapWidth && HasInk(glyphs, lineStart))
            {
                int next;
                float shift;
                if (breakAt > lineStart)
                {
                    next = breakAt;
                    shift = breakX;
                }
                else
                {
                    next = glyphs.Count;
                    shift = pen;
                }
                EndLine(glyphs, lineStart, next, lineEnds, lineWidths);
                line++;
                for (var k = next; k < glyphs.Count; k++)
                    glyphs[k] = glyphs[k] with { X = glyphs[k].X - shift, Line = line };
                pen -= shift;
                lineStart = next;
                breakAt = -1;
                // Spaces the break left at the start of the new line take no room.
                while (lineStart < glyphs.Count && glyphs[lineStart].IsSpace && glyphs[lineStart].CodePoint != 0xA0)
                {
                    var s = glyphs[lineStart];
                    glyphs[lineStart] = s with { X = 0, Advance = 0 };
                    lineStart++;
                }
                if (lineStart == glyphs.Count)
                    pen = 0;
            }

            glyphs.Add(new LabelGlyph(ch.Index, ch.CodePoint, font, faceIndex, glyph, pen, 0, advance, ch.Size, ch.Color, ch.Italic, line));
            pen += advance;
            previous = glyphs[^1];
            if (space || cjk)
            {
                breakAt = glyphs.Count;
                breakX = pen;
            }
        }
        EndLine(glyphs, lineStart, glyphs.Count, lineEnds, lineWidths);

        // Line heights from the largest size on each line (an empty line takes the size of the one before it).
        var metrics = regular.Faces[0].VerticalMetrics;
        var lineCount = lineEnds.Count;
        var maxSize = new int[lineCount];
        var g0 = 0;
        var lastSize = chars.Count > 0 ? chars[0].Size : 16;
        for (var l = 0; l < lineCount; l++)
        {
            var size = 0;
            for (; g0 < lineEnds[l]; g0++)
                size = Math.Max(size, glyphs[g0].Size);
            maxSize[l] = size > 0 ? size : lastSize;
            lastSize = maxSize[l];
        }
        float y = 0;
        var baselines = new float[lineCount];
        var primary = regular.Faces[0];
        for (var l = 0; l < lineCount; l++)
        {
            var s = primary.Scale(maxSize[l]);
            var ascent = metrics.Ascent * s;
            var height = (metrics.Ascent - metrics.Descent + metrics.LineGap) * s;
            baselines[l] = y - ascent;
            y -= height * (l == lineCount - 1 ? 1f : lineSpacing);
        }
        for (var k = 0; k < glyphs.Count; k++)
            glyphs[k] = glyphs[k] with { Baseline = baselines[glyphs[k].Line] };
        var width = 0f;
        foreach (var w in lineWidths)
            width = Math.Max(width, w);
        return new Result(glyphs, width, -y, lineCount);
    }

    /// <summary>The widths of the lines (trailing spaces left out), for alignment.</summary>
    public static float[] LineWidths(List<LabelGlyph> glyphs, int lines)
    {
        var widths = new float[lines];
        foreach (var g in glyphs)
            if (!g.IsSpace || g.CodePoint == 0xA0)
                widths[g.Line] = Math.Max(widths[g.Line], g.X + g.Advance);
        return widths;
    }

    private static bool HasInk(List<LabelGlyph> glyphs, int lineStart)
    {
        for (var k = lineStart; k < glyphs.Count; k++)
            if (!glyphs[k].IsSpace || glyphs[k].CodePoint == 0xA0)
                return true;
        return false;
    }

    private static void EndLine(List<LabelGlyph> glyphs, int start, int end, List<int> lineEnds, List<float> widths)
    {
        var w = 0f;
        for (var k = start; k < end; k++)
            if (!glyphs[k].IsSpace || glyphs[k].CodePoint == 0xA0)
                w = Math.Max(w, glyphs[k].X + glyphs[k].Advance);
        lineEnds.Add(end);
        widths.Add(w);
    }

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x3040 and <= 0x30FF // kana
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF // ideographs
            or >= 0xAC00 and <= 0xD7AF // hangul
            or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF // CJK punctuation, full width forms
            or >= 0x20000 and <= 0x2FFFF;
}
