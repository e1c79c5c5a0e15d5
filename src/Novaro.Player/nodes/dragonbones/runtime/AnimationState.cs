namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A playing animation: its play count (0 endless), length, and time within the current loop.</summary>
public sealed class AnimationState(AnimationData data, int playTimes)
{
    private float _time;

    public AnimationData Data { get; } = data;

    public string Name => Data.Name;

    public int PlayTimes { get; } = playTimes;

    /// <summary>Seconds.</summary>
    public float Duration => Data.Duration;

    /// <summary>True once a counted animation has played all its loops.</summary>
    public bool IsCompleted => PlayTimes > 0 && _time >= PlayTimes * Duration;

    /// <summary>The time within the current loop in seconds; setting it moves within that loop (the last one once all are played).</summary>
    public float CurrentTime
    {
        get
        {
            if (Duration <= 0f)
                return 0f;
            if (IsCompleted)
                return Duration;
            return _time % Duration;
        }
        set
        {
            var within = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            var loop = Duration > 0f ? MathF.Floor(_time / Duration) : 0f;
            if (IsCompleted)
                loop = PlayTimes - 1;
            _time = loop * Duration + within;
            if (PlayTimes > 0)
                _time = Math.Min(_time, PlayTimes * Duration);
        }
    }

    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f)
            return;
        _time += dt;
        if (PlayTimes > 0)
            _time = Math.Min(_time, PlayTimes * Duration);
        else if (Duration > 0f && _time > 1e6f * Duration)
            _time %= Duration;
    }
}
