using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.UI.Text;

public sealed class RevealTextBuilderTests
{
    private const string H = "<color=#00000000>";
    private const string E = "</color>";

    public static TheoryData<string?, int, int, string> Builds => new()
    {
        // text, count, visible length, Build(count)
        { null, 0, 0, "" },
        { null, 1, 0, "" },
        { "", 0, 0, "" },
        { "", 5, 0, "" },
        { "abc", 0, 3, "" },
        { "abc", 1, 3, "a" + H + "bc" + E },
        { "abc", 2, 3, "ab" + H + "c" + E },
        { "abc", 3, 3, "abc" },
        { "abc", 9, 3, "abc" },
        // Four lone "<" forms: a space, tab, line feed or carriage return before ">", or no ">" at all.
        { "a< b>c", 1, 6, "a" + H + "< b>c" + E },
        { "a<\tb>c", 2, 6, "a<" + H + "\tb>c" + E },
        { "a<\nb>c", 3, 6, "a<\n" + H + "b>c" + E },
        { "a<\rb>c", 4, 6, "a<\rb" + H + ">c" + E },
        { "a<b", 1, 3, "a" + H + "<b" + E },
        { "1 < 2 <b>x</b>", 6, 7, "1 < 2 " + H + "x" + E },
        // An opening tag with no closing tag between x and z opens at 1 and is left out.
        { "x<i>z", 1, 2, "x" + H + "z" + E },
        { "x<i>z", 2, 2, "x<i>z" },
        // An unpaired closing tag is shown in every part.
        { "a</b>c", 1, 2, "a</b>" + H + "c" + E },
        // Nested tags of one name: inner with inner, outer with outer.
        { "<b>a<b>b</b>c</b>", 1, 3, "<b>a</b>" + H + "bc" + E },
        { "<b>a<b>b</b>c</b>", 2, 3, "<b>a<b>b</b></b>" + H + "c" + E },
        // A colour tag with its value pairs with the closing colour tag.
        { "<color=#ff0000>red</color> on", 2, 6, "<color=#ff0000>re</color>" + H + "d on" + E },
        { "a<color=#ff0000>red</color>", 1, 4, "a" + H + "red" + E },
        // A one-letter name does not pair with a two-letter closing tag (and the other way round).
        { "a<b>x</bo>y", 1, 3, "a</bo>" + H + "xy" + E },
        { "a<bo>x</b>y", 1, 3, "a</b>" + H + "xy" + E },
        { "a<b>x</b>y", 1, 3, "a" + H + "xy" + E },
        // The bold example: Hel shown bold, the rest plain inside the transparent colour.
        { "<b>Hello</b> world", 3, 11, "<b>Hel</b>" + H + "lo world" + E },
        // A count inside a surrogate pair shows the whole pair.
        { "a\U0001F600b", 2, 4, "a\U0001F600" + H + "b" + E },
        { "a\U0001F600b", 3, 4, "a\U0001F600" + H + "b" + E },
        { "<b>\U0001F600</b>c", 1, 3, "<b>\U0001F600</b>" + H + "c" + E },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void BuildShowsTheCountAndHidesTheRest(string? text, int count, int visible, string expected)
    {
        var builder = new RevealTextBuilder(text);

        Assert.Equal(visible, builder.VisibleLength);
        Assert.Equal(expected, builder.Build(count));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<b>Hello</b> <color=#ff0000>world</color>", "Hello world")]
    [InlineData("a < b <i>c", "a < b c")]
    [InlineData("<b></b>", "")]
    public void PlainTextDropsRecognisedTags(string? text, string expected) =>
        Assert.Equal(expected, new RevealTextBuilder(text).PlainText());

    [Fact]
    public void AFullCountAnswersTheSourceItselfAndTheBufferIsReused()
    {
        var source = string.Concat("<b>", "Hello", "</b> world");
        var builder = new RevealTextBuilder(source);

        Assert.Same(source, builder.Build(builder.VisibleLength));
        // Earlier results stay intact when the buffer is refilled.
        var three = builder.Build(3);
        var five = builder.Build(5);
        Assert.Equal("<b>Hel</b>" + H + "lo world" + E, three);
        Assert.Equal("<b>Hello</b>" + H + " world" + E, five);
    }

    [Fact]
    public void PairingSetsClosingPositions()
    {
        var tokens = new RevealTextBuilder("a<b>b<b>c</b></b></i>").Tokens!;

        Assert.Equal(["a", "<b>", "b", "<b>", "c", "</b>", "</b>", "</i>"], tokens.Select(t => t.Text));
        Assert.Equal([0, 1, 1, 2, 2, 2, 1, -1], tokens.Select(t => t.Position));
        Assert.Equal(1, ((RevealOpenTag)tokens[1]).NameLength);
        Assert.False(((RevealCloseTag)tokens[7]).IsPaired);
    }
}

[Collection(SerialCollection.Name)]
public sealed class RevealTextBuilderLimitTests
{
    [Theory]
    [InlineData(RevealTextBuilder.MaxRevealLength + 1, 0)]
    [InlineData(1, RevealTextBuilder.MaxRevealTags + 1)]
    public void AnOversizedLineShowsWholeWithOneWarning(int letters, int tags)
    {
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        var text = new string('x', letters) + string.Concat(Enumerable.Repeat("<b>y</b>", tags / 2 + 1));

        var builder = new RevealTextBuilder(text);
        var again = new RevealTextBuilder(text);

        Assert.Same(text, builder.Build(1));
        Assert.Same(text, again.Build(5));
        Assert.Equal(letters + tags / 2 + 1, builder.PlainText().Length);
        Assert.Single(log.Messages, m => m.Contains("shown whole", StringComparison.Ordinal));
    }
}
