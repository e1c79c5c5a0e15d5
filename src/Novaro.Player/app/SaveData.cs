namespace Novaro.Player.App;

/// <summary>
/// One save point: the reader's name, the episode, chapter and command where play resumes, and the story
/// variables. Plain stored data: every public field is written by name. The variable "player" is never
/// kept in the maps; the name lives in <see cref="nickName"/>.
/// </summary>
public sealed class SaveData
{
    static SaveData() => AppRecords.Register();

    /// <summary>The reader's chosen name; null until chosen (the story's default name is used then).</summary>
    public string? nickName;

    public string? episodeId;

    public string? chapterId;

    /// <summary>The command or state at which play resumes; null means the chapter's start.</summary>
    public string? commandId;

    /// <summary>The story variables at the save point.</summary>
    public Dictionary<string, string>? variables = new(StringComparer.Ordinal);

    /// <summary>The story variables as they were when the chapter began (a restart goes back to them); may be null.</summary>
    public Dictionary<string, string>? variablesInit;

    /// <summary>
    /// True when <paramref name="other"/> names the same position and reader: command, chapter, episode and
    /// name each equal ignoring case. The variables are not compared.
    /// </summary>
    public bool Compare(SaveData? other) =>
        other is not null
        && string.Equals(commandId, other.commandId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(chapterId, other.chapterId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(episodeId, other.episodeId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(nickName, other.nickName, StringComparison.OrdinalIgnoreCase);
}
