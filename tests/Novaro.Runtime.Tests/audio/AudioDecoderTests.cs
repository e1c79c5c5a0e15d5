/*
 * Checks that AudioDecoder turns WAV, AIFF, Ogg Vorbis and MP3 data into the expected float
 * samples, both decoded whole and streamed. The first class compares real tunes and generated PCM
 * files with known values, then feeds in broken headers and checks seeking and stream ownership.
 * The second damages valid files at random and accepts just two outcomes, a usable clip or an
 * InvalidDataException, within an allocation limit. Samples hides the difference between whole and
 * streamed clips, so one check can serve both.
 */
using System.Buffers.Binary;
using Novaro.Runtime.Audio;

namespace Novaro.Runtime.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// Binary fractions that a float holds exactly. They include -1, the lowest PCM value, but not
    /// +1, which signed integer PCM cannot reach.
    /// </summary>
    private static readonly float[] Values = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];

    private static string Media(string file) => Path.Combine(AppContext.BaseDirectory, "audio", "media", file);

    /// <summary>
    /// Returns a clip's samples interleaved by channel, whichever way it was decoded. A whole clip
    /// hands over its own array, and a streamed one is read from frame 0 to its end.
    /// </summary>
    private static float[] Samples(AudioClip clip)
    {
        if (clip.Samples is { } whole)
            return whole;
        var all = new float[clip.Frames * clip.Channels];
        var got = clip.ReadStreamed(0, all, (int)clip.Frames);
        // ReadStreamed counts frames while the array counts samples, hence the multiplication.
        // Cutting to what was really read makes a short read show up as a wrong length.
        return all[..(got * clip.Channels)];
    }

    /// <summary>
    /// The last value is the slack: how many samples longer than the reference a decoded tune may
    /// be, and also the largest lag tried when comparing. Zero demands the exact length and
    /// alignment.
    /// </summary>
    public static TheoryData<string, AudioFormat, bool, int> Tunes => new()
    {
        { "tune.wav", AudioFormat.Wav, false, 0 },
        { "tune.wav", AudioFormat.Wav, true, 0 },
        { "tune.aiff", AudioFormat.Aiff, false, 0 },
        { "tune.ogg", AudioFormat.OggVorbis, false, 0 },
        { "tune.ogg", AudioFormat.OggVorbis, true, 0 },
        // MP3 frames add encoder delay and padding: about 2,400 frames at 22,050 Hz.
        { "tune.mp3", AudioFormat.Mp3, false, 2600 },
        { "tune.mp3", AudioFormat.Mp3, true, 2600 },
    };

    [Theory]
    [MemberData(nameof(Tunes))]
    public void TheSameTuneDecodesAlikeInEveryFormat(string file, AudioFormat format, bool streaming, int slack)
    {
        var reference = Samples(AudioDecoder.Decode(File.OpenRead(Media("tune.wav")), AudioFormat.Wav, "ref", false));
        // 6615 samples are 0.3 seconds of mono sound at 22,050 Hz. Checking this first keeps a
        // broken reference from making the comparison below meaningless.
        Assert.Equal(6615, reference.Length);

        var clip = AudioDecoder.Decode(File.OpenRead(Media(file)), format, "tune", streaming);
        Assert.Equal(("tune", 1, 22050, streaming), (clip.Name, clip.Channels, clip.SampleRate, clip.IsStreaming));
        var samples = Samples(clip);
        Assert.Equal(clip.Frames, samples.Length);
        Assert.InRange(samples.Length, 6615, 6615 + slack);

        // Lossy codecs shift and smear the waveform: compare at the best lag.
        var best = Enumerable.Range(0, slack + 1).Max(lag => Correlation(reference, samples, lag));
        Assert.True(best > 0.95, $"correlation {best}");
        clip.Destroy();
    }

    /// <summary>
    /// Normalised correlation of a with b read lag samples later, over the part where both have
    /// samples. The same shape gives about 1 at any positive volume: if b is a delayed by 3
    /// samples, lag 3 gives 1. Unrelated signals come out near 0.
    /// </summary>
    private static double Correlation(float[] a, float[] b, int lag)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length && i + lag < b.Length; i++)
        {
            ab += a[i] * b[i + lag];
            aa += a[i] * a[i];
            bb += b[i + lag] * b[i + lag];
        }
        // The small constant keeps the divisor above zero when either signal is silent, so the
        // result is 0 and not NaN.
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }

    /// <summary>
    /// The last value is the largest allowed error per sample. For 8 and 16 bits it is one
    /// quantisation step, 1/128 or 1/32768. For 24 bits a step is about 1.2e-7, so 1e-6 allows some
    /// eight steps. Floating-point files must match exactly.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, float> Encodings => new()
    {
        { "WAV 8-bit", PcmFile.Wav(Values, bits: 8), AudioFormat.Wav, 1f / 128 },
        { "WAV 16-bit", PcmFile.Wav(Values, bits: 16), AudioFormat.Wav, 1f / 32768 },
        { "WAV 24-bit", PcmFile.Wav(Values, bits: 24), AudioFormat.Wav, 1e-6f },
        { "WAV 32-bit", PcmFile.Wav(Values, bits: 32), AudioFormat.Wav, 1e-6f },
        { "WAV float", PcmFile.Wav(Values, bits: 32, tag: 3), AudioFormat.Wav, 0f },
        { "WAV double", PcmFile.Wav(Values, bits: 64, tag: 3), AudioFormat.Wav, 0f },
        { "WAV extensible 24-bit", PcmFile.Wav(Values, bits: 24, extensible: true), AudioFormat.Wav, 1e-6f },
        { "AIFF 8-bit", PcmFile.Aiff(Values, bits: 8), AudioFormat.Aiff, 1f / 128 },
        { "AIFF 16-bit", PcmFile.Aiff(Values), AudioFormat.Aiff, 1f / 32768 },
        { "AIFF 24-bit", PcmFile.Aiff(Values, bits: 24), AudioFormat.Aiff, 1e-6f },
        { "AIFF-C sowt", PcmFile.Aiff(Values, compression: "sowt"), AudioFormat.Aiff, 1f / 32768 },
        { "AIFF-C fl32", PcmFile.Aiff(Values, compression: "fl32"), AudioFormat.Aiff, 0f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void PcmEncodingsDecodeToTheirValues(string name, byte[] file, AudioFormat format, float tolerance)
    {
        // Both modes must give the same values from the same bytes. Each pass wraps them in a new
        // stream, because the decoder takes over the stream it is given.
        foreach (var streaming in new[] { false, true })
        {
            var clip = AudioDecoder.Decode(new MemoryStream(file), format, name, streaming);
            var samples = Samples(clip);
            Assert.Equal(Values.Length, samples.Length);
            for (var i = 0; i < Values.Length; i++)
                Assert.True(Math.Abs(Values[i] - samples[i]) <= tolerance, $"{name} sample {i}: {samples[i]}");
        }
    }

    /// <summary>The whole-clip buffer grows as samples arrive: around its first size and up to the declared length.</summary>
    [Theory]
    [InlineData(1, 65_535)]
    [InlineData(1, 65_536)]
    [InlineData(1, 65_537)]
    [InlineData(2, 200_001)]
    public void LongWholeClipsKeepEverySample(int channels, int frames)
    {
        // A ramp from -500/1024 to 499/1024 that repeats every 1000 samples. Dividing by a power
        // of two keeps each value exact in a float, so the arrays can be compared without a
        // tolerance. The last case has 200,001 stereo frames, which makes 400,002 samples.
        var values = Enumerable.Range(0, frames * channels).Select(i => (i % 1000 - 500) / 1024f).ToArray();
        var clip = AudioDecoder.Decode(new MemoryStream(PcmFile.Wav(values, channels, bits: 32, tag: 3)), AudioFormat.Wav, "long", false);
        Assert.Equal(frames, clip.Frames);
        Assert.Equal(values, clip.Samples!);
    }

    /// <summary>An MP3's Info frame may claim far more frames than it holds: the clip is its real samples, no more.</summary>
    [Fact]
    public void AnMp3ClaimingMoreFramesThanItHoldsDecodesWholeToItsRealSamples()
    {
        var file = File.ReadAllBytes(Media("tune.mp3"));
        // In an MP3's Info header the four letters are followed by four bytes of flags and then
        // the big-endian frame count, so the count starts 8 bytes after the "I".
        var count = file.AsSpan().IndexOf("Info"u8) + 8;
        // At 22,050 Hz an MP3 frame holds 576 samples, so this claims about 33 million samples for
        // a tune of a few thousand.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(count), 57_344);
        var reference = AudioDecoder.Decode(File.OpenRead(Media("tune.mp3")), AudioFormat.Mp3, "ref", false);
        var clip = AudioDecoder.Decode(new MemoryStream(file), AudioFormat.Mp3, "claimed", false);
        // The untouched file is the reference, so the false count must change neither the length
        // nor any sample.
        Assert.Equal(reference.Samples!, clip.Samples!);
    }

    [Fact]
    public void StereoAiffKeepsItsRateAndChannelOrder()
    {
        var clip = AudioDecoder.Decode(new MemoryStream(PcmFile.Aiff([0.5f, -0.5f, 0.25f, -0.25f], channels: 2, rate: 44_100)), AudioFormat.Aiff, "s", false);
        // Four interleaved values in two channels are two frames. The unequal signs would reveal
        // swapped channels.
        Assert.Equal((2, 44_100, 2L), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], clip.Samples!);
    }

    /// <summary>
    /// Writes little-endian only, so it suits the WAV entries. AIFF is big-endian, and its entries
    /// use SetU32 with big set or write single bytes.
    /// </summary>
    private static void SetU16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), (ushort)v);

    private static void SetU32(byte[] f, int at, uint v, bool big = false) => PcmFile.WriteU32(f.AsSpan(at), v, big);

    /// <summary>
    /// Silence is enough here, since the cases that use it break the headers and not the sound.
    /// </summary>
    private static readonly float[] Tone = new float[64];

    /// <summary>
    /// Each entry is a file that must be refused. Most start as a valid file whose damage callback
    /// spoils one field, so the refusal can be traced to that field. The others are cut short,
    /// empty, garbage or in an unknown compression.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat> Hostile
    {
        get
        {
            // FindChunk gives the position of a chunk's four-letter name, so its size is at +4 and
            // its content at +8. The fixed WAV offsets count on "fmt " being the first chunk: its
            // content starts at 20, with channels at 22, rate at 24, block size at 32 and bits at
            // 34. In COMM, +9 is the low byte of the channel count, +10 the frame count and +16
            // the start of the rate.
            var data = new TheoryData<string, byte[], AudioFormat>
            {
                { "RIFF size past the end", PcmFile.Wav(Tone, damage: f => SetU32(f, 4, 100_000)), AudioFormat.Wav },
                { "data size past the end", PcmFile.Wav(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "data") + 4, 0xFFFF_FFF0)), AudioFormat.Wav },
                { "fmt size past the end", PcmFile.Wav(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "fmt ") + 4, 0x7FFF_FFFF)), AudioFormat.Wav },
                { "fmt too short", PcmFile.Wav(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "fmt ") + 4, 8)), AudioFormat.Wav },
                { "zero channels", PcmFile.Wav(Tone, damage: f => SetU16(f, 22, 0)), AudioFormat.Wav },
                { "65535 channels", PcmFile.Wav(Tone, damage: f => SetU16(f, 22, 65535)), AudioFormat.Wav },
                { "zero rate", PcmFile.Wav(Tone, damage: f => SetU32(f, 24, 0)), AudioFormat.Wav },
                { "12 bits", PcmFile.Wav(Tone, damage: f => SetU16(f, 34, 12)), AudioFormat.Wav },
                { "block size lies", PcmFile.Wav(Tone, damage: f => SetU16(f, 32, 7)), AudioFormat.Wav },
                { "compressed format", PcmFile.Wav(Tone, damage: f => SetU16(f, 20, 2)), AudioFormat.Wav },
                { "no data chunk", PcmFile.Wav(Tone, damage: f => "junk"u8.CopyTo(f.AsSpan(PcmFile.FindChunk(f, "data")))), AudioFormat.Wav },
                { "no fmt chunk", PcmFile.Wav(Tone, damage: f => "junk"u8.CopyTo(f.AsSpan(PcmFile.FindChunk(f, "fmt ")))), AudioFormat.Wav },
                { "truncated header", PcmFile.Wav(Tone)[..10], AudioFormat.Wav },
                { "not WAVE", PcmFile.Wav(Tone, damage: f => "AVI "u8.CopyTo(f.AsSpan(8))), AudioFormat.Wav },
                { "AIFF huge frame count", PcmFile.Aiff(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "COMM") + 10, 0xFFFF_FFFF, true)), AudioFormat.Aiff },
                { "AIFF zero channels", PcmFile.Aiff(Tone, damage: f => f[PcmFile.FindChunk(f, "COMM") + 9] = 0), AudioFormat.Aiff },
                { "AIFF absurd rate", PcmFile.Aiff(Tone, damage: f => f[PcmFile.FindChunk(f, "COMM") + 16] = 0x7F), AudioFormat.Aiff },
                { "AIFF sound offset past its chunk", PcmFile.Aiff(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "SSND") + 8, 1000, true)), AudioFormat.Aiff },
                { "AIFF chunk past the end", PcmFile.Aiff(Tone, damage: f => SetU32(f, PcmFile.FindChunk(f, "SSND") + 4, 0x7FFF_FFFF, true)), AudioFormat.Aiff },
                { "AIFF FORM size past the end", PcmFile.Aiff(Tone, damage: f => SetU32(f, 4, 0xFFFF_FFFF, true)), AudioFormat.Aiff },
                { "AIFF-C unknown compression", PcmFile.Aiff(Tone, compression: "ima4"), AudioFormat.Aiff },
                { "AIFF without COMM", PcmFile.Aiff(Tone, damage: f => "junk"u8.CopyTo(f.AsSpan(PcmFile.FindChunk(f, "COMM")))), AudioFormat.Aiff },
                { "Ogg garbage", [.. "OggS"u8, .. new byte[200]], AudioFormat.OggVorbis },
                { "Ogg truncated", File.ReadAllBytes(Media("tune.ogg"))[..60], AudioFormat.OggVorbis },
                { "MP3 garbage", new byte[300], AudioFormat.Mp3 },
                { "empty", [], AudioFormat.Mp3 },
            };
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileHeadersAreRejectedAndTheStreamClosed(string name, byte[] file, AudioFormat format)
    {
        // A streaming decode must refuse the file in Decode itself too, not later at the first
        // read.
        foreach (var streaming in new[] { false, true })
        {
            var stream = new MemoryStream(file);
            var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(stream, format, name, streaming));
            Assert.False(string.IsNullOrEmpty(e.Message));
            // The caller gets no clip to destroy when decoding fails, so the decoder has to close
            // the stream. A disposed MemoryStream reports CanRead as false.
            Assert.False(stream.CanRead, $"{name}: stream left open");
        }
    }

    [Fact]
    public void AStreamedClipClosesItsStreamWhenDestroyedAndGoesSilent()
    {
        var stream = File.OpenRead(Media("tune.ogg"));
        var clip = AudioDecoder.Decode(stream, AudioFormat.OggVorbis, "tune", streaming: true);
        // A streamed clip still needs its source after Decode returns, so the stream must stay
        // open until the clip is destroyed.
        Assert.True(stream.CanRead);
        clip.Destroy();
        // A second Destroy must do no harm.
        clip.Destroy();
        Assert.False(stream.CanRead);
        // Reading after destruction gives 0 frames and not an exception, so a late reader gets
        // silence.
        Assert.Equal(0, clip.ReadStreamed(0, new float[100], 100));
    }

    [Theory]
    [InlineData("tune.wav", AudioFormat.Wav)]
    [InlineData("tune.ogg", AudioFormat.OggVorbis)]
    [InlineData("tune.mp3", AudioFormat.Mp3)]
    public void AStreamedClipSeeksWhereItIsRead(string file, AudioFormat format)
    {
        // The whole decode is the reference for each streamed read. The tunes are mono, so a frame
        // number is also an index into this array.
        var whole = Samples(AudioDecoder.Decode(File.OpenRead(Media(file)), format, "w", false));
        var clip = AudioDecoder.Decode(File.OpenRead(Media(file)), format, "s", true);
        var part = new float[500];
        // Backwards, forwards, back to the very start (where a loop wraps) and up to the end.
        foreach (var at in new[] { 4000, 100, 0, 2500, (int)clip.Frames - 500 })
        {
            // The last position is 500 frames before the end, so even there a full read is
            // expected.
            Assert.Equal(500, clip.ReadStreamed(at, part, 500));
            for (var i = 0; i < 500; i++)
                Assert.True(Math.Abs(whole[at + i] - part[i]) < 1e-3f, $"frame {at + i}: {part[i]}, not {whole[at + i]}");
        }
    }
}

