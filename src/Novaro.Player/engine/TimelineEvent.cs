using Novaro.Runtime.Logging;

namespace Novaro.Player.Engine;

/// <summary>A timed callback of a <see cref="CommandTimeline"/>, fired when a step crosses its time.</summary>
public class TimelineEvent
{
    public TimelineEvent(string? id, int time, Action<float> onTime)
    {
        Id = id;
        Time = time;
        OnTime = onTime ?? throw new ArgumentNullException(nameof(onTime));
    }

    /// <summary>The command or marker id that jumps and <see cref="CommandTimeline.HasEvent"/> look for; may be null.</summary>
    public string? Id { get; }

    /// <summary>When the item fires, in milliseconds (a lerp's start).</summary>
    public int Time { get; }

    /// <summary>Called with the lateness in seconds (for a lerp, its progress).</summary>
    public Action<float> OnTime { get; }

    /// <summary>
    /// Fires when <paramref name="from"/> &lt; time ≤ <paramref name="to"/> (milliseconds), with how late
    /// in seconds the item fired within the step.
    /// </summary>
    public virtual void Process(int from, int to)
    {
        if (from < Time && Time <= to)
            Invoke((to - Time) * 0.001f);
    }

    /// <summary>Calls the callback; a failure is logged once per cause and ignored, so the other items still fire.</summary>
    protected void Invoke(float value)
    {
        try
        {
            OnTime(value);
        }
        catch (Exception e)
        {
            Faults.Contain(e, "Timeline callback of '" + Id + "'");
        }
    }
}
