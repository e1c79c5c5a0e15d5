namespace Novaro.Player.Engine;

/// <summary>
/// Base of every script command: plain data created by the story loader and handed to the
/// modules. Members are public fields because the story files store them by these names.
/// </summary>
public abstract class Command
{
    /// <summary>The command's id; jumps find commands by it. A fresh GUID until stored data replaces it.</summary>
    public string? id = NewId();

    /// <summary>When the command starts within its state, in seconds.</summary>
    public float startTime;

    /// <summary>A new id in the 36-character lower-case hyphenated GUID form.</summary>
    public static string NewId() => Guid.NewGuid().ToString("D");

    public override string ToString() => $"{GetType().Name}({id})";
}

/// <summary>A command rewritten into other commands before play; no module schedules it.</summary>
public abstract class MetaCommand : Command
{
}

/// <summary>Marks the commands that wait for the reader; the command-list normaliser relies on it.</summary>
public abstract class InteractiveCommand : Command
{
}

/// <summary>Commands that bring themselves up to date before play.</summary>
public interface LegacyCommand
{
    /// <summary>Answers the command to use in this record's place (this record, changed in place).</summary>
    Command LegacyFix();
}

/// <summary>
/// Stands in for a stored command whose type this build does not know: it keeps the stored
/// <c>id</c> and <c>startTime</c>, and no module applies it.
/// </summary>
public sealed class UnknownCommand : Command
{
}
