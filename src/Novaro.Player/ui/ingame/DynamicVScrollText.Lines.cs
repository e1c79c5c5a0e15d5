namespace Novaro.Player.UI.InGame;

// Cutting a long text into display lines.
public sealed partial class DynamicVScrollText
{
    /// <summary>
    /// Cuts <paramref name="text"/> into lines of at most <paramref name="width"/> characters, breaking at
    /// white space: each line ends before white space, at a line feed or at the end of the text, and white
    /// space at the start of a line is dropped. A run longer than the width without white space (a long
    /// address, Chinese or Japanese outside the Japanese layout) is cut hard at the width, never dropped,
    /// and never between the halves of a surrogate pair. Linear in the text's length for a given width.
    /// </summary>
    public static List<string> SplitLines(string? text, int width)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text))
            return lines;
        width = Math.Max(1, width);
        var length = text.Length;
        var pos = 0;
        while (true)
        {
            while (pos < length && char.IsWhiteSpace(text[pos]))
                pos++;
            if (pos >= length)
                break;
            var lineEnd = text.IndexOf('\n', pos, Math.Min(width + 1, length - pos));
            if (lineEnd < 0)
                lineEnd = length;
            int end;
            if (lineEnd - pos <= width)
            {
                end = lineEnd;
            }
            else
            {
                // The longest stretch of at most width characters that white space follows.
                end = -1;
                for (var k = pos + width; k > pos; k--)
                {
                    if (char.IsWhiteSpace(text[k]))
                    {
                        end = k;
                        break;
                    }
                }

                if (end < 0)
                {
                    end = pos + width;
                    if (char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end]) && end - 1 > pos)
                        end--;
                    else if (char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end]))
                        end++;
                }
            }

            lines.Add(text[pos..end].TrimEnd());
            pos = end;
        }

        return lines;
    }
}
