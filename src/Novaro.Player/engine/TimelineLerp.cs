namespace Novaro.Player.Engine;

/// <summary>
/// A timed progress callback: from its start (<see cref="TimelineEvent.Time"/>) to <see cref="EndTime"/>
/// it receives the progress 0..1 in every step that overlaps it.
/// </summary>
public sealed class TimelineLerp : TimelineEvent
{
    public TimelineLerp(string? id, int time, int endTime, float rate, int order, Action<float> onTime)
        : base(id, time, onTime)
    {
        EndTime = endTime;
        Rate = rate;
        Order = order;
    }

    /// <summary>Start plus the duration, in milliseconds.</summary>
    public int EndTime { get; }

    /// <summary>Progress per millisecond: 0.001 over the duration in seconds (the float duration, not the truncated one).</summary>
    public float Rate { get; }

    /// <summary>0 or less: applied only in time order; 1 or more: also re-applied after each step, in ascending order.</summary>
    public int Order { get; }

    /// <summary>Fires when time ≤ <paramref name="to"/> and end ≥ <paramref name="from"/>, with the progress clamped to 0..1.</summary>
    public override void Process(int from, int to)
    {
        if (Time <= to && EndTime >= from)
            Invoke(Math.Clamp(Rate * (float)((long)to - Time), 0f, 1f));
    }
}
