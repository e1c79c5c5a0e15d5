/*
 * Builds the request that restarts a chapter and holds its reply. One request bundles four
 * queries, and the setters turn integers into culture-independent decimal text before storing
 * them. A setter creates its query anew if the field was set to null, so the setters can run in
 * any order.
 */
namespace Novaro.Player.Codecs;

/// <summary>Restarting a chapter ("050009"); the reply returns the story's saved progress.</summary>
public static class RestartChapterMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class RestartChapterQuery
{
    public string? id = ApiCodes.RestartChapter;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;
    public string? saveSlot;
}

public sealed class RestartChapterRequest
{
    public RestartChapterQuery? restartChapterQuery = new();
    public UserStatusQuery? userStatusQuery = new();
    public SavedProgressQuery? savedProgressQuery = new();
    public NicknameListQuery? nicknameListQuery = new();

    /// <summary>
    /// The story id goes into three of the four queries, so 12 is stored as "12" three times; the
    /// user status query gets nothing from it.
    /// </summary>
    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (restartChapterQuery ??= new()).dramaId = text;
        (savedProgressQuery ??= new()).dramaId = text;
        (nicknameListQuery ??= new()).dramaId = text;
    }

    /// <summary>
    /// Reaches the restart query only; the saved progress and nickname queries are narrowed by
    /// story alone.
    /// </summary>
    public void SetEpisodeId(int value) => (restartChapterQuery ??= new()).episodeId = WireText.Int(value);

    public void SetChapterId(int value) => (restartChapterQuery ??= new()).chapterId = WireText.Int(value);

    public void SetSaveSlot(int value) => (restartChapterQuery ??= new()).saveSlot = WireText.Int(value);
}

/// <summary>The reply has no nickname list although the request asks for one; a "050014" entry is skipped.</summary>
public sealed class RestartChapterResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"050005"</summary>
    public List<SavedProgressRecord>? savedProgress;
}
