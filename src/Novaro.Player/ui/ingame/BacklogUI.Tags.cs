using System.Text;

namespace Novaro.Player.UI.InGame;

// The backlog shows plain lines: the style tags of the story's markup go.
public sealed partial class BacklogUI
{
    /// <summary>
    /// Removes every bold, italic, size and colour tag (opening or closing, names compared after a leading
    /// "/" and surrounding white space are dropped); any other markup, such as an underline tag or a lone
    /// "&lt;", stays as written. One pass, linear in the text's length.
    /// </summary>
    public static string RemoveStyleTags(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var lt = text.IndexOf('<');
        if (lt < 0)
            return text;
        var output = new StringBuilder(text.Length);
        var from = 0;
        var gt = -1;
        while (lt >= 0)
        {
            // The next ">" after this "<"; the one found for an earlier "<" serves while it lies beyond.
            if (gt <= lt)
                gt = text.IndexOf('>', lt + 1);
            if (gt < 0)
                break;
            if (IsStyleTag(text.AsSpan(lt + 1, gt - lt - 1)))
            {
                output.Append(text, from, lt - from);
                from = gt + 1;
                lt = text.IndexOf('<', from);
            }
            else
            {
                lt = text.IndexOf('<', lt + 1);
            }
        }

        output.Append(text, from, text.Length - from);
        return output.ToString();
    }

    private static bool IsStyleTag(ReadOnlySpan<char> inside)
    {
        var name = inside.TrimStart();
        if (name.StartsWith("/"))
            name = name[1..];
        name = name.Trim();
        return name is "i" or "b"
            || name.StartsWith("size", StringComparison.Ordinal)
            || name.StartsWith("color", StringComparison.Ordinal);
    }
}
