namespace Novaro.Player.Codecs;

/// <summary>A keyword search over stories ("020005").</summary>
public static class DramaSearchMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class DramaSearchQuery
{
    public string? id = ApiCodes.DramaSearch;
    public string? keyword;
}

public sealed class DramaSearchRequest
{
    public DramaSearchQuery? dramaSearchQuery = new();

    public void SetKeyword(string? value) => (dramaSearchQuery ??= new()).keyword = value;
}

/// <summary>
/// Its list never travels: the formatter writes an empty array whatever the list holds and reads
/// any array by skipping its elements, leaving the list null.
/// </summary>
public sealed class DramaSearchResponse
{
    public List<DramaSearchRecord>? results;
}

public sealed class DramaSearchRecord
{
    public int dramaId;
    public string? title;
    public string? comment;

    /// <summary>"new_flg"</summary>
    public int newFlg;

    public string? packageName;
}
