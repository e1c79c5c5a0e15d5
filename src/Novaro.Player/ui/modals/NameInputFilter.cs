using System.Buffers;
using System.Globalization;
using System.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// What a name may hold: letters and decimal digits of any script, judged as whole code points (a letter outside
/// the basic plane is never split), and combining marks that follow an accepted letter, so names in scripts that
/// write vowels as marks can be typed. Spaces, punctuation, symbols and emoji are refused.
/// </summary>
public static class NameInputFilter
{
    /// <summary>Whether <paramref name="added"/> may follow <paramref name="before"/> (the text left of the caret).</summary>
    public static bool Accepts(ReadOnlySpan<char> before, Rune added)
    {
        if (Rune.IsLetter(added) || Rune.GetUnicodeCategory(added) == UnicodeCategory.DecimalDigitNumber)
            return true;
        if (!IsMark(added))
            return false;
        // A mark joins the letter before it, possibly after other marks on the same letter.
        for (int end = before.Length; end > 0;)
        {
            if (Rune.DecodeLastFromUtf16(before[..end], out var previous, out int length) != OperationStatus.Done)
                return false;
            if (Rune.IsLetter(previous))
                return true;
            if (!IsMark(previous))
                return false;
            end -= length;
        }
        return false;
    }

    /// <summary>
    /// <paramref name="text"/> with every refused character dropped, cut to <paramref name="limit"/> code points
    /// (no limit at 0 or below); a lone surrogate is dropped. For pasted names.
    /// </summary>
    public static string Clean(string? text, int limit)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var kept = new StringBuilder(text.Length);
        int count = 0;
        for (int i = 0; i < text.Length && (limit <= 0 || count < limit);)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int length) == OperationStatus.Done && Accepts(kept.ToString().AsSpan(), rune))
            {
                kept.Append(text, i, length);
                count++;
            }
            i += length;
        }
        return kept.ToString();
    }

    /// <summary>The number of code points in <paramref name="text"/> (a lone surrogate counts as one).</summary>
    public static int CodePointCount(ReadOnlySpan<char> text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; count++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return count;
    }

    /// <summary>
    /// The filter as <paramref name="field"/>'s per-character hook. The hook sees one code point at a time, so this
    /// keeps what one insertion accepted so far and reads the text left of the insertion point from the field.
    /// </summary>
    public static Func<int, bool> For(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var state = new FieldContext(field);
        return state.Accept;
    }

    private sealed class FieldContext(InputField field)
    {
        // A mark looks back over at most this many characters for its letter.
        private const int Window = 32;
        private readonly StringBuilder _accepted = new();
        private string? _seenText;
        private int _seenStart = -1;

        public bool Accept(int codePoint)
        {
            if (!Rune.IsValid(codePoint))
                return false;
            var text = field.Text;
            int start = Math.Clamp(Math.Min(field.CaretPosition, field.SelectionAnchor), 0, text.Length);
            // The field's text changes only after an insertion, so a different text or caret means a new one.
            if (!string.Equals(_seenText, text, StringComparison.Ordinal) || _seenStart != start)
            {
                _seenText = text;
                _seenStart = start;
                _accepted.Clear();
            }
            var before = text.AsSpan(Math.Max(0, start - Window), Math.Min(start, Window)).ToString()
                + (_accepted.Length > Window ? _accepted.ToString(_accepted.Length - Window, Window) : _accepted.ToString());
            var rune = new Rune(codePoint);
            if (!Accepts(before, rune))
                return false;
            _accepted.Append(rune.ToString());
            return true;
        }
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
