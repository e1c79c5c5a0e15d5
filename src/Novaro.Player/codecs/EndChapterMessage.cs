namespace Novaro.Player.Codecs;

/// <summary>Ending a chapter ("050017"); the same request saves progress and the reply holds the chapter bonus.</summary>
public static class EndChapterMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class EndChapterQuery
{
    public string? id = ApiCodes.EndChapter;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;
}

/// <summary>The saved progress of one episode; asks under "050005" like <see cref="SavedProgressQuery"/>.</summary>
public sealed class EpisodeProgressQuery
{
    public string? id = ApiCodes.SavedProgress;
    public string? dramaId;
    public string? episodeId;
}

public sealed class EndChapterRequest
{
    public EndChapterQuery? endChapterQuery = new();
    public SaveProgressQuery? saveProgressQuery = new();
    public UserStatusQuery? userStatusQuery = new();

    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (endChapterQuery ??= new()).dramaId = text;
        (saveProgressQuery ??= new()).dramaId = text;
    }

    public void SetEpisodeId(int value)
    {
        var text = WireText.Int(value);
        (endChapterQuery ??= new()).episodeId = text;
        (saveProgressQuery ??= new()).episodeId = text;
    }

    /// <summary>Sets the chapter position in both queries, and the save's "point" to that position minus 1.</summary>
    public void SetChapterId(int value)
    {
        var text = WireText.Int(value);
        (endChapterQuery ??= new()).chapterId = text;
        var save = saveProgressQuery ??= new();
        save.chapterId = text;
        save.point = WireText.Int(unchecked(value - 1));
    }

    public void SetStoryId(int value) => (saveProgressQuery ??= new()).storyId = WireText.Int(value);

    public void SetCommandId(int value) => (saveProgressQuery ??= new()).commandId = WireText.Int(value);

    public void SetSaveSlot(int value) => (saveProgressQuery ??= new()).saveSlot = WireText.Int(value);

    public void SetData(string? value) => (saveProgressQuery ??= new()).data = value;
}

public sealed class EndChapterResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"050017"</summary>
    public EndChapterRecord? endChapter;
}

public sealed class EndChapterRecord
{
    public ChapterBonusRecord? bonus;
}

/// <summary>The tickets and rubies granted for a finished chapter.</summary>
public sealed class ChapterBonusRecord
{
    public int ticket;
    public int ruby;
}
