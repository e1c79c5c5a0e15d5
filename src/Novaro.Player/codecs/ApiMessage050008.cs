namespace Novaro.Player.Codecs;

/// <summary>
/// The chapter-position exchange ("050008"). Its query travels as the first position of
/// <see cref="LoadProgressRequest"/>; its own request and reply complete the family.
/// </summary>
public static class ApiMessage050008
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.AppVersion, ApiHeaders.OsType, ApiHeaders.VersionCheck, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ApiMessage050008Query
{
    public string? id = ApiCodes.ChapterPosition;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;
    public string? saveSlot;
}

public sealed class ApiMessage050008Request
{
    public ApiMessage050008Query? apiMessage050008Query = new();
    public UserStatusQuery? userStatusQuery = new();
    public SavedProgressQuery? savedProgressQuery = new();
    public NicknameListQuery? nicknameListQuery = new();

    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (apiMessage050008Query ??= new()).dramaId = text;
        (savedProgressQuery ??= new()).dramaId = text;
        (nicknameListQuery ??= new()).dramaId = text;
    }

    public void SetEpisodeId(int value) => (apiMessage050008Query ??= new()).episodeId = WireText.Int(value);

    public void SetChapterId(int value) => (apiMessage050008Query ??= new()).chapterId = WireText.Int(value);

    public void SetSaveSlot(int value) => (apiMessage050008Query ??= new()).saveSlot = WireText.Int(value);
}

/// <summary>The reply has no nickname list although the request asks for one; a "050014" entry is skipped.</summary>
public sealed class ApiMessage050008Response
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"050005"</summary>
    public List<SavedProgressRecord>? savedProgress;
}
