using System.Diagnostics.CodeAnalysis;

namespace Novaro.Player.UI.Text;

/// <summary>Keeps a label on one line where the text renderer would break it at a space.</summary>
public static class TextSpacing
{
    /// <summary>Every U+0020 replaced by the no-break space U+00A0; other spaces and tabs stay.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? ToNoBreakSpaces(string? text) => text?.Replace(' ', '\u00A0');
}
