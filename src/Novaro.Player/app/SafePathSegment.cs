using System.IO.Hashing;
using System.Text;

namespace Novaro.Player.App;

/// <summary>
/// Turns text from the server or from downloaded data (a language title, a package name) into one safe file
/// or folder name segment. Ordinary titles ("English", "Deutsch", "日本語") pass unchanged, so files named by
/// them stay where earlier versions put them. Anything else has its unsafe characters replaced by '_' and
/// gets "~" and a short hash of the original text, so two different texts never share a folder.
/// </summary>
public static class SafePathSegment
{
    /// <summary>The longest segment in UTF-8 bytes (file systems allow 255; the rest is left for suffixes).</summary>
    public const int MaxBytes = 120;

    /// <summary>The segment of <paramref name="text"/>; null, empty and all-unsafe texts map to "_" plus the hash.</summary>
    public static string From(string? text)
    {
        text ??= string.Empty;
        if (IsPlainSegment(text))
            return text;

        var sb = new StringBuilder(text.Length + 10);
        foreach (var rune in text.EnumerateRunes())
            sb.Append(IsUnsafe(rune) ? "_" : rune.ToString());
        string cleaned = sb.ToString().Trim(' ', '.');
        cleaned = CutToBytes(cleaned, MaxBytes - 9);
        if (cleaned.Length == 0)
            cleaned = "_";
        uint hash = Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text));
        return $"{cleaned}~{hash:x8}";
    }

    /// <summary>True when the text is already a safe segment that <see cref="From"/> keeps as it is.</summary>
    public static bool IsPlainSegment(string text)
    {
        if (text.Length == 0 || text is "." or "..")
            return false;
        if (text[0] is ' ' or '.' || text[^1] is ' ' or '.')
            return false;
        if (text.Contains('~') || Encoding.UTF8.GetByteCount(text) > MaxBytes || IsReservedDeviceName(text))
            return false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsUnsafe(rune))
                return false;
        }
        return true;
    }

    private static bool IsUnsafe(Rune r)
    {
        if (r.Value < 0x20 || r.Value == 0x7F || (r.Value >= 0x80 && r.Value < 0xA0))
            return true;
        if (r == Rune.ReplacementChar)
            return true; // also what a lone surrogate reads as
        return r.Value is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '~'
            // line and paragraph separators and the byte-order mark hide in names
            or 0x2028 or 0x2029 or 0xFEFF;
    }

    // Names the Windows file system treats as devices, with or without an extension.
    private static bool IsReservedDeviceName(string text)
    {
        string stem = text.Split('.')[0].TrimEnd(' ').ToUpperInvariant();
        return stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
    }

    private static string CutToBytes(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
            return text;
        var sb = new StringBuilder();
        int bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
                break;
            bytes += rune.Utf8SequenceLength;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