/// <summary>
/// Random damage with fixed seeds: the same files come up on each run of the same runtime, and the
/// round number in an allocation failure tells which one it was.
/// </summary>
public class AudioDecoderFuzzTests
{
    /// <summary>The most one decode may allocate: 64 MiB, or 64 times the file's length when that is more.</summary>
    private static void AssertAllocationBound(long before, byte[] file, int round)
    {
        // The counter covers this thread only and never goes down when memory is collected. It
        // therefore measures everything the decode allocated here, including buffers already
        // dropped.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 64L << 20 is 67,108,864 bytes. The second limit takes over only for files larger than 1
        // MiB.
        Assert.True(allocated <= Math.Max(64L << 20, 64L * file.Length), $"round {round}: {allocated} bytes allocated for a {file.Length}-byte file");
    }

    /// <summary>Damaged headers and data either decode or are refused; nothing else escapes and nothing hangs.</summary>
    [Fact]
    public void MutatedWavAndAiffFilesDecodeOrAreRefused()
    {
        var random = new Random(14);
        var tone = Enumerable.Range(0, 40).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray();
        // Small valid files for the mutations, chosen to vary container, sample type, channel
        // count and header form. The 40 samples make 20 frames in the stereo ones.
        var seeds = new (byte[] File, AudioFormat Format)[]
        {
            (PcmFile.Wav(tone, channels: 2, bits: 24), AudioFormat.Wav),
            (PcmFile.Wav(tone, bits: 32, tag: 3, extensible: true), AudioFormat.Wav),
            (PcmFile.Aiff(tone, channels: 2), AudioFormat.Aiff),
            (PcmFile.Aiff(tone, compression: "fl32"), AudioFormat.Aiff),
        };
        for (var round = 0; round < 20_000; round++)
        {
            // The round picks the seed by its remainder by 4 and the mode below by its remainder
            // by 2. The first and third seeds are therefore streamed and the second and fourth
            // decoded whole, 5,000 rounds each.
            var (seed, format) = seeds[round % seeds.Length];
            var file = (byte[])seed.Clone();
            // One to five bytes are overwritten. The same position may come up twice, and a byte
            // may get the value it already had.
            for (var flips = random.Next(1, 6); flips > 0; flips--)
                file[random.Next(file.Length)] = (byte)random.Next(256);
            // About one file in four is also cut short, possibly to nothing.
            if (random.Next(4) == 0)
                file = file[..random.Next(file.Length)];
            // Taken after the damaged copy is made, so the test's own copying does not count
            // against the decoder.
            var before = GC.GetAllocatedBytesForCurrentThread();
            AudioClip? clip = null;
            try
            {
                clip = AudioDecoder.Decode(new MemoryStream(file), format, "fuzz", streaming: round % 2 == 0);
            }
            catch (InvalidDataException)
            {
            }
            // Checked for refused files as well, since a false size could cause a huge allocation
            // before the refusal.
            AssertAllocationBound(before, file, round);
            if (clip is null)
                continue;
            // A damaged channel count that gets through must still be from 1 to 8.
            Assert.InRange(clip.Channels, 1, 8);
            // A streamed clip may meet damaged data only when it is read, so a refusal is accepted
            // here too. Any other exception fails the test.
            try
            {
                if (clip.IsStreaming)
                    clip.ReadStreamed(0, new float[clip.Frames * clip.Channels], (int)clip.Frames);
                else
                    Assert.All(clip.Samples!, v => Assert.True(float.IsFinite(v)));
            }
            catch (InvalidDataException)
            {
            }
            // Reached after a refused read as well, so each clip is released before the next
            // round.
            clip.Destroy();
        }
    }

