using Novaro.Runtime.Logging;

namespace Novaro.Player.Engine;

/// <summary>
/// The clock on which one state of a chapter plays, in integer milliseconds. Holds timed events and
/// eased value changes (lerps) in consecutive tracks. Play advances only inside the current track and
/// rests at its end; another track is reached only through <see cref="Jump"/>. A jump replays rather
/// than undoes: moving backward re-fires every item from the first track up to the target, so modules
/// rebuild their state by replay. Main thread only.
/// </summary>
/// <remarks>
/// Callbacks may jump, but must neither add items to the track in play nor clear the timeline while a
/// step runs. A jump asked for from a callback of a running jump is deferred to the end of that jump
/// (only the last request survives).
/// </remarks>
public sealed class CommandTimeline
{
    // A chain of deferred jumps longer than this is a story loop (two states jumping to each other).
    private const int MaxChainedJumps = 64;

    private readonly List<TimelineTrack> _tracks = [];
    private readonly List<TimelineLerp> _orderedLerps = [];
    private readonly Func<string, bool>? _evaluateCondition;
    private int _currentTrack;

    // Counts clears: a callback may clear the timeline (a jump to another state resets it) in the middle
    // of a pass, after which the pass must not write the old track's index or position back.
    private int _generation;
    private int _position;
    private int _spanStart;
    private int _spanLength;
    private bool _loop;
    private bool _firstStep;
    private bool _jumping;
    private string? _pendingJumpId;
    private int _advanceDepth;

    /// <summary>
    /// Makes an empty timeline (one track at 0). <paramref name="evaluateCondition"/> answers the
    /// conditions of conditional events when they fire (the engine passes its condition check).
    /// </summary>
    public CommandTimeline(Func<string, bool>? evaluateCondition = null)
    {
        _evaluateCondition = evaluateCondition;
        Clear();
    }

    /// <summary>
    /// Story seconds to timeline milliseconds: (seconds × 1000) × 0.99999994, each product rounded to
    /// single precision, truncated toward zero. Whole and half seconds land one millisecond early
    /// (1.0 → 999, 0.5 → 499) and 0.001 → 0, which stored stories are timed against. Infinities give
    /// int.MinValue, other overflows saturate, NaN gives 0. The frame step converts speed × dt with it too.
    /// </summary>
    public static int ToMilliseconds(float seconds)
    {
        var scaled = (float)(seconds * 1000f);
        var early = (float)(scaled * 0.99999994f);
        if (float.IsNaN(early))
            return 0;
        if (float.IsInfinity(early))
            return int.MinValue;
        if (early >= 2147483648f)
            return int.MaxValue;
        if (early <= -2147483648f)
            return int.MinValue;
        return (int)early;
    }

    /// <summary>Timeline milliseconds to seconds (× 0.001 in single precision).</summary>
    public static float ToSeconds(int milliseconds) => milliseconds * 0.001f;

    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    /// <summary>Index of the track in play.</summary>
    public int CurrentTrack => _currentTrack;

    /// <summary>The current time in milliseconds.</summary>
    public int PositionMilliseconds => _position;

    /// <summary>The end of the playable range in milliseconds: the span's end when a span is set, else the current track's end.</summary>
    public int End => _spanLength >= 0 ? Saturate((long)_spanStart + _spanLength) : _tracks[_currentTrack].End;

    /// <summary><see cref="End"/> in seconds.</summary>
    public float Duration => End * 0.001f;

    /// <summary>Seconds from the position to <see cref="End"/> (absolute value).</summary>
    public float Remaining => MathF.Abs(End * 0.001f - Position);

    /// <summary>The position in seconds; 0 before the first step.</summary>
    public float Position => _position > 0 ? _position * 0.001f : 0f;

    /// <summary>Multiplies the frame time; negative plays backwards.</summary>
    public float Speed { get; set; }

    public bool Loop => _loop;

