/*
 * Checks that legacy JSON variables are copied into a save as strings, and that unusable text
 * gives null.
 */
using System.Globalization;
using Novaro.Player.App;

namespace Novaro.Player.Tests.App;

public sealed class LegacyVarsDataTests
{
    [Fact]
    public void LegacyVariablesGoIntoBothMapsWithInvariantNumbers()
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting would turn 1.5 into "1,5", so the expected "1.5" holds only if the
        // numbers are written culture-independently.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The text in the number map and both nulls are dropped, but the empty string is a
            // value and stays.
            var legacy = LegacyVarsData.FromJson("""{"fvar":{"love":1.5,"n":2,"bad":"x","gone":null},"svar":{"route":"a","empty":"","skip":null}}""");
            var save = new SaveData { episodeId = "ep1", chapterId = "ch1" };
            legacy!.CopyInto(save);

            var expected = new Dictionary<string, string> { ["route"] = "a", ["empty"] = "", ["love"] = "1.5", ["n"] = "2" };
            Assert.Equal(expected, save.variables);
            Assert.Equal(expected, save.variablesInit);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// None of these may throw, not even the cut-off object or the deeply nested one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"fvar\":")]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]}")]
    public void TextThatIsNotAnObjectGivesNull(string? json)
    {
        Assert.Null(LegacyVarsData.FromJson(json));
    }
}
