namespace Novaro.Player.Codecs;

/// <summary>A story's description by its id ("020001"). No flow sends it; the records travel inside the login reply.</summary>
public static class DramaInfoMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class DramaInfoQuery
{
    public string? id = ApiCodes.DramaInfo;

    /// <summary>"drama_id": decimal text of a story id.</summary>
    public string? dramaId;
}

public sealed class DramaInfoRequest
{
    public DramaInfoQuery? dramaInfoQuery = new();

    public void SetDramaId(int value) => (dramaInfoQuery ??= new()).dramaId = WireText.Int(value);
}

public sealed class DramaInfoResponse
{
    /// <summary>"020001"</summary>
    public DramaInfoRecord? dramaInfo;
}

/// <summary>A story as the server describes it.</summary>
public sealed class DramaInfoRecord
{
    public int dramaId;
    public string? version;
    public int serial;
    public string? title;
    public string? packageName;
    public string? comment;
    public string? desc;
    public int dramaTypeId;

    /// <summary>"sex": the audience, kept as the integer sent.</summary>
    public AudienceSex sex;

    /// <summary>"episode_list"</summary>
    public List<EpisodeInfoRecord>? episodeList;

    /// <summary>"manifest_list"</summary>
    public List<ManifestInfoRecord>? manifestList;
}

public sealed class EpisodeInfoRecord
{
    public int episodeId;
    public string? key;
    public string? title;
    public string? desc;
    public int storyId;
    public int episodeType;
    public int chapterNum;
    public int dramaId;
}
