/*
 * Checks text layout, inline markup, best-fit sizing, alignment and drawing of labels. Make puts
 * every label on its own canvas without a frame loop, so most tests set properties and read
 * glyphs, line counts or preferred sizes straight away, with no frame stepped. Shown turns the
 * laid-out glyphs back into a string, which reveals the tags that were consumed and the ones left
 * as text. The two drawing tests render the label's canvas into a texture and count pixels.
 * Canvases collect in _canvases and are destroyed in Dispose.
 */
using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Tests.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class LabelTests : IDisposable
{
    private readonly List<Canvas> _canvases = [];

    public void Dispose()
    {
        foreach (var c in _canvases)
            c.Owner.Destroy();
    }

    /// <summary>A label of the given size on a detached 720 × 1280 canvas.</summary>
    private Label Make(string text, float width = 600, float height = 200, int size = 28)
    {
        // The null loop keeps the canvas out of any frame loop; recording it in _canvases is what
        // gets it destroyed after the test.
        var canvas = Canvas.Create("canvas", (Novaro.Runtime.Frames.FrameLoop?)null);
        _canvases.Add(canvas);
        var label = UIFactory.Label(canvas.Rect, "Label", text, size);
        label.Rect.SizeDelta = new Vector2(width, height);
        return label;
    }

    /// <summary>
    /// Goes through code points rather than chars, so a character outside the basic plane comes
    /// back as its full surrogate pair.
    /// </summary>
    private static string Shown(Label l) => string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.CodePoint)));

    public static TheoryData<float, float, int, int, int> BestFitCases => new()
    {
        // width, height, min, max, expected: roomy boxes take the maximum, tiny ones the minimum.
        { 2000, 400, 10, 40, 40 },
        { 30, 10, 10, 40, 10 },
        { 20, 5, 12, 12, 12 },
    };

    [Theory]
    [MemberData(nameof(BestFitCases))]
    public void BestFitPicksTheLargestSizeThatFits(float width, float height, int min, int max, int expected)
    {
        var label = Make("Best fit text that wraps", width, height);
        label.BestFit = true;
        label.MinSize = min;
        label.MaxSize = max;
        Assert.Equal(expected, label.FontSizeUsed);
    }

    [Fact]
    public void BestFitInAMiddleBoxFitsAndOneSizeMoreWouldNot()
    {
        var label = Make("Several words of text to fit the box", 300, 100);
        label.BestFit = true;
        label.MinSize = 8;
        label.MaxSize = 80;
        var used = label.FontSizeUsed;
        // Excluding 8 and 80 proves that the box decided the size rather than a limit, and keeps
        // used + 1 within the permitted range for the probe.
        Assert.InRange(used, 9, 79);
        Assert.True(label.PreferredHeight <= 100);
        var probe = Make(label.Text, 300, 100, used + 1);
        // && binds tighter than ||: the larger size fails either by being taller than 100, or by
        // having several lines with a glyph ending beyond 300.
        Assert.True(probe.PreferredHeight > 100 || probe.LineCount > 1 && probe.Glyphs.Max(g => g.X + g.Advance) > 300);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndBetweenCjkCharactersButNotAtNoBreakSpaces()
    {
        var latin = Make("alpha beta gamma delta", width: 160);
        Assert.True(latin.LineCount >= 2);
        // Every line starts at a word.
        var starts = latin.Glyphs.GroupBy(g => g.Line).Select(l => l.First(g => !g.IsSpace).CharIndex).ToArray();
        Assert.All(starts, i => Assert.True(i == 0 || latin.Text[i - 1] == ' '));

        // There are 21 characters and no space; at one em each, 28 units, 7 fit in 200, which
        // gives three lines.
        var cjk = Make("日本語の文章は空白がなくても折り返されます", width: 200);
        Assert.True(cjk.LineCount >= 3);

        // "Anna Maria" fits the width and "Anna Maria Louisa" does not: a space breaks before the last name, a no-break space does not.
        var spaced = Make("Anna Maria Louisa", width: 180);
        var joined = Make("Anna\u00A0Maria\u00A0Louisa", width: 180);
        // Lines count from zero, so Line == 1 is the second. First throws when there is no such
        // line, so both labels must wrap for the test to pass.
        int StartOfLine2(Label l) => l.Glyphs.First(g => g.Line == 1).CharIndex;
        // "Anna " takes 5 characters and "Maria " 6, so "Louisa" starts at index 11.
        Assert.Equal(11, StartOfLine2(spaced));
        Assert.NotEqual(11, StartOfLine2(joined));
        var unwrapped = Make("one two three four five", width: 50);
        unwrapped.Wrap = false;
        Assert.Equal(1, unwrapped.LineCount);
    }

    [Fact]
    public void PreferredWidthIsTheLongestLineAndBoldIsWider()
    {
        var plain = Make("Preferred width");
        var longer = Make("Preferred width\nand a longer second line");
        // Tags take no room in the measurement, so the extra width comes from the bold glyphs
        // alone; the 2% margin rules out rounding.
        var bold = Make("<b>Preferred width</b>");
        Assert.True(plain.PreferredWidth > 100);
        Assert.True(longer.PreferredWidth > plain.PreferredWidth);
        Assert.True(bold.PreferredWidth > plain.PreferredWidth * 1.02f, $"{bold.PreferredWidth} vs {plain.PreferredWidth}");
        Assert.Equal(2, longer.LineCount);
        Assert.True(longer.PreferredHeight > plain.PreferredHeight * 1.8f);
    }

    /// <summary>
    /// Each pair is the source text and what remains visible. A tag is consumed only when its value
    /// parses and it is properly paired; otherwise both ends stay as text. In the crossed case
    /// &lt;/b&gt; arrives while &lt;i&gt; is innermost and is kept as text, &lt;/i&gt; then closes
    /// &lt;i&gt;, and &lt;b&gt; is left unclosed, giving "&lt;b&gt;crossed&lt;/b&gt;".
    /// </summary>
    public static TheoryData<string, string> MarkupCases => new()
    {
        { "<b>bold</b> <i>it</i>", "bold it" },
        { "<size=40>big</size>", "big" },
        { "<color=#FF0000>red</color><color=red>red</color><color=#00FF0080>half</color>", "redredhalf" },
        { "<u>under</u>", "<u>under</u>" },
        { "a < b > c", "a < b > c" },
        { "<b>open", "<b>open" },
        { "close</b>", "close</b>" },
        { "<b><i>crossed</b></i>", "<b>crossed</b>" },
        { "<size=abc>x</size>", "<size=abc>x</size>" },
        { "<color=#12345>x</color>", "<color=#12345>x</color>" },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void KnownPairedTagsStyleAndEverythingElseIsDrawnAsWritten(string text, string shown)
    {
        Assert.Equal(shown, Shown(Make(text, width: 2000)));
    }

    [Fact]
    public void TagsSetSizeColourAndStyleWithLimits()
    {
        var l = Make("a<size=40>b</size><size=9999>c</size><size=0>d</size><color=#FF000080>e</color><i>f</i>", width: 4000, height: 2000);
        var g = l.Glyphs;
        // One glyph per letter a to f: untagged text keeps the 28 from Make, 9999 is held to 512
        // and 0 is raised to 1.
        Assert.Equal([28, 40, 512, 1, 28, 28], g.Select(x => x.Size));
        Assert.Equal(new Color32(255, 0, 0, 128), g[4].Color);
        // A null colour means that no tag set one; the label's own colour applies when drawing.
        Assert.Null(g[0].Color);
        Assert.True(g[5].Italic);

        // At most 32 tags are open at once; the ones beyond are text.
        var deep = string.Concat(Enumerable.Repeat("<b>", 40)) + "x" + string.Concat(Enumerable.Repeat("</b>", 40));
        var shown = Shown(Make(deep, width: 100000));
        Assert.Contains("x", shown);
        // More than one character proves that some tags stayed as text, and fewer than the
        // source's 281 proves that others were consumed.
        Assert.True(shown.Length > 1 && shown.Length < deep.Length);
    }

    [Fact]
    public void ATransparentRunKeepsItsPlaceAndDrawsNothing()
    {
        var whole = Make("Hello world", width: 700, height: 60);
        var hidden = Make("Hello<color=#00000000> world</color>", width: 700, height: 60);
        // Positions must match glyph for glyph, so hiding a run by colour cannot shift or rewrap
        // the text around it.
        Assert.Equal(whole.Glyphs.Select(g => (g.X, g.Baseline, g.Line)), hidden.Glyphs.Select(g => (g.X, g.Baseline, g.Line)));

        // The target has the canvas's own size, so one canvas unit is one pixel and canvas
        // coordinates can index the result. The texture is destroyed even when drawing or reading
        // back throws.
        Pixels Draw(Label l) => Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(720, 1280)!;
            try
            {
                l.Rect.Canvas!.RenderTo(rt, Color.Black);
                return new Pixels(720, 1280, rt.GetPixels32());
            }
            finally
            {
                rt.Destroy();
            }
        });
        var a = Draw(whole);
        var b = Draw(hidden);
        // Glyph 5 is the space after "Hello", so its left edge divides the visible word from the
        // hidden one.
        var split = whole.Rect.LocalToCanvas(new Vector2(whole.Glyphs[5].X, 0)).X;
        int left = 0, right = 0, leftWhole = 0, rightWhole = 0;
        for (var y = 0; y < 1280; y++)
        {
            for (var x = 0; x < 720; x++)
            {
                var lit = b.At(x, y).R > 40;
                var litWhole = a.At(x, y).R > 40;
                if (x < split) { left += lit ? 1 : 0; leftWhole += litWhole ? 1 : 0; }
                else { right += lit ? 1 : 0; rightWhole += litWhole ? 1 : 0; }
            }
        }
        // Without this check the comparison below could pass on an image where nothing was drawn
        // at all.
        Assert.True(leftWhole > 50 && rightWhole > 50);
        Assert.Equal(leftWhole, left);
        Assert.Equal(0, right);
    }

    [Fact]
    public void MarkupColourIsDrawnAndTheLabelColourTintsPlainText()
    {
        var label = Make("<color=#00FF00>green</color> white", width: 700, height: 60, size: 40);
        var pixels = Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(720, 1280)!;
            try
            {
                label.Rect.Canvas!.RenderTo(rt, Color.Black);
                return new Pixels(720, 1280, rt.GetPixels32());
            }
            finally
            {
                rt.Destroy();
            }
        });
        Assert.True(pixels.Count(c => c.G > 200 && c.R < 30 && c.B < 30) > 40);
        Assert.True(pixels.Count(c => c.G > 200 && c.R > 200 && c.B > 200) > 40);
        // Green text has no red and white text has equal channels even on blended edges, so a
        // pixel with red but hardly any green would mean a wrong tint or swapped channels.
        Assert.Equal(0, pixels.Count(c => c.R > 60 && c.G < 30));
    }

    [Fact]
    public void NineAlignmentsPlaceTheBlockInTheRectangle()
    {
        var baselines = new float[3];
        foreach (var a in Enum.GetValues<TextAnchor>())
        {
            var l = Make("Hi", 400, 200);
            l.Alignment = a;
            var first = l.Glyphs[0];
            var last = l.Glyphs[^1];
            var r = l.Rect.LocalRect;
            var left = first.X - r.X;
            var right = r.X + r.Width - (last.X + last.Advance);
            // The enum runs row by row: value % 3 is the column (left, centre, right) and value /
            // 3 the row from the top. Value 5, for example, is column 2, row 1.
            var h = (int)a % 3;
            Assert.True(h == 0 ? Math.Abs(left) < 0.01f : h == 1 ? Math.Abs(left - right) < 0.01f : Math.Abs(right) < 0.01f, $"{a}: {left} {right}");
            // The three alignments of a row write the same slot, so the last one's baseline is
            // kept.
            baselines[(int)a / 3] = first.Baseline;
        }
        // Upper, middle and lower blocks are spaced by half the room left over.
        var room = 200 - Make("Hi", 400, 200).PreferredHeight;
        // Baselines grow upwards, so the upper block has the larger value and the differences are
        // positive.
        Assert.Equal(room / 2, baselines[0] - baselines[1], 2);
        Assert.Equal(room / 2, baselines[1] - baselines[2], 2);
    }

    [Fact]
    public void TextPastTheLimitIsCut()
    {
        // The huge width and the disabled wrapping leave the character limit as the only thing
        // that can shorten the text.
        var l = Make(new string('a', TextLayout.MaxCharacters + 50), width: 1e6f);
        l.Wrap = false;
        Assert.Equal(TextLayout.MaxCharacters, l.Glyphs.Count);
    }
}
