using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Text;

/// <summary>
/// One laid-out glyph: the character it came from, the face and glyph that draw it, its quad in
/// pixels (y up, relative to the text's origin; empty for spaces) and its line.
/// </summary>
public readonly record struct PlacedGlyph(int CharIndex, int CodePoint, int Face, int Glyph, RectangleF Quad, int Line);

/// <summary>
/// Laid-out text: glyphs in reading order, the block's bounds in pixels (y up, relative to the
/// origin) and the line count. Positions do not depend on which glyphs are later shown, so a
/// reveal can hide glyphs without moving the others.
/// </summary>
public sealed record GlyphRun(IReadOnlyList<PlacedGlyph> Glyphs, RectangleF Bounds, int LineCount, int PixelSize)
{
    public static GlyphRun Empty(int pixelSize) => new([], default, 0, pixelSize);
}