    /// <summary>
    /// Adds an event at <paramref name="start"/> seconds to the last track. One timed before that track's
    /// start (an earlier segment reached past it) fires at the start; one at a negative time is dropped.
    /// </summary>
    public void AddEvent(string? id, float start, Action<float> onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        var track = _tracks[^1];
        var t = ToMilliseconds(start);
        if (t < 0)
            return;
        // Dropping it instead would lose a line, or the very command a wait or a jump leads to, and leave
        // play resting at the end of the segment before for good.
        if (t < track.Start)
            t = track.Start;
        track.Insert(new TimelineEvent(id, t, onEvent), t);
    }

    /// <summary>
    /// As <see cref="AddEvent(string?, float, Action{float})"/>; when <paramref name="condition"/> is not
    /// empty, the event calls <paramref name="onEvent"/> only when the condition holds at the time it fires.
    /// </summary>
    public void AddEvent(string? id, string? condition, float start, Action<float> onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        if (string.IsNullOrEmpty(condition))
        {
            AddEvent(id, start, onEvent);
            return;
        }
        AddEvent(id, start, late =>
        {
            if (CheckCondition(condition))
                onEvent(late);
        });
    }

    /// <summary>
    /// Adds a lerp from <paramref name="start"/> over <paramref name="duration"/> seconds to the last track.
    /// A duration under one millisecond becomes an event that calls <paramref name="onLerp"/>(1).
    /// </summary>
    public void AddLerp(string? id, float start, float duration, Action<float> onLerp, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(onLerp);
        var d = ToMilliseconds(duration);
        if (d <= 0)
        {
            AddEvent(id, start, _ => onLerp(1f));
            return;
        }
        var s = ToMilliseconds(start);
        var e = Saturate((long)s + d);
        // A lerp that starts before the track's start keeps its time: it is under way when the track begins.
        _tracks[^1].Insert(new TimelineLerp(id, s, e, 0.001f / duration, order, onLerp), e);
    }

    /// <summary>As the plain <see cref="AddLerp(string?, float, float, Action{float}, int)"/>, the progress shaped by <paramref name="ease"/>.</summary>
    public void AddLerp(string? id, float start, float duration, EaseType ease, Action<float> onLerp, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(onLerp);
        if (ease is < EaseType.InQuad or > EaseType.Spring)
        {
            AddLerp(id, start, duration, onLerp, order);
            return;
        }
        AddLerp(id, start, duration, p => onLerp(EaseCurve.Evaluate(ease, p)), order);
    }

    /// <summary>
    /// Adds an empty event to the last track that play goes on from after a wait (a closed dialog, a
    /// branch without a target): at <paramref name="start"/> seconds, or at the track's start when that
    /// lies later. Unlike a plain event it is kept even for a negative time, since the jump to it must
    /// have somewhere to go.
    /// </summary>
    internal void AddResumePoint(string id, float start) =>
        AddEvent(id, ToMilliseconds(start) < 0 ? 0f : start, static _ => { });

    /// <summary>Appends a track that starts at the last track's end.</summary>
    public void AddTrack() => _tracks.Add(new TimelineTrack(_tracks[^1].End));

    /// <summary>True when any item of any track has this id (ordinal; null matches null ids).</summary>
    public bool HasEvent(string? id)
    {
        foreach (var track in _tracks)
        {
            foreach (var item in track.Items)
            {
                if (string.Equals(item.Id, id, StringComparison.Ordinal))
                    return true;
            }
        }
        return false;
    }

    /// <summary>One play step of <paramref name="dt"/> seconds (times <see cref="Speed"/>).</summary>
    public void Update(float dt)
    {
        // A forward step that overflows counts as the largest one, not as the infinity rule's
        // int.MinValue, which would throw play back before the start.
        var step = Speed * dt;
        var milliseconds = ToMilliseconds(step);
        if (step > 0f && milliseconds < 0)
            milliseconds = int.MaxValue;
        var newPos = (long)_position + milliseconds;
        var end = End;
        if (Speed < 0f)
        {
            Advance(-1, ClampPosition(newPos, _spanStart, end));
        }
        else if (_firstStep)
        {
            Advance(-1, ClampPosition(newPos, _spanStart, end));
            _firstStep = false;
        }
        else if (newPos <= end)
        {
            Advance(_position, (int)newPos);
        }
        else if (_loop)
        {
            var length = (long)end - _spanStart;
            if (length >= 1)
                Advance(-1, (int)(_spanStart + (newPos - _spanStart) % length));
            else if (_position != _spanStart)
                Advance(-1, _spanStart);
        }
        else if (_position < end)
        {
            Advance(_position, end);
        }
    }

