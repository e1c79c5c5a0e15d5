/*
 * Checks that text layout turns strings into positioned glyphs with correct bounds, and that font
 * loading fails softly. Layout is called with the default font, a pixel size and an anchor, and
 * the tests read the glyph quads, line numbers and bounds of the run it returns. Coordinates are
 * relative to the anchor point, with y growing upwards. The loading test reads its results from a
 * captured log, since a failed load returns null.
 */
using Novaro.Runtime.Logging;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.Tests.Text;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Stops with a clear message when no default font is found, instead of a null reference deep
    /// inside a layout call.
    /// </summary>
    private static Font DefaultFont => Font.Default ?? throw new InvalidOperationException("fonts-noto-cjk is not installed");

    [Theory]
    [InlineData("Hello")]
    [InlineData("Привет")]
    [InlineData("你好世界")]
    [InlineData("こんにちは、世界")]
    public void EveryScriptResolvesToRealGlyphsWithNonEmptyBounds(string text)
    {
        var run = TextLayout.Layout(DefaultFont, text, 32, TextAnchor.MiddleLeft);
        // One glyph for each char holds here because none of these strings contains surrogate
        // pairs.
        Assert.Equal(text.Length, run.Glyphs.Count);
        // Glyph 0 is the font's "missing character" glyph, so any other index means the script is
        // covered.
        Assert.All(run.Glyphs, g => Assert.NotEqual(0, g.Glyph));
        Assert.True(run.Bounds.Width > 32 * 0.8f * Math.Min(3, text.Length) / 2);
        Assert.True(run.Bounds.Height >= 32);
        Assert.All(run.Glyphs.Where(g => g.Quad.Width > 0), g =>
        {
            Assert.InRange(g.Quad.X, run.Bounds.X - 2, run.Bounds.X + run.Bounds.Width);
            Assert.InRange(g.Quad.Y, run.Bounds.Y - 1, run.Bounds.Y + run.Bounds.Height);
        });
    }

    /// <summary>
    /// With the anchor at x = 0, a line of width 100 starts at 0, -50 or -100. Half the height lies
    /// below the anchor in each case.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f)]
    [InlineData(TextAnchor.MiddleRight, -1f)]
    public void MiddleAnchorsCentreVerticallyAndPlaceTheLineByItsWidth(TextAnchor anchor, float leftAsFractionOfWidth)
    {
        var run = TextLayout.Layout(DefaultFont, "Text Мир 文字", 24, anchor);
        Assert.Equal(leftAsFractionOfWidth * run.Bounds.Width, run.Bounds.X, 3);
        Assert.Equal(-run.Bounds.Height / 2, run.Bounds.Y, 3);
    }

    [Fact]
    public void LinesStackDownwardsAndEachLineIsAlignedOnItsOwn()
    {
        var run = TextLayout.Layout(DefaultFont, "a much longer first line\nshort", 20, TextAnchor.UpperRight);
        Assert.Equal(2, run.LineCount);
        var first = run.Glyphs.Where(g => g.Line == 0 && g.Quad.Width > 0).ToList();
        var second = run.Glyphs.Where(g => g.Line == 1 && g.Quad.Width > 0).ToList();
        // The highest bottom edge on the second line must lie under the lowest top edge on the
        // first.
        Assert.True(second.Max(g => g.Quad.Y) < first.Min(g => g.Quad.Y + g.Quad.Height));
        // Compared to whole units only, since the last letters differ in the gap between their ink
        // and the line's end.
        Assert.Equal(first.Max(g => g.Quad.X + g.Quad.Width), second.Max(g => g.Quad.X + g.Quad.Width), 0);
        Assert.Equal(0f, run.Bounds.Y + run.Bounds.Height, 3);
        // "short" gives five glyphs, plus 1 makes 6. A glyph made for the line break would raise
        // this to 7.
        Assert.Equal(6, run.Glyphs.Count(g => g.Line == 1 || g.CodePoint == '\n') + 1);
    }

    [Fact]
    public void EmptyTextAndBadSizesGiveEmptyOrClampedRuns()
    {
        Assert.Empty(TextLayout.Layout(DefaultFont, null, 16, TextAnchor.MiddleCenter).Glyphs);
        Assert.Equal(0, TextLayout.Layout(DefaultFont, "", 16, TextAnchor.MiddleCenter).Bounds.Width);
        Assert.Equal(1, TextLayout.Layout(DefaultFont, "x", -5, TextAnchor.MiddleCenter).PixelSize);
        Assert.Equal(TextLayout.MaxPixelSize, TextLayout.Layout(DefaultFont, "x", int.MaxValue, TextAnchor.MiddleCenter).PixelSize);
        var emoji = TextLayout.Layout(DefaultFont, "a😀b", 16, TextAnchor.MiddleLeft);
        Assert.Equal(3, emoji.Glyphs.Count);
        // The emoji takes two UTF-16 units, so "b" is the third glyph but has char index 3, not 2.
        Assert.Equal(3, emoji.Glyphs[2].CharIndex);
    }

    [Fact]
    public void UnreadableFontBytesAndFaceIndicesAreLoggedAndGiveNull()
    {
        using var log = new CapturingLogSink();
        Assert.Null(FontFace.Load(new byte[64], 0, "zeros"));
        // "OTTO" is the genuine opening tag of an OpenType font with CFF outlines, so this input
        // passes a tag check and then ends.
        Assert.Null(FontFace.Load("OTTO"u8.ToArray(), 0, "short"));
        Assert.Null(FontFace.LoadFile("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 999));
        Assert.Null(FontFace.LoadFile("/nonexistent/font.ttf"));
        foreach (var name in new[] { "\"zeros\"", "\"short\"", "face 999", "/nonexistent/font.ttf" })
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(name, StringComparison.Ordinal));
    }
}
