/*
 * Requests the languages offered for one app variant and holds the reply's records.
 */
namespace Novaro.Player.Codecs;

/// <summary>The list of languages ("070001").</summary>
public static class LanguageListMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.VersionCheck, ApiHeaders.AppType, ApiHeaders.PackageName, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class LanguageListQuery
{
    public string? id = ApiCodes.LanguageList;

    /// <summary>"app_type_id": decimal text of an <see cref="AppType"/>.</summary>
    public string? appTypeId;
}

public sealed class LanguageListRequest
{
    public LanguageListQuery? languageListQuery = new();

    /// <summary>
    /// Takes the integer of an AppType, so Variant2 is sent as "2"; no range check is made here.
    /// </summary>
    public void SetAppType(int value) => (languageListQuery ??= new()).appTypeId = WireText.Int(value);
}

public sealed class LanguageListResponse
{
    /// <summary>"070001"</summary>
    public List<LanguageRecord>? languages;
}

public sealed class LanguageRecord
{
    /// <summary>
    /// Saved games refer to a language by this number in their languageId.
    /// </summary>
    public int id;
    public string? title;
    public string? version;
    public string? iso;
}
