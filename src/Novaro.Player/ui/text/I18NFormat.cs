using System.Globalization;

namespace Novaro.Player.UI.Text;

/// <summary>
/// Fills the "{0}" of a translated text with a number. Translations come from the server, so they never reach
/// the composite formatter, where a stray brace would throw: "{0}" is replaced literally and every other brace
/// shows as written.
/// </summary>
public static class I18NFormat
{
    /// <summary><paramref name="template"/> with every "{0}" replaced by the number's invariant digits ("" for null).</summary>
    public static string Format(string? template, long number) =>
        template is null ? "" : template.Replace("{0}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The translation of <paramref name="key"/> with its "{0}" filled.</summary>
    public static string FormatKey(string? key, long number) => Format(I18NTextRegistry.Translate(key), number);
}
