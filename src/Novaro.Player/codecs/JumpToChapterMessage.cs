/*
 * Builds the chapter-jump batch of four queries and receives its reply. Callers set the ids
 * through the request's methods, which copy each id into the queries that need it, so the batch
 * cannot name two different stories. Each setter recreates a query that was set to null.
 */
namespace Novaro.Player.Codecs;

/// <summary>Moving to a chapter ("050019"); the reply returns the story's saved progress.</summary>
public static class JumpToChapterMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.Adid, ApiHeaders.Analytics, ApiHeaders.AppVersion, ApiHeaders.OsType, ApiHeaders.VersionCheck);
}

public sealed class JumpToChapterQuery
{
    public string? id = ApiCodes.JumpToChapter;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;
    public string? saveSlot;
}

public sealed class JumpToChapterRequest
{
    public JumpToChapterQuery? jumpToChapterQuery = new();
    public UserStatusQuery? userStatusQuery = new();
    /// <summary>
    /// Asks under "050005" with an episode as well as a story, and so supplies the reply's
    /// savedProgress.
    /// </summary>
    public EpisodeProgressQuery? episodeProgressQuery = new();
    public NicknameListQuery? nicknameListQuery = new();

    /// <summary>
    /// The user status query takes no story id, so only the other three are filled.
    /// </summary>
    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (jumpToChapterQuery ??= new()).dramaId = text;
        (episodeProgressQuery ??= new()).dramaId = text;
        (nicknameListQuery ??= new()).dramaId = text;
    }

    /// <summary>
    /// The nickname query has no episode, so it is left out.
    /// </summary>
    public void SetEpisodeId(int value)
    {
        var text = WireText.Int(value);
        (jumpToChapterQuery ??= new()).episodeId = text;
        (episodeProgressQuery ??= new()).episodeId = text;
    }

    /// <summary>
    /// Chapter and save slot belong to the jump query alone; the progress query is not narrowed by
    /// them.
    /// </summary>
    public void SetChapterId(int value) => (jumpToChapterQuery ??= new()).chapterId = WireText.Int(value);

    public void SetSaveSlot(int value) => (jumpToChapterQuery ??= new()).saveSlot = WireText.Int(value);
}

/// <summary>The reply has no nickname list although the request asks for one; a "050014" entry is skipped.</summary>
public sealed class JumpToChapterResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"050005"</summary>
    public List<SavedProgressRecord>? savedProgress;
}
