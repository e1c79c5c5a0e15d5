using System.Text;
using Novaro.Player.UI.Modals;

namespace Novaro.Player.Tests.UI.Modals;

public sealed class NameInputFilterTests
{
    public static TheoryData<string, string, bool> Characters => new()
    {
        { "", "a", true },
        { "", "Z", true },
        { "", "7", true },
        { "", "ж", true },
        { "", "ひ", true },
        { "", "漢", true },
        // A letter outside the basic plane is one code point and accepted whole.
        { "", "\U00020BB7", true },
        { "", " ", false },
        { "", "-", false },
        { "", "!", false },
        { "", "\U0001F600", false },
        { "", "\u00A0", false },
        // Marks join the letter before them (Devanagari vowel signs, combining accents, stacked marks) ...
        { "क", "\u093F", true },
        { "e", "\u0301", true },
        { "e\u0301", "\u0323", true },
        // ... and never stand alone or after what is not a letter.
        { "", "\u0301", false },
        { "7", "\u0301", false },
        { "a ", "\u0301", false },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void AcceptsLettersDigitsAndMarksOnLetters(string before, string added, bool accepted) =>
        Assert.Equal(accepted, NameInputFilter.Accepts(before, Rune.GetRuneAt(added, 0)));
}
