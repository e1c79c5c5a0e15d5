using NLayer;

namespace Novaro.Runtime.Audio;

/// <summary>
/// MPEG audio layers I to III through NLayer; the stream (seekable) is closed with the reader. ID3v2 tags
/// at the start are skipped here, and NLayer sees the stream from the first frame: it would allocate
/// whatever size a tag's header claims.
/// </summary>
internal sealed class Mp3SampleReader : ISampleReader
{
    private const int TagHeaderLength = 10;

    private readonly Stream _stream;
    private readonly OffsetStream _frames;
    private MpegFile _file;
    private float[] _buffer = [];

    public Mp3SampleReader(Stream stream)
    {
        _stream = stream;
        try
        {
            _frames = new OffsetStream(stream, SkipTags(stream));
            _file = new MpegFile(_frames);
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
            _frames.Position = 0;
            _file = new MpegFile(_frames);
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

    /// <summary>
    /// The offset of the first byte after the ID3v2 tags at the start of <paramref name="stream"/> (0 when
    /// there are none). A tag's size is a 28-bit sync-safe number (seven bits a byte), plus 10 bytes of
    /// footer when its flags say so; a tag that runs past the end refuses the file.
    /// </summary>
    private static long SkipTags(Stream stream)
    {
        Span<byte> header = stackalloc byte[TagHeaderLength];
        long start = 0;
        while (stream.Length - start >= TagHeaderLength)
        {
            stream.Position = start;
            StreamBytes.ReadExactly(stream, header, "MP3");
            if (!header[..3].SequenceEqual("ID3"u8))
                break;
            if (((header[6] | header[7] | header[8] | header[9]) & 0x80) != 0)
                throw new InvalidDataException("MP3: the ID3v2 tag size is not a sync-safe number");
            long size = (header[6] << 21) | (header[7] << 14) | (header[8] << 7) | header[9];
            var footer = header[3] >= 4 && (header[5] & 0x10) != 0 ? TagHeaderLength : 0;
            var end = start + TagHeaderLength + size + footer;
            if (end > stream.Length)
                throw new InvalidDataException($"MP3: the ID3v2 tag of {size} bytes runs past the end of the file");
            start = end;
        }
        stream.Position = start;
        return start;
    }

    private static InvalidDataException Wrap(Exception e) =>
        e as InvalidDataException ?? new InvalidDataException("MP3: " + e.Message, e);

    public void Dispose()
    {
        _file.Dispose();
        _stream.Dispose();
    }
}
