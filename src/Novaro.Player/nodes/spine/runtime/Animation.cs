namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A named set of timelines over <see cref="Duration"/> seconds.</summary>
public sealed class Animation(string name, List<Timeline> timelines, float duration)
{
    public string Name { get; } = name;
    public IReadOnlyList<Timeline> Timelines => _timelines;

    private readonly Timeline[] _timelines = [.. timelines];
    public float Duration { get; } = duration;

    /// <summary>Poses the skeleton at <paramref name="time"/> (wrapped into the duration when looping, else held at the end), blended by <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        if (loop && Duration > 0f)
            time %= Duration;
        else if (time > Duration)
            time = Duration;
        foreach (var t in _timelines)
            t.Apply(skeleton, time, alpha);
    }
}
