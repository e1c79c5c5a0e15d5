using NLayer;

namespace Novaro.Runtime.Audio;

/// <summary>MPEG audio layers I to III through NLayer; the stream is closed with the reader.</summary>
internal sealed class Mp3SampleReader : ISampleReader
{
    private readonly Stream _stream;
    private MpegFile _file;
    private float[] _buffer = [];

    public Mp3SampleReader(Stream stream)
    {
        _stream = stream;
        try
        {
            _file = new MpegFile(stream);
            AudioLimits.CheckFormat(_file.Channels, _file.SampleRate, "MP3");
            Channels = _file.Channels;
            SampleRate = _file.SampleRate;
            Frames = _file.Length / (sizeof(float) * Channels);
            if (Frames <= 0)
                throw new InvalidDataException("MP3: no audio frames");
        }
        catch (Exception e)
        {
            _file?.Dispose();
            stream.Dispose();
            throw Wrap(e);
        }
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long Frames { get; }

    /// <summary>
    /// NLayer's own seek lands on frame boundaries with the first frames after it decoded from an
    /// empty bit reservoir, and sometimes a whole frame away from where it reports; so a seek
    /// decodes from the start up to the target. Rare in play (loops wrap to the start, which is cheap).
    /// </summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        try
        {
            _file.Dispose();
            _stream.Position = 0;
            _file = new MpegFile(_stream);
            const int Chunk = 4096;
            if (_buffer.Length < Chunk * Channels)
                _buffer = new float[Chunk * Channels];
            while (frame > 0)
            {
                var got = _file.ReadSamples(_buffer, 0, (int)Math.Min(frame, Chunk) * Channels) / Channels;
                if (got <= 0)
                    return;
                frame -= got;
            }
        }
        catch (Exception e)
        {
            throw Wrap(e);
        }
    }

    public int Read(Span<float> destination, int frames)
    {
        int got;
        try
        {
            got = _file.ReadSamples(destination[..(frames * Channels)]);
        }
        catch (Exception e)
        {
            throw Wrap(e);
        }
        return got / Channels;
    }

    private static InvalidDataException Wrap(Exception e) =>
        e as InvalidDataException ?? new InvalidDataException("MP3: " + e.Message, e);

    public void Dispose()
    {
        _file.Dispose();
        _stream.Dispose();
    }
}
