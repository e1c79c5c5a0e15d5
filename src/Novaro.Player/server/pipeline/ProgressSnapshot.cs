namespace Novaro.Player.Server.Pipeline;

/// <summary>The position and data of a save as the save and chapter-end requests send them.</summary>
public sealed class ProgressSnapshot
{
    /// <summary>The story's id on the server.</summary>
    public int dramaId;

    /// <summary>The episode's id on the server.</summary>
    public int episodeId;

    /// <summary>The episode's position number in the story.</summary>
    public int storyId;

    /// <summary>The chapter's position number in its episode.</summary>
    public int chapterId;

    /// <summary>The position counter of the save.</summary>
    public int commandId;

    public int saveSlot;

    /// <summary>The save's data text.</summary>
    public string? data;
}
