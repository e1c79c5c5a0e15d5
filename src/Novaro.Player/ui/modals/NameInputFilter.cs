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
