namespace Novaro.Runtime.Audio;

/// <summary>
/// Makes clips from encoded audio: WAV and AIFF read here, Ogg Vorbis through NVorbis, MP3 through
/// NLayer. Decoding runs on the calling thread.
/// </summary>
public static class AudioDecoder
{
    /// <summary>
    /// Decodes <paramref name="stream"/> as <paramref name="format"/> into a clip named
    /// <paramref name="name"/>. A whole clip is decoded within the call and the stream closed; a
    /// streaming clip keeps the stream and decodes from it while it plays, closing it when the clip
    /// is destroyed. Every failure closes the stream and throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip Decode(Stream stream, AudioFormat format, string name, bool streaming)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek)
            stream = CopyToMemory(stream);
        var reader = OpenReader(stream, format);
        if (streaming)
            return AudioClip.Streaming(name, reader, Reopener(stream, format));
        using (reader)
            return ReadWhole(reader, name);
    }

    /// <summary>
    /// Opens the same source again for a second output playing the clip at once: files by name,
    /// memory over the same bytes. Null for other streams, whose one decoder is then shared.
    /// </summary>
    private static Func<ISampleReader>? Reopener(Stream stream, AudioFormat format) => stream switch
    {
        FileStream file => () => OpenReader(new FileStream(file.Name, FileMode.Open, FileAccess.Read, FileShare.Read), format),
        MemoryStream memory when memory.TryGetBuffer(out var bytes) =>
            () => OpenReader(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), format),
        _ => null,
    };

    private static ISampleReader OpenReader(Stream stream, AudioFormat format)
    {
        switch (format)
        {
            case AudioFormat.OggVorbis:
                return new VorbisSampleReader(stream);
            case AudioFormat.Mp3:
                return new Mp3SampleReader(stream);
            default:
                try
                {
                    var layout = format == AudioFormat.Wav ? WavParser.Parse(stream) : AiffParser.Parse(stream);
                    return new PcmSampleReader(stream, layout);
                }
                catch (Exception e)
                {
                    stream.Dispose();
                    throw e as InvalidDataException ?? new InvalidDataException($"{format}: {e.Message}", e);
                }
        }
    }

    /// <summary>Frames the whole-clip buffer starts with; it grows as samples arrive.</summary>
    private const int FirstCapacityFrames = 1 << 16;

    private static AudioClip ReadWhole(ISampleReader reader, string name)
    {
        var channels = reader.Channels;
        var maxFrames = AudioLimits.MaxWholeSamples / channels;
        var claimed = reader.Frames;
        if (claimed > maxFrames)
            throw new InvalidDataException($"{claimed} frames are too long to decode whole; stream the clip");
        // A declared length is a hint a damaged or hostile file can inflate, so the buffer grows with the
        // samples that really arrive: doubling, never past the claim until the data goes on beyond it,
        // and never past the bound.
        var samples = new float[Math.Clamp(claimed, 1, FirstCapacityFrames) * channels];
        long frames = 0;
        while (true)
        {
            if (frames * channels == samples.Length)
            {
                if (frames >= maxFrames)
                    throw new InvalidDataException("Clip is too long to decode whole; stream the clip");
                var grown = Math.Min(maxFrames, frames * 2);
                if (frames < claimed)
                    grown = Math.Min(grown, claimed);
                Array.Resize(ref samples, (int)grown * channels);
            }
            // Small reads keep the decoder's scratch buffer in cache.
            var free = (int)Math.Min(samples.Length / channels - frames, 4096);
            var got = reader.Read(samples.AsSpan((int)(frames * channels)), free);
            if (got <= 0)
                break;
            frames += got;
        }
        if (frames * channels != samples.Length)
            Array.Resize(ref samples, (int)(frames * channels));
        return AudioClip.FromSamples(name, samples, channels, reader.SampleRate);
    }

    private static MemoryStream CopyToMemory(Stream stream)
    {
        try
        {
            var memory = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                if (memory.Length + n > int.MaxValue / 2)
                    throw new InvalidDataException("Audio data is too large");
                memory.Write(buffer, 0, n);
            }
            memory.Position = 0;
            return memory;
        }
        finally
        {
            stream.Dispose();
        }
    }
}
