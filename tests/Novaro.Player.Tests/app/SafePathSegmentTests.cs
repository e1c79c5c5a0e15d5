/*
 * Checks that SafePathSegment.From turns any title into a single folder name that can be used
 * below the user-data folder. Ordinary titles must come back unchanged, while risky ones must
 * change, stay distinct from one another and keep within a byte limit. One test also passes the
 * result through LocalFileStore.GetPath, as a save path would be.
 */
using System.Text;
using Novaro.Player.App;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class SafePathSegmentTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    [InlineData("日本語")]
    [InlineData("Português (Brasil)")]
    [InlineData("简体中文")]
    [InlineData("Bahasa Indonesia")]
    public void OrdinaryTitlesStayReadableAndUnchanged(string title)
    {
        Assert.Equal(title, SafePathSegment.From(title));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../../etc")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/root")]
    [InlineData("C:")]
    [InlineData(" padded ")]
    [InlineData("trailing.")]
    [InlineData("tab\there")]
    [InlineData("nul\0char")]
    [InlineData("CON")]
    [InlineData("lpt1.txt")]
    [InlineData("\ud800lone")]
    [InlineData("~")]
    public void UnsafeTextBecomesOneContainedSegment(string? text)
    {
        string segment = SafePathSegment.From(text);
        // Each of these inputs has to be altered; for the null row this only says that a segment
        // comes back at all.
        Assert.NotEqual(text, segment);
        Assert.NotEqual(".", segment);
        Assert.DoesNotContain(segment, c => c is '/' or '\\' or ':' || char.IsControl(c) || char.IsSurrogate(c));
        Assert.False(segment.EndsWith('.') || segment.StartsWith(' '), segment);

        using var folder = new UserDataFolder();
        var path = LocalFileStore.GetPath(segment + "/save.data");
        Assert.NotNull(path);
        // The parent folder must be exactly one segment below the user data, so nothing in the
        // text was read as a separator or a step upwards.
        Assert.Equal(Path.Combine(folder.UserData, segment), Path.GetDirectoryName(path));
    }

    [Fact]
    public void DifferentTextsNeverShareASegment()
    {
        // Simply replacing bad characters with "_" would turn "a/b", "a\b" and "a:b" all into
        // "a_b", and two titles would then share one save folder.
        string[] texts = ["a/b", "a_b", "a\\b", "a:b", "", "_", "..", ".", "x.", "x", "a_b~07f4401c"];
        var segments = texts.Select(SafePathSegment.From).ToArray();
        Assert.Equal(segments.Length, segments.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void LongTextIsCutToTheByteLimitWithoutSplittingCharacters()
    {
        // 400 characters of three UTF-8 bytes each make 1200 bytes. A cut in the middle of a
        // character would show up as U+FFFD when decoded.
        string segment = SafePathSegment.From(string.Concat(Enumerable.Repeat("日本", 200)));
        Assert.InRange(Encoding.UTF8.GetByteCount(segment), 1, SafePathSegment.MaxBytes);
        Assert.DoesNotContain('\uFFFD', segment);
        Assert.StartsWith("日本日本", segment);
    }
}
