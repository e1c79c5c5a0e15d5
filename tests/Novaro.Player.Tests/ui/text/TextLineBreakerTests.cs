using Novaro.Player.UI.Text;

namespace Novaro.Player.Tests.UI.Text;

public sealed class TextLineBreakerTests
{
    public static TheoryData<string?, int, string?> Wraps => new()
    {
        { null, 18, null },
        { "", 18, "" },
        // A width below 1 leaves everything, line breaks and "..." included.
        { "a...\r\nb\u200B", 0, "a...\r\nb\u200B" },
        { "a...\nb", -3, "a...\nb" },
        // Short text: no break added, but its own breaks and zero-width spaces go, "..." becomes "…".
        { "ab...\u200B\r\nc", 18, "ab…c" },
        { "あい\u200Bう\nえお", 2, "あい\nうえ\nお" },
        { "あいう...", 3, "あい\nう…" },
        // "。" at the width: the break moves back one, the next line starts with the letter and the stop.
        { "あいうえ。かき", 4, "あいう\nえ。かき" },
        // Everything from half the width to the width is forbidden at a line start: a hard cut.
        { "あいっっっっか", 4, "あいっっ\nっっか" },
        // A width of 1 puts each character on its own line, forbidden ones too.
        { "ab。", 1, "a\nb\n。" },
        { "。。。", 1, "。\n。\n。" },
        // A break never falls between the halves of a surrogate pair.
        { "ab\U0001F600cd", 3, "ab\n\U0001F600c\nd" },
        { "a\U0001F600b", 1, "a\n\U0001F600\nb" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void WrapBreaksAtTheWidthAvoidingForbiddenLineStarts(string? text, int width, string? expected) =>
        Assert.Equal(expected, TextLineBreaker.Wrap(text, width));

    [Fact]
    public void EveryWrappedLineFitsAndStartsAllowed()
    {
        var text = string.Concat(Enumerable.Repeat("今日は、とても良い天気ですね。ちょっと散歩しませんか？「はい！」", 20));

        var lines = TextLineBreaker.Wrap(text, 18).Split('\n');

        Assert.All(lines, l => Assert.InRange(l.Length, 9, 18));
        Assert.All(lines.Skip(1), l => Assert.True(TextLineBreaker.CanStartLine(l[0]), l));
        Assert.Equal(text, string.Concat(lines));
    }

    [Theory]
    [InlineData('あ', true)]
    [InlineData('A', true)]
    [InlineData(' ', true)]
    [InlineData('っ', false)]
    [InlineData('。', false)]
    [InlineData('ー', false)]
    [InlineData('°', false)]
    [InlineData('「', false)]
    [InlineData('(', false)]
    [InlineData('-', false)]
    public void CanStartLineRefusesPunctuationAndTheForbiddenSet(char c, bool expected) =>
        Assert.Equal(expected, TextLineBreaker.CanStartLine(c));

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("こんにちは", true)]
    [InlineData("Hello 世界", false)]
    [InlineData("Hi, 世界!", true)]
    [InlineData("ab全", false)]
    [InlineData("a全", true)]
    [InlineData("123, 456!", false)]
    [InlineData("abc\u200B\u3000あ", false)]
    [InlineData("ＡＢ", true)]
    public void IsCjkTextWhenCjkIsOverAThirdOfTheLetters(string? text, bool expected) =>
        Assert.Equal(expected, TextLineBreaker.IsCjkText(text));

    [Theory]
    [InlineData(null, null)]
    [InlineData("Mary Ann Lee", "Mary\u00A0Ann\u00A0Lee")]
    [InlineData("a\u3000b\tc", "a\u3000b\tc")]
    public void ToNoBreakSpacesReplacesOnlyPlainSpaces(string? text, string? expected) =>
        Assert.Equal(expected, TextSpacing.ToNoBreakSpaces(text));
}
