namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// One keyed property of an animation. <see cref="Apply"/> moves the skeleton's current value towards the
/// keyed one by <c>alpha</c> (1 takes it whole), so tracks and mixes layer on what was applied before.
/// </summary>
public abstract class Timeline
{
    /// <summary>The last key's time, in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Keys that switch rather than blend (attachments, draw order) apply only while <paramref name="alpha"/> is at least one half.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);
}
