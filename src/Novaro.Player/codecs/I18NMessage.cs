namespace Novaro.Player.Codecs;

/// <summary>One language's translation table ("070002").</summary>
public static class I18NMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class I18NQuery
{
    public string? id = ApiCodes.I18N;

    /// <summary>"language_id": decimal text of a language id.</summary>
    public string? languageId;
}

public sealed class I18NRequest
{
    public I18NQuery? i18nQuery = new();

    public void SetLanguageId(int value) => (i18nQuery ??= new()).languageId = WireText.Int(value);
}

public sealed class I18NResponse
{
    /// <summary>"070002"</summary>
    public I18NTableRecord? table;
}

public sealed class I18NTableRecord
{
    /// <summary>"language_id": an integer here, unlike the queries' decimal text.</summary>
    public int languageId;

    public string? version;

    /// <summary>"i18n"</summary>
    public List<I18NEntryRecord>? entries;
}

/// <summary>One translation, in array form: the text key, then the translated text.</summary>
public sealed class I18NEntryRecord
{
    public string? key;
    public string? text;
}
