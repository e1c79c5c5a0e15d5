using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Audio;

/// <summary>
/// A playable sound: either decoded whole into interleaved float samples, or streamed, decoding
/// from its source while it plays. Outputs read it on the mixing thread; <see cref="Destroy"/>
/// may come from any thread and turns the clip silent for every output still holding it.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private float[]? _samples;
    private ISampleReader? _reader;
    private long _readerFrame;
    private readonly bool _streaming;
    private bool _destroyed;

    private AudioClip(string name, int channels, int sampleRate, long frames, float[]? samples, ISampleReader? reader)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        _samples = samples;
        _reader = reader;
        _streaming = reader is not null;
    }

    /// <summary>The clip's object name (the resource name, or the address it was fetched from).</summary>
    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Frames per second of the clip's own samples.</summary>
    public int SampleRate { get; }

    /// <summary>Length in frames at <see cref="SampleRate"/>.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    public bool IsStreaming => _streaming;

    public bool IsDestroyed => Volatile.Read(ref _destroyed);

    /// <summary>A whole clip over <paramref name="interleaved"/> (kept, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > AudioLimits.MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < AudioLimits.MinSampleRate || sampleRate > AudioLimits.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, channels, sampleRate, interleaved.Length / channels, interleaved, null);
    }

    internal static AudioClip Streaming(string name, ISampleReader reader) =>
        new(name, reader.Channels, reader.SampleRate, reader.Frames, null, reader);

    /// <summary>The samples of a whole clip; null for a streamed or destroyed one.</summary>
    internal float[]? Samples => Volatile.Read(ref _samples);

    /// <summary>
    /// Decodes frames from <paramref name="frame"/> of a streamed clip into <paramref name="destination"/>;
    /// answers the frames read, 0 at the end, once destroyed, or after a decoding fault (logged once).
    /// </summary>
    internal int ReadStreamed(long frame, Span<float> destination, int frames)
    {
        lock (_gate)
        {
            if (_destroyed || _reader is null)
                return 0;
            try
            {
                if (frame != _readerFrame)
                {
                    _reader.Seek(frame);
                    _readerFrame = frame;
                }
                var got = 0;
                while (got < frames)
                {
                    var n = _reader.Read(destination[(got * Channels)..], frames - got);
                    if (n <= 0)
                        break;
                    got += n;
                }
                _readerFrame += got;
                return got;
            }
            catch (Exception e)
            {
                Log.WarningOnce($"Audio clip '{Name}' stopped: {e.Message}");
                _reader.Dispose();
                _reader = null;
                return 0;
            }
        }
    }

    /// <summary>Releases the samples or closes the decoder and its source; safe to call twice.</summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed)
                return;
            Volatile.Write(ref _destroyed, true);
            Volatile.Write(ref _samples, null);
            _reader?.Dispose();
        }
    }
}
