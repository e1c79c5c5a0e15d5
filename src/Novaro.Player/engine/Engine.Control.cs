using System.Globalization;
using Novaro.Player.Engine.Commands;

namespace Novaro.Player.Engine;

// Chapter control: what plays. A state id and a command id share one name space; where an id
// could be either, a state id wins.
public sealed partial class Engine
{
    /// <summary>Assigns choice ids, resets, then sets the chapter; calls <paramref name="onReady"/> at once.</summary>
    public static void SetChapter(Chapter? chapter, Action? onReady)
    {
        var engine = Current;
        if (engine == null)
        {
            onReady?.Invoke();
            return;
        }

        if (chapter != null)
            AssignChoiceIds(chapter);
        engine.ResetImpl();
        engine._chapter = chapter;
        onReady?.Invoke();
    }

    /// <summary>Loads by an id that may name a state or a command; null loads the first state.</summary>
    public static void Load(string? id, Action? onReady)
    {
        var engine = Current;
        if (engine == null)
        {
            onReady?.Invoke();
            return;
        }

        if (id != null && engine.FindState(id) >= 0)
            Load(id, null, onReady);
        else
            Load(null, id, onReady);
    }

    /// <summary>Loads a state, optionally continuing at one of its commands.</summary>
    public static void Load(string? stateId, string? commandID, Action? onReady)
    {
        var engine = Current;
        if (engine == null || engine._pendingStep != null)
        {
            onReady?.Invoke();
            return;
        }

        engine.StopModules();
        if (engine._chapter == null)
        {
            onReady?.Invoke();
            return;
        }

        if (stateId == null)
        {
            if (commandID == null)
            {
                engine.JumpImpl(null, true, true, onReady);
                return;
            }

            stateId = engine.FindStateID(commandID);
            if (stateId == null)
            {
                onReady?.Invoke();
                return;
            }
        }

        if (commandID == null)
            engine.JumpImpl(stateId, true, true, onReady);
        else
            engine.JumpImpl(stateId, true, false, () => engine.JumpImpl(commandID, true, true, onReady));
    }

    /// <summary>Jumps to a state (prepares it) or to a command of the loaded timeline; dropped while preparing.</summary>
    public static void Jump(string? id, bool play, Action? onReady)
    {
        var engine = Current;
        if (engine == null || engine._pendingStep != null)
        {
            onReady?.Invoke();
            return;
        }

        engine.JumpImpl(id, play, false, onReady);
    }

    /// <summary>Stops, cancels any preparation, forgets the chapter and variables, and resets every module.</summary>
    public static void Reset() => Current?.ResetImpl();

    public static void Pause(bool paused)
    {
        if (Current is { } engine)
            engine._running = !paused;
    }

    public static bool IsPaused() => !(Current?._running ?? false);

    public static bool IsPreparing() => Current?._pendingStep != null;

    public static bool IsPlaying() => Current is { _running: true, _pendingStep: null };

    /// <summary>Plays the current track to its end at once; true when the position moved forward.</summary>
    public static bool RunToEnd() => Current is { _running: true } engine && engine._playing.RunToEnd();

    /// <summary>True when the chapter has a state or a command with this id (without a chapter: the timeline in play).</summary>
    public static bool HasState(string? id)
    {
        var engine = Current;
        if (engine == null)
            return false;
        var chapter = engine._chapter;
        if (chapter == null)
            return engine._playing.HasEvent(id);
        foreach (var state in chapter.states ?? [])
        {
            if (state == null)
                continue;
            if (state.id == id)
                return true;
            foreach (var command in state.commands ?? [])
            {
                if (command != null && command.id == id)
                    return true;
            }
        }

        return false;
    }

    /// <summary>Runs the statement once per command object within one installed timeline.</summary>
    public static void RunExpressionOnce(Command command, string? statement)
    {
        var engine = Current;
        if (engine == null || !engine._executedCommands.Add(command))
            return;
        // A statement changes variables like any writer, so observers (variant nodes) hear of it next frame.
        if (engine._evaluator.Execute(statement))
            engine._variablesDirty = true;
    }

    /// <summary>
    /// Replaces "&lt;variable name/&gt;" tags by the values of story variables, from the last tag
    /// to the first; a missing or empty value removes the tag. Inserted values are never expanded.
    /// </summary>
    public static string? ReplaceVariables(string? text)
    {
        var engine = Current;
        if (string.IsNullOrEmpty(text) || engine == null)
            return text;
        return ReplaceVariables(text, engine._evaluator.Variables);
    }

    internal static string ReplaceVariables(string text, IReadOnlyDictionary<string, string> variables)
    {
        const string open = "<variable";
        const string close = "/>";
        var from = text.Length - 1;
        while (from >= 0)
        {
            var start = text.LastIndexOf(open, from, StringComparison.Ordinal);
            if (start < 0)
                break;
            var end = text.IndexOf(close, start + open.Length, StringComparison.Ordinal);
            if (end < 0)
                break;
            var name = text.Substring(start + open.Length, end - start - open.Length)
                .TrimStart().TrimStart('=').Trim();
            variables.TryGetValue(name, out var value);
            text = string.Concat(text.AsSpan(0, start), value ?? string.Empty, text.AsSpan(end + close.Length));
            from = start - 1;
        }

        return text;
    }

