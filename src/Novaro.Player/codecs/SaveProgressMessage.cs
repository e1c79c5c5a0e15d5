namespace Novaro.Player.Codecs;

/// <summary>Saving progress ("050004") with the reader's nickname ("050015") and a volume report ("011006").</summary>
public static class SaveProgressMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.IgnoreError, ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>One save point. Unlike most queries, a decoded one keeps the "id" it read.</summary>
public sealed class SaveProgressQuery
{
    public string? id = ApiCodes.SaveProgress;
    public string? dramaId;
    public string? episodeId;

    /// <summary>"story_id": 1-based position of the episode within the story.</summary>
    public string? storyId;

    /// <summary>"chapter_id": 1-based position of the chapter within its episode.</summary>
    public string? chapterId;

    /// <summary>"command_id": the client's save counter.</summary>
    public string? commandId;

    /// <summary>"point": the chapter position minus 1.</summary>
    public string? point;

    public string? saveSlot;

    /// <summary>"data": the saved state as text.</summary>
    public string? data;
}

/// <summary>The reader's name in a story. A decoded one keeps the "id" it read.</summary>
public sealed class NicknameQuery
{
    public string? id = ApiCodes.Nickname;
    public string? dramaId;
    public string? nickname;
}

/// <summary>Two volume levels as decimal text. A decoded one keeps the "id" it read.</summary>
public sealed class VolumeReportQuery
{
    public string? id = ApiCodes.VolumeReport;
    public string? dramaId;
    public string? episodeId;
    public string? chapterId;

    /// <summary>"systemvol"</summary>
    public string? systemVolume;

    /// <summary>"appvol"</summary>
    public string? appVolume;
}

public sealed class SaveProgressRequest
{
    public SaveProgressQuery? saveProgressQuery = new();
    public NicknameQuery? nicknameQuery = new();
    public VolumeReportQuery? volumeReportQuery = new();

    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (saveProgressQuery ??= new()).dramaId = text;
        (nicknameQuery ??= new()).dramaId = text;
        (volumeReportQuery ??= new()).dramaId = text;
    }

    public void SetEpisodeId(int value)
    {
        var text = WireText.Int(value);
        (saveProgressQuery ??= new()).episodeId = text;
        (volumeReportQuery ??= new()).episodeId = text;
    }

    /// <summary>Sets the chapter position, and "point" to that position minus 1.</summary>
    public void SetChapterId(int value)
    {
        var text = WireText.Int(value);
        var save = saveProgressQuery ??= new();
        save.chapterId = text;
        save.point = WireText.Int(unchecked(value - 1));
        (volumeReportQuery ??= new()).chapterId = text;
    }

    public void SetStoryId(int value) => (saveProgressQuery ??= new()).storyId = WireText.Int(value);

    public void SetCommandId(int value) => (saveProgressQuery ??= new()).commandId = WireText.Int(value);

    public void SetSaveSlot(int value) => (saveProgressQuery ??= new()).saveSlot = WireText.Int(value);

    public void SetData(string? value) => (saveProgressQuery ??= new()).data = value;

    public void SetNickname(string? value) => (nicknameQuery ??= new()).nickname = value;

    public void SetSystemVolume(float value) => (volumeReportQuery ??= new()).systemVolume = WireText.Float(value);

    public void SetAppVolume(float value) => (volumeReportQuery ??= new()).appVolume = WireText.Float(value);
}

/// <summary>An empty map; any keys of a reply are skipped.</summary>
public sealed class SaveProgressResponse
{
}
