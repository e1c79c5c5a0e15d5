namespace Novaro.Player.UI.Text;

/// <summary>
/// One interface text key, translated through the process-wide table. Until a table is installed, and for keys
/// it lacks or maps to null, a key shows as itself. Class-wide state is touched on the main thread only.
/// </summary>
public sealed partial class I18NTextRegistry
{
    private static Dictionary<string, string?>? _table;

    public I18NTextRegistry(string? key) => Key = key;

    public string? Key { get; }

    /// <summary>True once a table has been installed.</summary>
    public static bool HasTable => _table is not null;

    /// <summary>The instance's text: "" for a null instance or key, else the translation, else the key.</summary>
    public static string Translate(I18NTextRegistry? registry) => Translate(registry?.Key);

    /// <summary>The text of <paramref name="key"/>: "" for null, else its non-null translation, else the key itself.</summary>
    public static string Translate(string? key)
    {
        if (key is null)
            return "";
        return _table is not null && _table.TryGetValue(key, out var text) && text is not null ? text : key;
    }

    /// <summary>True when a table is installed and contains the key (even mapped to null).</summary>
    public static bool HasKey(string? key) => key is not null && _table is not null && _table.ContainsKey(key);

    public static implicit operator string(I18NTextRegistry? registry) => Translate(registry);

    public override string ToString() => Translate(this);

    /// <summary>
    /// Installs a copy of <paramref name="translations"/> as the table, each backslash-n pair turned into a line
    /// feed, then shows every bound label its key's new text, in binding order. A null map installs an empty table.
    /// </summary>
    public static void SetI18N(IReadOnlyDictionary<string, string?>? translations)
    {
        var table = new Dictionary<string, string?>(translations?.Count ?? 0, StringComparer.Ordinal);
        if (translations is not null)
            foreach (var (key, value) in translations)
                table[key] = value is null || !value.Contains("\\n", StringComparison.Ordinal) ? value : value.Replace("\\n", "\n", StringComparison.Ordinal);
        _table = table;
        RetranslateBindings();
    }

    /// <summary>Drops the table and every binding (tests).</summary>
    internal static void Reset()
    {
        _table = null;
        ResetBindings();
    }

    static partial void RetranslateBindings();

    static partial void ResetBindings();
}