    /// <summary>The story variables for reading and writing; observers hear about changes next frame.</summary>
    public static Dictionary<string, string> GetVariables()
    {
        var engine = Current ?? throw new InvalidOperationException("No engine is current.");
        engine._variablesDirty = true;
        return engine._evaluator.Variables;
    }

    /// <summary>The story constants; reading or changing them tells no observer.</summary>
    public static Dictionary<string, string> GetConstants()
    {
        var engine = Current ?? throw new InvalidOperationException("No engine is current.");
        return engine._evaluator.Constants;
    }

    /// <summary>Hands the user settings to every module that receives them.</summary>
    public static void ApplySettings(UserSettingsBase? settings)
    {
        if (settings == null)
            return;
        foreach (var module in ModuleList.ToArray())
        {
            if (module is ISettingsReceiver receiver)
                receiver.ApplySettings(settings);
        }
    }

    /// <summary>
    /// Sets auto mode on every registered content module (the view hears only of changes) and its
    /// two option flags: whether a tap during auto mode only stops it, and whether dialogs end it.
    /// </summary>
    public static void SetContentOptions(bool autoMode, bool tapStopsAuto, bool autoEndsAtDialogs)
    {
        foreach (var module in ModuleList.ToArray())
        {
            if (module is not Content content)
                continue;
            content.SetMode(autoMode);
            content.TapStopsAuto = tapStopsAuto;
            content.AutoEndsAtDialogs = autoEndsAtDialogs;
        }
    }

    /// <summary>Jumps to the start, then limits the playing timeline to a span.</summary>
    public static void SetSpan(float startTime, float endTime, bool loop, Action? onReady)
    {
        var engine = Current;
        if (engine == null || engine._pendingStep != null)
        {
            onReady?.Invoke();
            return;
        }

        Jump(null, true, () =>
        {
            engine._playing.SetSpan(startTime, endTime, loop);
            onReady?.Invoke();
        });
    }

    // ---- implementation ----

    private void JumpImpl(string? id, bool play, bool updateBeforeReady, Action? onReady)
    {
        _running = play;
        var index = -1;
        var states = _chapter?.states;
        if (states != null)
            index = id == null ? (states.Length > 0 ? 0 : -1) : FindState(id);

        if (index >= 0 && states != null)
        {
            _playing.Reset();
            var nextStateId = index + 1 < states.Length ? states[index + 1]?.id : null;
            var step = new PreparedStep
            {
                OnTimeline = Install,
                OnReady = onReady,
                UpdateBeforeReady = updateBeforeReady,
            };
            PrepareCommands(states[index]?.commands, nextStateId, step);
            return;
        }

        if (!ReferenceEquals(_playing, _loaded))
            _playing.Reset();
        if (_loaded != null)
        {
            _playing = _loaded;
            _playing.Jump(id, play);
        }

        _zeroFrames = 2;
        onReady?.Invoke();
    }

    private void Install(CommandTimeline timeline)
    {
        _executedCommands.Clear();
        _playing = timeline;
        _loaded = timeline;
        timeline.Jump(null, false);
        _zeroFrames = 2;
    }

    private void ResetImpl()
    {
        StopModules();
        if (_pendingStep != null)
        {
            _pendingStep.OnTimeline = null;
            _pendingStep = null;
        }

        _chapter = null;
        _evaluator.Variables.Clear();
        _playing = NewTimeline();
        _loaded = null;
        _running = false;
        var step = new PreparedStep
        {
            OnTimeline = timeline =>
            {
                _playing = timeline;
                timeline.Jump(null, false);
                _playing = NewTimeline();
            },
        };
        PrepareCommands([], null, step);
    }

    private void StopModules()
    {
        foreach (var module in ModuleList.ToArray())
        {
            if (module is IStoppable stoppable)
                stoppable.Stop();
        }
    }

    private int FindState(string id)
    {
        var states = _chapter?.states;
        if (states == null)
            return -1;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i]?.id == id)
                return i;
        }

        return -1;
    }

    private string? FindStateID(string commandID)
    {
        foreach (var state in _chapter?.states ?? [])
        {
            foreach (var command in state?.commands ?? [])
            {
                if (command != null && command.id == commandID)
                    return state!.id;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives every choice without a purchase id the id "choice_{chapter}_{n}_{j}": n counts the
    /// states in which an id was assigned so far, j the assignments within the state.
    /// </summary>
    internal static void AssignChoiceIds(Chapter chapter)
    {
        var n = 0;
        foreach (var state in chapter.states ?? [])
        {
            var j = 0;
            foreach (var command in state?.commands ?? [])
            {
                if (command is Choice choice && string.IsNullOrEmpty(choice.purchaseID))
                {
                    choice.purchaseID = string.Format(CultureInfo.InvariantCulture, "choice_{0}_{1}_{2}", chapter.id, n, j);
                    j++;
                }
            }

            if (j > 0)
                n++;
        }
    }
}
