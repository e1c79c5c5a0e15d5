using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Novaro.Runtime.Logging;

namespace Novaro.Player.UI.Text;

/// <summary>
/// Breaks Japanese text into lines of a fixed number of UTF-16 code units, moving a break back so
/// that no line starts with closing punctuation, small kana or a prolonged sound mark; and tells
/// whether a text is mostly CJK. Strings only; callers strip markup first.
/// </summary>
public static class TextLineBreaker
{
    public const char ZeroWidthSpace = '\u200B';

    /// <summary>Characters that may not begin a line besides all punctuation.</summary>
    public const string LineStartForbidden = "っ？！。、…：；）°ー〜";

    /// <summary>True when <paramref name="c"/> is neither punctuation nor one of <see cref="LineStartForbidden"/>.</summary>
    public static bool CanStartLine(char c) => !char.IsPunctuation(c) && !LineStartForbidden.Contains(c);

    /// <summary>
    /// The text without zero-width spaces and line breaks of its own, "..." as "…", and a line
    /// feed wherever a line reaches <paramref name="width"/> units. A width below 1 or an empty
    /// text comes back unchanged. Never throws: a failure is logged and the text processed so far
    /// is answered.
    /// </summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? Wrap(string? text, int width)
    {
        if (width < 1 || string.IsNullOrEmpty(text))
            return text;
        var output = new StringBuilder(text.Length + text.Length / width + 1);
        string clean = text;
        var start = 0;
        try
        {
            clean = Clean(text);
            while (start + width < clean.Length)
            {
                var i = width;
                while (i >= 1 && !MayBreakAt(clean, start + i))
                    i--;
                // A break that leaves the line shorter than half the width (or empty, which would
                // never move on) is not taken: the line is cut hard at the width.
                if (i < width / 2 || i < 1)
                    i = HardCut(clean, start, width);
                output.Append(clean, start, i).Append('\n');
                start += i;
            }

            output.Append(clean, start, clean.Length - start);
            return output.ToString();
        }
        catch (Exception e)
        {
            Faults.Contain(e, "TextLineBreaker.Wrap");
            return output.Append(clean, start, clean.Length - start).ToString();
        }
    }

    /// <summary>
    /// True when the text is mostly CJK: CJK characters make up more than a third of the letters
    /// and symbols counted (white space, zero-width spaces, numbers and punctuation don't count).
    /// </summary>
    public static bool IsCjkText(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        var cjk = 0;
        var other = 0;
        foreach (var c in text)
        {
            if (c < '\u0021' || c == ZeroWidthSpace || char.IsPunctuation(c))
                continue;
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.SpaceSeparator:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.DecimalDigitNumber:
                case UnicodeCategory.LetterNumber:
                case UnicodeCategory.OtherNumber:
                    continue;
            }

            if (c is >= '\u4E00' and <= '\u9FBF' or >= '\u3000' and <= '\u30FF' or >= '\uFF00' and <= '\uFFEF')
                cjk++;
            else
                other++;
        }

        return other < 2 * cjk;
    }

    private static string Clean(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c != ZeroWidthSpace)
                b.Append(c);
        }

        b.Replace("...", "…");
        for (var i = b.Length - 1; i >= 0; i--)
        {
            if (b[i] is '\r' or '\n')
                b.Remove(i, 1);
        }

        return b.ToString();
    }

    /// <summary>A line may begin at <paramref name="index"/>: an allowed character, not the second half of a pair.</summary>
    private static bool MayBreakAt(string text, int index) => CanStartLine(text[index]) && !InsidePair(text, index);

    private static bool InsidePair(string text, int index) =>
        index > 0 && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]);

    /// <summary>The hard cut: at the width, or one unit either side so a surrogate pair stays whole.</summary>
    private static int HardCut(string text, int start, int width)
    {
        if (!InsidePair(text, start + width))
            return width;
        return width > 1 ? width - 1 : width + 1;
    }
}
