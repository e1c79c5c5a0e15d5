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
    private readonly bool _streaming;
    private readonly Func<ISampleReader>? _openReader;
    private readonly List<StreamCursor> _cursors = [];
    private float[]? _samples;
    private StreamCursor? _primary;
    private bool _primaryTaken;
    private bool _destroyed;

    private AudioClip(string name, int channels, int sampleRate, long frames, float[]? samples, ISampleReader? reader,
        Func<ISampleReader>? openReader)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        _samples = samples;
        _streaming = reader is not null;
        _openReader = openReader;
        if (reader is not null)
            _primary = new StreamCursor(reader, ownsReader: true);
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
        return new AudioClip(name, channels, sampleRate, interleaved.Length / channels, interleaved, null, null);
    }

    /// <summary>
    /// A streamed clip over <paramref name="reader"/>. With <paramref name="openReader"/>, each
    /// further output playing the clip at once gets a decoder of its own over the same source.
    /// </summary>
    internal static AudioClip Streaming(string name, ISampleReader reader, Func<ISampleReader>? openReader) =>
        new(name, reader.Channels, reader.SampleRate, reader.Frames, null, reader, openReader);

    /// <summary>The samples of a whole clip; null for a streamed or destroyed one.</summary>
    internal float[]? Samples => Volatile.Read(ref _samples);

    /// <summary>Decoders open on the clip's source (streamed clips), for tests.</summary>
    internal int OpenDecoders
    {
        get
        {
            lock (_gate)
                return (_primary?.Reader is null ? 0 : 1) + _cursors.Count(c => c.OwnsReader && c.Reader is not null);
        }
    }

    /// <summary>
    /// A read position of its own for one voice of a streamed clip: the clip's first decoder when it
    /// is free, else a new one over the same source, else (a source that cannot be opened twice)
    /// the first decoder shared, seeking between voices. Null once destroyed.
    /// </summary>
    internal StreamCursor? OpenCursor()
    {
        lock (_gate)
        {
            if (_destroyed || _primary is null)
                return null;
            if (!_primaryTaken)
            {
                _primaryTaken = true;
                return _primary;
            }
            StreamCursor cursor;
            try
            {
                cursor = _openReader is null ? _primary : new StreamCursor(_openReader(), ownsReader: true);
            }
            catch (Exception e)
            {
                Log.WarningOnce($"Audio clip '{Name}' is shared between outputs: {e.Message}");
                cursor = _primary;
            }
            if (!ReferenceEquals(cursor, _primary))
                _cursors.Add(cursor);
            return cursor;
        }
    }

    /// <summary>Gives back a cursor from <see cref="OpenCursor"/>, closing its own decoder.</summary>
    internal void CloseCursor(StreamCursor cursor)
    {
        lock (_gate)
        {
            if (ReferenceEquals(cursor, _primary))
            {
                _primaryTaken = false;
                return;
            }
            if (_cursors.Remove(cursor))
                cursor.Close();
        }
    }

    /// <summary>Reads through the clip's first decoder (tests and tools).</summary>
    internal int ReadStreamed(long frame, Span<float> destination, int frames) =>
        _primary is { } primary ? ReadStreamed(primary, frame, destination, frames) : 0;

    /// <summary>
    /// Decodes frames from <paramref name="frame"/> through <paramref name="cursor"/> into
    /// <paramref name="destination"/>; answers the frames read, 0 at the end, once destroyed, or
    /// after a decoding fault (logged once, and that decoder closed).
    /// </summary>
    internal int ReadStreamed(StreamCursor cursor, long frame, Span<float> destination, int frames)
    {
        lock (_gate)
        {
            if (_destroyed || cursor.Reader is not { } reader)
                return 0;
            try
            {
                if (frame != cursor.Frame)
                {
                    reader.Seek(frame);
                    cursor.Frame = frame;
                }
                var got = 0;
                while (got < frames)
                {
                    var n = reader.Read(destination[(got * Channels)..], frames - got);
                    if (n <= 0)
                        break;
                    got += n;
                }
                cursor.Frame += got;
                return got;
            }
            catch (Exception e)
            {
                Log.WarningOnce($"Audio clip '{Name}' stopped: {e.Message}");
                cursor.Close();
                return 0;
            }
        }
    }

    /// <summary>Releases the samples or closes every decoder and the source; safe to call twice.</summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed)
                return;
            Volatile.Write(ref _destroyed, true);
            Volatile.Write(ref _samples, null);
            foreach (var cursor in _cursors)
                cursor.Close();
            _cursors.Clear();
            _primary?.Close();
        }
    }

    /// <summary>One decoder and where it stands. Used under the clip's lock only.</summary>
    internal sealed class StreamCursor(ISampleReader reader, bool ownsReader)
    {
        public ISampleReader? Reader { get; private set; } = reader;

        public bool OwnsReader { get; } = ownsReader;

        public long Frame { get; set; }

        public void Close()
        {
            Reader?.Dispose();
            Reader = null;
        }
    }
}