    /// <summary>The libraries' failures on damaged Ogg and MP3 data come out as refusals, and decoded samples stay finite.</summary>
    [Theory]
    [InlineData("tune.ogg", AudioFormat.OggVorbis)]
    [InlineData("tune.mp3", AudioFormat.Mp3)]
    public void MutatedCompressedFilesDecodeOrAreRefused(string name, AudioFormat format)
    {
        var seed = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "media", name));
        var random = new Random(7);
        // Far fewer rounds than for PCM, each a whole decode of a real tune with one to seven
        // bytes overwritten.
        for (var round = 0; round < 150; round++)
        {
            var file = (byte[])seed.Clone();
            for (var flips = random.Next(1, 8); flips > 0; flips--)
                file[random.Next(file.Length)] = (byte)random.Next(256);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var clip = AudioDecoder.Decode(new MemoryStream(file), format, "fuzz", streaming: false);
                // Measured before the samples are checked, because the assertion over all of them
                // allocates memory of its own.
                AssertAllocationBound(before, file, round);
                Assert.All(clip.Samples!, v => Assert.True(float.IsFinite(v)));
            }
            catch (InvalidDataException)
            {
                // A refusal has to keep within the same limit as a successful decode.
                AssertAllocationBound(before, file, round);
            }
        }
    }
}
