namespace Novaro.Player.Engine;

/// <summary>One segment of a <see cref="CommandTimeline"/>: items sorted by time (equal times in insertion order).</summary>
public sealed class TimelineTrack
{
    private readonly List<TimelineEvent> _items = [];

    public TimelineTrack(int start) => Start = start;

    /// <summary>The track's first millisecond; events before it are not added.</summary>
    public int Start { get; }

    /// <summary>The largest item time or lerp end added so far, in milliseconds; 0 for a new track, not its start.</summary>
    public int End { get; private set; }

    public IReadOnlyList<TimelineEvent> Items => _items;

    internal void Insert(TimelineEvent item, int reachesTo)
    {
        if (reachesTo > End)
            End = reachesTo;

        // Items are mostly added in time order, so look for the place from the back: after the last
        // item whose time is not greater, which keeps equal times in insertion order.
        var at = _items.Count;
        while (at > 0 && _items[at - 1].Time > item.Time)
            at--;
        _items.Insert(at, item);
    }
}
