using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Server;

// Languages and translations: the server's language list, the player's choice, and the table of
// interface texts, whose last download is kept in "lang.dat".
public sealed partial class GameServicesClient
{
    /// <summary>The user-data file of the last downloaded translation table.</summary>
    public static readonly string TranslationCacheFileName = "lang.dat";

    public const string LanguageNotFoundError = "Language not found: ";
    public const string InvalidResponseError = "invalid response data";

    /// <summary>The titles of the languages the server offers (from the held list when it has any).</summary>
    public void DownloadLanguageList(Action<List<string?>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (_languages is { Count: > 0 })
        {
            onFinished(ConvertLanguageList(_languages));
            return;
        }

        Api.RequestLanguageList(_packageName, reply =>
        {
            // A reply without its list offers no language.
            _languages = reply?.languages ?? [];
            onFinished(ConvertLanguageList(_languages));
        }, onFailure);
    }

    /// <summary>Makes <paramref name="title"/> the current language and tells the server; fails at once for a title the list lacks.</summary>
    public void SetLanguage(string? title, Action onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        var language = title == null ? null : FindLanguage(title);
        if (language == null)
        {
            onFailure(LanguageNotFoundError + title);
            return;
        }

        // Chosen before the server confirms: a failed request leaves it in place.
        _currentLanguage = title;
        _resourceEntries = null;
        Api.RequestSetLanguage(language.id, _ => onFinished(), onFailure);
    }

    /// <summary>The interface texts of the current language (of language 1 when none is known), from the cache when its version is current.</summary>
    public void DownloadI18N(Action<Dictionary<string, string>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (_currentLanguage != null && FindLanguage(_currentLanguage) is { } known)
        {
            RequestI18N(known.id, known, onFinished, onFailure);
            return;
        }

        Api.RequestSetLanguage(1, _ => RequestI18N(1, null, onFinished, onFailure), onFailure);
    }

    /// <summary>The held table's texts, reading "lang.dat" when none is held; null when there is none.</summary>
    public Dictionary<string, string>? GetTranslations()
    {
        _translations ??= ReadTranslations();
        return _translations?.data;
    }

    /// <summary>The titles, in list order.</summary>
    public static List<string?> ConvertLanguageList(List<LanguageRecord>? languages) =>
        languages == null ? [] : [.. languages.Select(l => l?.title)];

    private LanguageRecord? FindLanguage(string title) =>
        _languages?.FirstOrDefault(l => l != null && string.Equals(l.title, title, StringComparison.Ordinal));

    private void RequestI18N(int languageId, LanguageRecord? known, Action<Dictionary<string, string>> onFinished, Action<string> onFailure)
    {
        _translations ??= ReadTranslations();
        if (_translations is { data: { } cached } && _translations.languageId == languageId && known != null &&
            string.Equals(_translations.version, known.version, StringComparison.Ordinal))
        {
            onFinished(cached);
            return;
        }

        Api.RequestI18NTable(languageId, reply =>
        {
            if (reply?.table is not { entries: { } entries } table)
            {
                onFailure(InvalidResponseError);
                return;
            }

            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                // An entry without a key names nothing; a later entry with the same key wins.
                if (entry?.key != null)
                    data[entry.key] = entry.text ?? "";
            }

            _translations = new I18NData { languageId = table.languageId, version = table.version, data = data };
            WriteRecord(TranslationCacheFileName, _translations);
            onFinished(data);
        }, onFailure);
    }

    private static I18NData? ReadTranslations() => ReadRecord<I18NData>(TranslationCacheFileName);

    /// <summary>A user-data file read as one record; null when it is missing, damaged or of another kind.</summary>
    private static T? ReadRecord<T>(string fileName)
        where T : class
    {
        try
        {
            return BinarySerializer.Deserialize<T>(LocalFileStore.Read(fileName));
        }
        catch (BinaryFormatException)
        {
            return null;
        }
    }

    private static void WriteRecord(string fileName, object record)
    {
        var bytes = BinarySerializer.Serialize(record, new BinarySerializer.Options { Compression = BinarySerializer.Compression.Deflate });
        if (bytes != null)
            LocalFileStore.Write(fileName, bytes);
    }
}
