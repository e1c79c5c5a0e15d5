namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// An animation: its length in seconds, its play count (0 endless), and per bone its translate
/// (x, y), rotate (rotation, skew; degrees) and scale (x, y) tracks, per slot its display and colour tracks.
/// Bone values are relative to the bone's rest transform (scales multiply).
/// </summary>
public sealed class AnimationData(string name, float duration, int playTimes)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public int PlayTimes { get; } = playTimes;

    public Dictionary<int, BoneTimeline> Bones { get; } = [];

    public Dictionary<int, SlotTimeline> Slots { get; } = [];
}

public sealed class BoneTimeline
{
    public FrameTrack? Translate { get; set; }

    public FrameTrack? Rotate { get; set; }

    public FrameTrack? Scale { get; set; }
}

public sealed class SlotTimeline
{
    public FrameTrack? Display { get; set; }

    public FrameTrack? Colour { get; set; }
}