    /// <summary>Sets the position inside the playable range and fires what lies up to it.</summary>
    public void Seek(float seconds)
    {
        _position = ClampPosition(ToMilliseconds(seconds), _spanStart, End);
        Advance(-1, _position);
    }

    /// <summary>Plays the current track to <see cref="End"/> at once; true when the position moved forward.</summary>
    public bool RunToEnd()
    {
        var old = _position;
        if (_firstStep)
        {
            Advance(-1, End);
            _firstStep = false;
        }
        else if (_position != End)
        {
            Advance(_position, End);
        }
        return _position > old;
    }

    /// <summary>Restricts play to <paramref name="startTime"/>..<paramref name="endTime"/> seconds, sets looping, and re-seeks.</summary>
    public void SetSpan(float startTime, float endTime, bool loop)
    {
        _spanStart = ToMilliseconds(startTime);
        _spanLength = Math.Max(0, ToMilliseconds(endTime - startTime));
        _loop = loop;
        _position = ClampPosition(_position, _spanStart, End);
        Advance(-1, _position);
    }

    /// <summary>
    /// Moves play to the first item with id <paramref name="commandID"/> (null: the start) by replaying
    /// the tracks up to it. An unknown id does nothing.
    /// </summary>
    public void Jump(string? commandID, bool isPlaying)
    {
        if (_jumping)
        {
            _pendingJumpId = commandID;
            return;
        }

        var id = commandID;
        for (var chained = 0; ; chained++)
        {
            if (chained == MaxChainedJumps)
            {
                Log.WarningOnce("Timeline jumps keep asking for further jumps; stopped at '" + id + "'");
                return;
            }
            var next = JumpOnce(id, isPlaying);
            if (next is null || string.Equals(next, id, StringComparison.Ordinal))
                return;
            id = next;
        }
    }

    /// <summary>Empties the timeline: one empty track at 0, position 0, speed 1, no span, not looping.</summary>
    public void Clear()
    {
        Speed = 1f;
        _position = 0;
        _spanStart = 0;
        _spanLength = -1;
        _loop = false;
        _firstStep = true;
        _jumping = false;
        _pendingJumpId = null;
        // A new list entry rather than emptying the old track, so a pass over it stays sound.
        _tracks.Clear();
        _tracks.Add(new TimelineTrack(0));
        _currentTrack = 0;
        _generation++;
    }

    /// <summary>The same as <see cref="Clear"/>.</summary>
    public void Reset() => Clear();

    // One jump; answers the id of a jump asked for by its callbacks, to run next.
    private string? JumpOnce(string? commandID, bool isPlaying)
    {
        _jumping = true;
        _pendingJumpId = null;
        try
        {
            if (commandID is null)
            {
                _currentTrack = 0;
                var first = _tracks[0].Items;
                if (isPlaying)
                {
                    for (var i = 0; i < first.Count; i++)
                        first[i].Process(-1, 0);
                }
                else if (first.Count > 0)
                {
                    first[0].Process(-1, 0);
                }
                return TakePending();
            }

            if (!Find(commandID, out var k, out var index, out var target))
            {
                _jumping = false;
                _pendingJumpId = null;
                return null;
            }

            if (k == _currentTrack && isPlaying)
                return TakePending();

            var generation = _generation;
            int replayFrom;
            if (_currentTrack < k)
            {
                if (_firstStep)
                {
                    Advance(-1, End);
                    _firstStep = false;
                }
                else if (_position < End)
                {
                    Advance(_position, End);
                }

                if (generation != _generation)
                    return TakePending();
                replayFrom = _currentTrack + 1;
            }
            else
            {
                _currentTrack = 0;
                replayFrom = 0;
            }

            for (var j = replayFrom; j <= k && j < _tracks.Count; j++)
            {
                var track = _tracks[j];
                var items = track.Items;
                var count = j == k && !isPlaying ? Math.Min(index + 1, items.Count) : items.Count;
                var from = track.Start - 1;
                for (var i = 0; i < count && i < items.Count; i++)
                {
                    items[i].Process(from, target);
                    if (generation != _generation)
                        return TakePending();
                }
            }
            _position = target;
            _currentTrack = k;
            return TakePending();
        }
        catch (Exception e)
        {
            _jumping = false;
            _pendingJumpId = null;
            Faults.Contain(e, "Timeline jump to '" + commandID + "'");
            return null;
        }
    }

