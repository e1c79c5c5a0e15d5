using NVorbis;

namespace Novaro.Runtime.Audio;

/// <summary>Ogg Vorbis through NVorbis; the stream is closed with the reader.</summary>
internal sealed class VorbisSampleReader : ISampleReader
{
    // NVorbis 0.10's own seek lands up to a few hundred samples off (or throws) when the target
    // lies in the first or last pages. So seeks near the start reopen the stream and decode up
    // to the target, and others seek to a point this far before the target and decode the rest.
    private const int RunUpSeconds = 2;
    private const int ReopenWithinSeconds = 12;

    private readonly Stream _stream;
    private VorbisReader _reader;
    private float[] _buffer = [];

    public VorbisSampleReader(Stream stream)
    {
        _stream = stream;
        try
        {
            _reader = Open(stream);
            AudioLimits.CheckFormat(_reader.Channels, _reader.SampleRate, "Ogg Vorbis");
            Channels = _reader.Channels;
            SampleRate = _reader.SampleRate;
            Frames = _reader.TotalSamples;
            if (Frames <= 0)
                throw new InvalidDataException("Ogg Vorbis: no samples");
        }
        catch (Exception e)
        {
            _reader?.Dispose();
            stream.Dispose();
            throw Wrap(e);
        }
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long Frames { get; }

    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        try
        {
            long from;
            if (frame <= (long)ReopenWithinSeconds * SampleRate)
            {
                _reader.Dispose();
                _stream.Position = 0;
                _reader = Open(_stream);
                from = 0;
            }
            else
            {
                from = frame - (long)RunUpSeconds * SampleRate;
                _reader.SeekTo(from);
            }
            Skip(frame - from);
        }
        catch (Exception e)
        {
            throw Wrap(e);
        }
    }

    public int Read(Span<float> destination, int frames)
    {
        var count = frames * Channels;
        if (_buffer.Length < count)
            _buffer = new float[count];
        int got;
        try
        {
            got = _reader.ReadSamples(_buffer, 0, count);
        }
        catch (Exception e)
        {
            throw Wrap(e);
        }
        var whole = got / Channels;
        _buffer.AsSpan(0, whole * Channels).CopyTo(destination);
        return whole;
    }

    private void Skip(long frames)
    {
        const int Chunk = 4096;
        if (_buffer.Length < Chunk * Channels)
            _buffer = new float[Chunk * Channels];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, Chunk);
            var got = _reader.ReadSamples(_buffer, 0, n * Channels) / Channels;
            if (got <= 0)
                return;
            frames -= got;
        }
    }

    private static VorbisReader Open(Stream stream) => new(stream, closeOnDispose: false);

    private static InvalidDataException Wrap(Exception e) =>
        e as InvalidDataException ?? new InvalidDataException("Ogg Vorbis: " + e.Message, e);

    public void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }
}
