namespace Novaro.Runtime.Audio;

/// <summary>
/// The one software mixer: sums every output into interleaved 48 kHz stereo float samples,
/// resampling clips of other rates, then applies the master level. Named levels in decibels are
/// exposed for the settings to drive: the master level over the whole mix, and group levels that
/// outputs may be routed through. Outputs are changed from the main thread while an endpoint pulls
/// <see cref="Mix"/> on its own thread; one lock keeps the two apart.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;
    public const string DefaultMasterLevel = "Master";

    /// <summary>Levels at or below this many decibels are silence.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>Frames mixed per pass; gain changes ramp across one block to avoid clicks.</summary>
    internal const int BlockFrames = 512;

    private readonly List<AudioOutput> _outputs = [];
    private readonly Dictionary<string, MixerLevel> _levels = new(StringComparer.Ordinal);
    private readonly MixerLevel _master;
    private readonly float[] _block = new float[BlockFrames * Channels];
    private long _framesMixed;

    public AudioMixer(string masterLevel = DefaultMasterLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(masterLevel);
        MasterLevel = masterLevel;
        _master = new MixerLevel();
        _levels.Add(masterLevel, _master);
    }

    internal object Gate { get; } = new();

    /// <summary>The name of the level that scales the whole mix.</summary>
    public string MasterLevel { get; }

    /// <summary>Frames handed out by <see cref="Mix"/> so far: the mixer's clock, 48,000 a second.</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    /// <summary>
    /// A new output. With <paramref name="level"/>, its sound also passes through that group level
    /// (made at 0 dB on first use).
    /// </summary>
    public AudioOutput CreateOutput(string name, string? level = null)
    {
        lock (Gate)
        {
            MixerLevel? group = null;
            if (!string.IsNullOrEmpty(level) && level != MasterLevel && !_levels.TryGetValue(level, out group))
                _levels.Add(level, group = new MixerLevel());
            var output = new AudioOutput(this, name, group);
            _outputs.Add(output);
            return output;
        }
    }

    /// <summary>Stops the output and takes it out of the mix.</summary>
    public void RemoveOutput(AudioOutput output)
    {
        output.Stop();
        lock (Gate)
            _outputs.Remove(output);
    }

    /// <summary>Sets an exposed level in decibels; false when no level has that name.</summary>
    public bool SetLevel(string name, float decibels)
    {
        lock (Gate)
        {
            if (!_levels.TryGetValue(name, out var level))
                return false;
            level.Decibels = decibels;
            level.Gain = DecibelsToGain(decibels);
            return true;
        }
    }

    public bool TryGetLevel(string name, out float decibels)
    {
        lock (Gate)
        {
            var found = _levels.TryGetValue(name, out var level);
            decibels = found ? level!.Decibels : 0f;
            return found;
        }
    }

    /// <summary>Decibels as a linear amplitude gain: 0 dB is 1, -6.02 dB one half, -80 dB and below (or NaN) silence; capped at +24 dB.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (!(decibels > SilenceDecibels))
            return 0f;
        return MathF.Pow(10f, Math.Min(decibels, 24f) / 20f);
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved stereo; its length is rounded down to whole
    /// frames) with the next stretch of the mix, advancing every playing output. Samples are clipped
    /// to [-1, 1].
    /// </summary>
    public void Mix(Span<float> destination)
    {
        var frames = destination.Length / Channels;
        lock (Gate)
        {
            var done = 0;
            while (done < frames)
            {
                var n = Math.Min(BlockFrames, frames - done);
                var block = _block.AsSpan(0, n * Channels);
                block.Clear();
                foreach (var output in _outputs)
                    output.MixInto(block, n);
                var g0 = float.IsNaN(_master.LastGain) ? _master.Gain : _master.LastGain;
                var g1 = _master.Gain;
                _master.LastGain = g1;
                var target = destination.Slice(done * Channels, n * Channels);
                var dg = (g1 - g0) / (n * Channels);
                var g = g0;
                for (var i = 0; i < block.Length; i++, g += dg)
                    target[i] = Math.Clamp(block[i] * g, -1f, 1f);
                done += n;
            }
        }
        Interlocked.Add(ref _framesMixed, frames);
    }

    /// <summary>One exposed level: decibels as set, the linear gain, and the gain the last block ended on.</summary>
    internal sealed class MixerLevel
    {
        public float Decibels;
        public float Gain = 1f;
        public float LastGain = float.NaN;
    }
}