    private string? TakePending()
    {
        var taken = _pendingJumpId;
        _pendingJumpId = null;
        _jumping = false;
        return taken;
    }

    private bool Find(string id, out int track, out int index, out int time)
    {
        for (var k = 0; k < _tracks.Count; k++)
        {
            var items = _tracks[k].Items;
            for (var i = 0; i < items.Count; i++)
            {
                if (string.Equals(items[i].Id, id, StringComparison.Ordinal))
                {
                    track = k;
                    index = i;
                    time = items[i].Time;
                    return true;
                }
            }
        }
        track = index = time = 0;
        return false;
    }

    /// <summary>
    /// Runs <paramref name="work"/> once every event and lerp of the step now running has run, so work that
    /// many events of one step ask for (renumbering the scene's depth order) is done once; at once when no step runs.
    /// The same action asked for twice in one step runs once.
    /// </summary>
    public void AfterEvents(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_advanceDepth == 0)
        {
            work();
            return;
        }
        _afterEvents ??= [];
        if (!_afterEvents.Contains(work))
            _afterEvents.Add(work);
    }

    private List<Action>? _afterEvents;

    // Fires the current track's items for the step from..to (ms; from -1 lets items at 0 fire), then
    // re-applies the ordered lerps in ascending order, then sets the position last.
    private void Advance(int from, int to)
    {
        var items = _tracks[_currentTrack].Items;
        var generation = _generation;
        // A callback that jumps runs a nested advance; it gets its own list so this pass stays whole.
        var ordered = _advanceDepth == 0 ? _orderedLerps : [];
        _advanceDepth++;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                item.Process(from, to);
                if (item is TimelineLerp { Order: >= 1 } lerp)
                    ordered.Add(lerp);
            }

            if (ordered.Count > 1)
                SortByOrder(ordered);
            for (var i = 0; i < ordered.Count; i++)
                ordered[i].Process(to, to);
        }
        finally
        {
            ordered.Clear();
            _advanceDepth--;
        }

        if (generation == _generation)
            _position = to;
        if (_advanceDepth == 0 && _afterEvents is { Count: > 0 } after)
        {
            var work = after.ToArray();
            after.Clear();
            foreach (var action in work)
                action();
        }
    }

    // Insertion sort: the list is short and reused every frame, and this allocates nothing.
    private static void SortByOrder(List<TimelineLerp> lerps)
    {
        for (var i = 1; i < lerps.Count; i++)
        {
            var item = lerps[i];
            var j = i - 1;
            while (j >= 0 && lerps[j].Order > item.Order)
            {
                lerps[j + 1] = lerps[j];
                j--;
            }
            lerps[j + 1] = item;
        }
    }

    private bool CheckCondition(string condition)
    {
        if (_evaluateCondition is null)
        {
            Log.WarningOnce("Timeline has no condition check; conditional events do not fire");
            return false;
        }
        return _evaluateCondition(condition);
    }

    // Below the low bound gives the low bound, above the high bound the high bound (no throw when they cross).
    private static int ClampPosition(long value, int low, int high)
    {
        if (value < low)
            return low;
        if (value > high)
            return high;
        return (int)value;
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
