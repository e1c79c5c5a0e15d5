namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// Numbered tracks of animations. Each frame the tracks are applied in index order over the setup pose,
/// so a higher track overrides a lower one on what it keys; a new entry fades in over the one it
/// replaced across its mix duration.
/// </summary>
public sealed class AnimationState
{
    public const int MaxTracks = 64;

    private readonly List<TrackEntry?> _tracks = [];

    /// <summary>Entries by track index; empty tracks are null.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Sets <paramref name="animation"/> on the track, fading it in over what played there. Throws for a track outside 0 to 63.</summary>
    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (track is < 0 or >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(track), track, $"Track index must be 0 to {MaxTracks - 1}.");
        while (_tracks.Count <= track)
            _tracks.Add(null);
        var entry = new TrackEntry(animation, track, loop);
        var previous = _tracks[track];
        if (previous is not null)
        {
            // Only one fade at a time: an entry replaced mid-fade is shown as it stood.
            if (previous.MixingFrom is not null && previous.MixAlpha < 0.5f)
                previous = previous.MixingFrom;
            previous.MixingFrom = null;
            entry.MixingFrom = previous;
        }

        _tracks[track] = entry;
        return entry;
    }

    public void ClearTracks() => _tracks.Clear();

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count)
            _tracks[track] = null;
    }

    /// <summary>Advances every entry by <paramref name="delta"/> seconds (a non-finite step counts as 0).</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta))
            delta = 0f;
        foreach (var entry in _tracks)
        {
            if (entry is null)
                continue;
            entry.TrackTime += delta * entry.TimeScale;
            entry.MixTime += delta;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                if (entry.MixTime >= entry.MixDuration)
                    entry.MixingFrom = null;
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/> from the tracks over whatever pose it holds (callers start from the setup pose).</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var entry in _tracks)
        {
            if (entry is null)
                continue;
            if (entry.MixingFrom is { } from)
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1f);
            entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, entry.MixAlpha);
        }
    }
}
