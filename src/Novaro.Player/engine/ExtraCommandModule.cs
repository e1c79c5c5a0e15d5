/*
 * Wraps two optional callbacks as an engine module: preload runs while a batch is prepared, and
 * apply runs later, when play fires the event that Apply put on the timeline.
 */
using Novaro.Player.Resources;

namespace Novaro.Player.Engine;

/// <summary>
/// A module made of two callbacks for one command type. Within one prepared timeline the apply
/// callback runs once per command id, however often play passes the command.
/// </summary>
public sealed class ExtraCommandModule<T> : IEngineModule
    where T : Command
{
    private readonly Action<T>? _preload;
    private readonly Action<T>? _apply;
    private readonly SortedSet<string> _applied = new(StringComparer.Ordinal);

    public ExtraCommandModule(Action<T>? preload, Action<T>? apply)
    {
        _preload = preload;
        _apply = apply;
    }

    public void SetVisible(bool visible)
    {
    }

    public void Preload(Command[] commands, IResourceRequests requests)
    {
        if (_preload == null)
            return;
        foreach (var command in commands)
        {
            // Commands of types derived from T match too, here and in Apply.
            if (command is T typed)
                _preload(typed);
        }
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        if (command is not T typed)
            return false;
        if (_apply == null)
            return true;
        timeline.AddEvent(command.id, command.startTime, _ =>
        {
            // A command with a null id is never recorded, so its callback runs each time the event
            // fires.
            if (typed.id != null && _applied.Contains(typed.id))
                return;
            _apply(typed);
            // Recorded after the callback returns, so one that throws leaves its id free to run
            // again.
            if (typed.id != null)
                _applied.Add(typed.id);
        });
        return true;
    }

    /// <summary>
    /// Engine calls this from an event at time 0, which lets ids used by an earlier timeline run
    /// again.
    /// </summary>
    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources) => _applied.Clear();

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
    }
}
