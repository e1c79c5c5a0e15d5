namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>An animation playing on one track: its time, speed, looping and the mix that fades it in over what the track played before.</summary>
public sealed class TrackEntry(Animation animation, int trackIndex, bool loop)
{
    private float _timeScale = 1f;
    private float _mixDuration;

    public Animation Animation { get; } = animation;
    public int TrackIndex { get; } = trackIndex;
    public bool Loop { get; set; } = loop;

    /// <summary>Seconds played, scaled by <see cref="TimeScale"/>.</summary>
    public float TrackTime { get; set; }

    /// <summary>Speed of play; a non-finite value counts as 1.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Seconds over which the entry fades in over the one before; negative or non-finite values count as 0.</summary>
    public float MixDuration
    {
        get => _mixDuration;
        set => _mixDuration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Seconds since the entry was set.</summary>
    public float MixTime { get; set; }

    /// <summary>The entry the track played before, while this one fades in over it.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>How far the fade-in has come, 0 to 1.</summary>
    public float MixAlpha => MixDuration <= 0f ? 1f : Math.Clamp(MixTime / MixDuration, 0f, 1f);

    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f)
                return 0f;
            return Loop ? ((TrackTime % d) + d) % d : Math.Clamp(TrackTime, 0f, d);
        }
    }
}
