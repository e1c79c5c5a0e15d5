namespace Novaro.Player.Engine;

/// <summary>
/// Base of every script command: plain data created by the story loader and handed to the
/// modules. Members are public fields because the story files store them by these names.
/// </summary>
public abstract class Command : IStoredIdRecord
{
    // Above 0 while the story reader makes a record: its id comes from the file, so none is made to be
    // thrown away (a record whose file lacks the id gets one after reading).
    [ThreadStatic] private static int _readingStored;

    /// <summary>The command's id; jumps find commands by it. Made in code: a fresh GUID until set.</summary>
    public string? id = NewIdUnlessRead();

    /// <summary>When the command starts within its state, in seconds.</summary>
    public float startTime;

    /// <summary>A new id in the 36-character lower-case hyphenated GUID form.</summary>
    public static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>A new id, or null while the story reader makes the record (it sets the stored one).</summary>
    internal static string? NewIdUnlessRead() => _readingStored > 0 ? null : NewId();

    /// <summary>From here to <see cref="LeaveStoredRead"/>, records made on this thread get no id of their own.</summary>
    internal static void EnterStoredRead() => _readingStored++;

    internal static void LeaveStoredRead() => _readingStored--;

    void IStoredIdRecord.SetFreshId() => id = NewId();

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

/// <summary>A story record with an id of its own, which the reader gives a fresh one when the file has none.</summary>
internal interface IStoredIdRecord
{
    void SetFreshId();
}
