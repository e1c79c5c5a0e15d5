namespace Novaro.Runtime.Audio;

/// <summary>
/// One sound output of the mixer: a clip played from a sample position, optionally looping, at a
/// volume, plus any number of overlapping one-shots. Every member may be called from the main
/// thread while the mixer runs.
/// </summary>
public sealed class AudioOutput
{
    /// <summary>One-shots past this many on one output drop the oldest, bounding the mixing work.</summary>
    public const int MaxOneShots = 32;

    private readonly AudioMixer _mixer;
    private readonly AudioMixer.MixerLevel? _level;
    private readonly List<AudioVoice> _oneShots = [];
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private long _startFrame;
    private float _volume = 1f;
    private bool _loop;

    internal AudioOutput(AudioMixer mixer, string name, AudioMixer.MixerLevel? level)
    {
        _mixer = mixer;
        _level = level;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The clip that <see cref="Play"/> plays. Setting it stops the output and rewinds it.</summary>
    public AudioClip? Clip
    {
        get
        {
            lock (_mixer.Gate)
                return _clip;
        }
        set
        {
            lock (_mixer.Gate)
            {
                _voice?.Release();
                _voice = null;
                _clip = value;
                _startFrame = 0;
            }
        }
    }

    /// <summary>Whether the clip starts over at its end; one-shots never loop.</summary>
    public bool Loop
    {
        get
        {
            lock (_mixer.Gate)
                return _loop;
        }
        set
        {
            lock (_mixer.Gate)
            {
                _loop = value;
                if (_voice is not null)
                    _voice.Loop = value;
            }
        }
    }

    /// <summary>Linear volume from 0 to 1 (clamped; NaN is 0), applied to the clip and to one-shots.</summary>
    public float Volume
    {
        get
        {
            lock (_mixer.Gate)
                return _volume;
        }
        set
        {
            lock (_mixer.Gate)
                _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>True while the clip plays (one-shots aside).</summary>
    public bool IsPlaying
    {
        get
        {
            lock (_mixer.Gate)
                return _voice is not null;
        }
    }

    /// <summary>
    /// The playing position in frames of the clip's own rate. Set while stopped, it is where the
    /// next <see cref="Play"/> starts; set while playing, playback jumps there. Clamped to the clip.
    /// </summary>
    public long SamplePosition
    {
        get
        {
            lock (_mixer.Gate)
                return _voice is { } v ? (long)v.Position : _startFrame;
        }
        set
        {
            lock (_mixer.Gate)
            {
                var frame = _clip is null ? 0 : Math.Clamp(value, 0, _clip.Frames);
                if (_voice is not null)
                    _voice.Position = frame;
                else
                    _startFrame = frame;
            }
        }
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            lock (_mixer.Gate)
                return _oneShots.Count;
        }
    }

    /// <summary>Starts the clip from <see cref="SamplePosition"/>; nothing when already playing or without a clip.</summary>
    public void Play()
    {
        lock (_mixer.Gate)
        {
            if (_voice is not null || _clip is null || _clip.IsDestroyed)
                return;
            _voice = new AudioVoice(_clip, _startFrame, _loop, 1f);
            _startFrame = 0;
        }
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        lock (_mixer.Gate)
        {
            _voice?.Release();
            _voice = null;
            _startFrame = 0;
            foreach (var shot in _oneShots)
                shot.Release();
            _oneShots.Clear();
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once from its start over whatever the output already plays, at
    /// the output's volume times <paramref name="volumeScale"/>. The output's own clip is untouched.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_mixer.Gate)
        {
            if (clip.IsDestroyed)
                return;
            if (_oneShots.Count >= MaxOneShots)
            {
                _oneShots[0].Release();
                _oneShots.RemoveAt(0);
            }
            _oneShots.Add(new AudioVoice(clip, 0, false, float.IsNaN(volumeScale) ? 0f : Math.Max(volumeScale, 0f)));
        }
    }

    /// <summary>Adds this output's next <paramref name="frames"/> frames to <paramref name="block"/>; under the mixer's lock.</summary>
    internal void MixInto(Span<float> block, int frames)
    {
        var gain = _volume * (_level?.Gain ?? 1f);
        if (_voice is { } voice && !voice.MixInto(block, frames, gain))
        {
            // A clip destroyed under the output keeps its place, so that the same sound reloaded
            // can go on from there.
            _startFrame = voice.Clip.IsDestroyed ? (long)voice.Position : 0;
            _voice = null;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!_oneShots[i].MixInto(block, frames, gain))
                _oneShots.RemoveAt(i);
        }
    }
}
