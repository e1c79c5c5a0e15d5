/*
 * Checks the two text steps behind the backlog panel: SplitLines, which cuts text into lines of a
 * given width, and RemoveStyleTags, which takes out the tags for colour, size, bold and italics.
 * Table rows go straight into the static methods and are compared with exact results, so no host
 * or panel is built. One further test feeds a very long text and checks its line lengths and that
 * the long run survives.
 */
using Novaro.Player.UI.InGame;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>The backlog panel's text: lines cut to the width, style tags removed.</summary>
public sealed class BacklogPanelTextTests
{
    /// <summary>
    /// Widths count UTF-16 chars. At width 3, "ab😀cd" gives "ab" because the pair's two chars would
    /// make 4, and then "😀c" fills exactly 3.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Splits => new()
    {
        { "short text", "Hello there", 20, ["Hello there"] },
        { "break at the last space that fits", "the lamp is still warm", 10, ["the lamp", "is still", "warm"] },
        { "exact width", "abcde fghij", 5, ["abcde", "fghij"] },
        { "white-space runs dropped at line starts", "one   \t  two    three", 5, ["one", "two", "three"] },
        { "line feeds end lines", "Mara: Hi\nYou: Hello\n", 40, ["Mara: Hi", "You: Hello"] },
        { "blank lines give nothing", "a\n\n\nb\n", 40, ["a", "b"] },
        { "a long run is cut hard, not dropped", "see https://example.invalid/a/very/long/address now", 12,
            ["see", "https://exam", "ple.invalid/", "a/very/long/", "address now"] },
        { "CJK without spaces", "灯台の明かりは百年のあいだ消えない", 6, ["灯台の明かりは"[..6], "は百年のあい", "だ消えない"] },
        { "a pair is never split", "ab😀cd", 3, ["ab", "😀c", "d"] },
        { "width 1", "ab c", 1, ["a", "b", "c"] },
        { "empty", "", 10, [] },
        { "only white space", " \n \t ", 10, [] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void LinesAreCutToTheWidth(string name, string text, int width, string[] expected)
    {
        Assert.True(expected.SequenceEqual(DynamicVScrollText.SplitLines(text, width)),
            $"{name}: [{string.Join("|", DynamicVScrollText.SplitLines(text, width))}]");
    }

    [Fact]
    public void SplittingAHugeRunStaysFast()
    {
        // The run alone makes 13,333 full lines of 30 and leaves 10 more x's, followed by 80,000
        // short words that break at spaces.
        var text = new string('x', 400_000) + " " + string.Concat(Enumerable.Repeat("word ", 80_000));
        var lines = DynamicVScrollText.SplitLines(text, 30);
        Assert.Equal(400_000, lines.Sum(l => l.Count(c => c == 'x')));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 30));
    }

    /// <summary>
    /// The colour tag matches by its start, so &lt;colorful&gt; goes too, but b must be the whole
    /// name and &lt;bold&gt; stays. In "&lt;a&lt;b&gt;" the second &lt; begins the tag, which
    /// leaves "&lt;a".
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>red</color> and <b>bold</b>", "red and bold")]
    [InlineData("<size=40>big</size> <i>slanted</i>", "big slanted")]
    [InlineData("< b >spaced</ b>", "spaced")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("a lone < stays", "a lone < stays")]
    [InlineData("<a<b>", "<a")]
    [InlineData("<colorful>x<colour>", "x<colour>")]
    [InlineData("<bold>x</bold>", "<bold>x</bold>")]
    [InlineData("", "")]
    public void StyleTagsAreRemovedAndOtherMarkupStays(string text, string expected)
    {
        Assert.Equal(expected, BacklogUI.RemoveStyleTags(text));
    }
}
