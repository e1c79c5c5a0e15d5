/*
 * Drives AudioMixer without a sound device by pulling interleaved stereo frames through Mix and
 * comparing the samples, positions and one-shot counts with worked values. Small helpers build
 * sine and constant clips, pull frames and measure peaks. Mixing advances the outputs, so the
 * order and length of pulls within a test matter; a gain change, for instance, needs one block to
 * pass before the steady level can be read. The second class mixes two outputs from one streamed
 * clip, checks the sound against the fully decoded clip and counts the open decoders.
 */
using Novaro.Runtime.Audio;

namespace Novaro.Runtime.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Clips made at this rate advance one source frame per mixed frame, so expected positions
    /// equal the frames pulled.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// Writes the same value to each channel of a frame. The frame count is truncated, and 2
    /// seconds at 22,050 Hz gives 44,100 frames.
    /// </summary>
    private static float[] Sine(double hz, int rate, double seconds, float amplitude, int channels = 1)
    {
        var frames = (int)(rate * seconds);
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    /// <summary>
    /// With a flat clip a mixed sample is just value times gain wherever it is read, so sums, ramps
    /// and endings show directly in the numbers.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        // Two floats per frame: frame i has its left sample at 2 * i and its right at 2 * i + 1,
        // the indexing used by the asserts below.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// The start is counted in frames, not floats, and must lie below the buffer's frame count,
    /// because Max throws on an empty sequence.
    /// </summary>
    private static float Peak(float[] stereo, int channel, int from = 0) =>
        Enumerable.Range(from, stereo.Length / 2 - from).Max(i => Math.Abs(stereo[2 * i + channel]));

    [Fact]
    public void A440HzWavMixesAtItsLevelAndTheMasterLevelScalesIt()
    {
        var wav = PcmFile.Wav(Sine(440, Rate, 1, 0.5f), rate: Rate, bits: 16);
        var clip = AudioDecoder.Decode(new MemoryStream(wav), AudioFormat.Wav, "a440", false);
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("music");
        output.Clip = clip;
        output.Play();

        // Expected values come from the decoded samples rather than the sine, which keeps 16-bit
        // rounding out of the six-decimal comparison.
        var mixed = Mix(mixer, 4800);
        for (var i = 0; i < 4800; i++)
        {
            Assert.Equal(clip.Samples![i], mixed[2 * i], 6);
            Assert.Equal(clip.Samples![i], mixed[2 * i + 1], 6);
        }
        Assert.Equal(0.5f, Peak(mixed, 0), 3);
        Assert.Equal(4800, output.SamplePosition);

        // -6.0206 dB is a gain of 10^(-6.0206 / 20), about 0.5, so the 0.5 peak drops to 0.25. The
        // output volume of 0.5 set later multiplies with it and gives 0.125.
        Assert.True(mixer.SetLevel(AudioMixer.DefaultMasterLevel, -6.0206f));
        Mix(mixer, AudioMixer.BlockFrames); // the change ramps in over one block
        Assert.Equal(0.25f, Peak(Mix(mixer, 4800), 1), 3);

        output.Volume = 0.5f;
        Mix(mixer, AudioMixer.BlockFrames);
        Assert.Equal(0.125f, Peak(Mix(mixer, 4800), 0), 3);
        Assert.False(mixer.SetLevel("Nothing", 0));
    }

    /// <summary>
    /// The gain is 10^(dB / 20), so -20 gives 0.1 and 6.0206 gives 2. At -80 that formula would
    /// give 0.0001, which still differs from 0 at four decimals, so the last rows demand true
    /// silence from -80 down and for NaN.
    /// </summary>
    public static TheoryData<float, float> Decibels => new()
    {
        { 0f, 1f },
        { -6.0206f, 0.5f },
        { -20f, 0.1f },
        { 6.0206f, 2f },
        { -80f, 0f },
        { -897f, 0f },
        { float.NegativeInfinity, 0f },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Decibels))]
    public void DecibelsAreALinearGain(float decibels, float gain) =>
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 4);

    [Fact]
    public void ClipsOfOtherRatesAreResampledAndKeepTheirOwnPosition()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("music");
        // The clip holds two seconds and only one is pulled, so the end is not reached. The
        // position counts the clip's own frames and therefore lands near 22,050, not near the
        // mixer's rate.
        output.Clip = AudioClip.FromSamples("tone", Sine(1000, 22_050, 2, 0.5f), 1, 22_050);
        output.Play();
        var mixed = Mix(mixer, Rate);

        // One rising zero crossing marks one cycle, so a 1000 Hz tone must show about 1000 in a
        // second. A wrong resampling step would change the pitch and this count; the spare one
        // each way covers the edges.
        var crossings = 0;
        for (var i = 1; i < Rate; i++)
            if (mixed[2 * (i - 1)] < 0 && mixed[2 * i] >= 0)
                crossings++;
        Assert.InRange(crossings, 999, 1001);
        Assert.InRange(output.SamplePosition, 22_049, 22_050);
        Assert.Equal(0.5f, Peak(mixed, 0), 2);
    }

    [Fact]
    public void StereoKeepsItsSidesAndMonoGoesToBoth()
    {
        var mixer = new AudioMixer();
        var stereo = mixer.CreateOutput("a");
        // Even floats are the left side and odd ones the right, so swapped or blended channels
        // would change the pair. The 200 floats are 100 frames, twice what is pulled.
        stereo.Clip = AudioClip.FromSamples("lr", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.25f : -0.125f).ToArray(), 2, Rate);
        stereo.Play();
        var mixed = Mix(mixer, 50);
        Assert.Equal((0.25f, -0.125f), (mixed[0], mixed[1]));
    }

    [Fact]
    public void AClipStopsAndRewindsAtItsEndUnlessItLoops()
    {
        var mixer = new AudioMixer();
        var once = mixer.CreateOutput("once");
        var loop = mixer.CreateOutput("loop");
        once.Clip = Constant(0.1f, 1000);
        loop.Clip = Constant(0.2f, 1000);
        loop.Loop = true;
        once.Play();
        loop.Play();

        // Both clips last 1000 frames. Frame 999 still sums 0.1 and 0.2, while frame 1000 has only
        // the looping 0.2. The loop wraps twice in 2500 frames and stops at 2500 - 2000 = 500.
        var mixed = Mix(mixer, 2500);
        Assert.Equal(0.3f, mixed[2 * 999], 5);
        Assert.Equal(0.2f, mixed[2 * 1000], 5);
        Assert.Equal(0.2f, mixed[2 * 2499], 5);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.SamplePosition);
        Assert.True(loop.IsPlaying);
        Assert.Equal(500, loop.SamplePosition);
    }

    [Fact]
    public void PlayStartsFromThePositionSetWhileStoppedAndStopRewinds()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("music");
        // Each sample is its index over 2000, so a mixed value reveals which frame was read: 0.75
        // means frame 1500.
        output.Clip = AudioClip.FromSamples("ramp", Enumerable.Range(0, 2000).Select(i => i / 2000f).ToArray(), 1, Rate);
        output.SamplePosition = 1500;
        output.Play();
        output.Play(); // already playing: no restart
        Assert.Equal(1500 / 2000f, Mix(mixer, 1)[0], 5);
        Assert.Equal(1501, output.SamplePosition);

        output.Stop();
        Assert.Equal(0, output.SamplePosition);
        Assert.Equal(0f, Mix(mixer, 10)[0]);
        // A position past the end is clamped to the clip's length of 2000 frames.
        output.SamplePosition = 99_999;
        Assert.Equal(2000, output.SamplePosition);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheClipAndStopClearsThem()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("sfx");
        output.Volume = 0.5f;
        var shot = Constant(0.25f, 1000);
        output.PlayOneShot(shot);
        // Puts the first shot halfway through before the second starts, so the two end at
        // different frames of the next pull.
        Mix(mixer, 500);
        output.PlayOneShot(shot);
        Assert.Equal(2, output.OneShotCount);

        // Each shot adds 0.25 * 0.5 = 0.125. The first has 500 frames left, so frame 0 holds both
        // and frame 600 only the second. That one has then been pulled for exactly its 1000 frames
        // and is still counted, while IsPlaying stays false because one-shots do not set it.
        var mixed = Mix(mixer, 1000);
        Assert.Equal(0.25f, mixed[0], 5);       // both at half volume
        Assert.Equal(0.125f, mixed[2 * 600], 5); // the first has ended
        Assert.Equal(1, output.OneShotCount);
        Assert.False(output.IsPlaying);

        output.PlayOneShot(shot);
        output.Stop();
        Assert.Equal(0, output.OneShotCount);
        Assert.Equal(0f, Mix(mixer, 10)[0]);
    }

    [Fact]
    public void LoudSumsClipAndADestroyedClipGoesSilent()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("sfx");
        var loud = Constant(0.9f, 10_000);
        output.PlayOneShot(loud);
        output.PlayOneShot(loud);
        // Two shots of 0.9 add up to 1.8, which the mixer limits to 1.
        Assert.Equal(1f, Mix(mixer, 10)[0]);

        // Destroying a clip in use silences its running shots, and the next mix drops them from
        // the count. Playing it again afterwards adds none.
        loud.Destroy();
        Assert.Equal(0f, Mix(mixer, 10)[0]);
        Assert.Equal(0, output.OneShotCount);
        output.PlayOneShot(loud);
        Assert.Equal(0, output.OneShotCount);
    }

    [Fact]
    public void AVolumeChangeRampsOverOneBlockInsteadOfJumping()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("music");
        output.Clip = Constant(1f, Rate);
        output.Play();
        // Mixes at full volume first, so the fade that follows starts from 1.
        Mix(mixer, 100);
        output.Volume = 0f;
        var mixed = Mix(mixer, AudioMixer.BlockFrames * 2);
        // Each step must go down or stay level, and by less than 0.01, which a jump from 1 to 0
        // would break. The first frame after the block must be exactly 0.
        for (var i = 1; i < AudioMixer.BlockFrames; i++)
            Assert.True(mixed[2 * i] <= mixed[2 * (i - 1)] && mixed[2 * (i - 1)] - mixed[2 * i] < 0.01f, $"step at {i}");
        Assert.True(mixed[0] > 0.99f);
        Assert.Equal(0f, mixed[2 * AudioMixer.BlockFrames]);
    }

    [Fact]
    public void AGroupLevelScalesOnlyTheOutputsRoutedThroughIt()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateOutput("voice", "Voices");
        var music = mixer.CreateOutput("music");
        // At -80 dB the group's gain is 0, so the 0.5 shot adds nothing and just the 0.25 of the
        // ungrouped output is heard.
        Assert.True(mixer.SetLevel("Voices", -80f));
        voice.PlayOneShot(Constant(0.5f, 1000));
        music.PlayOneShot(Constant(0.25f, 1000));
        Assert.Equal(0.25f, Mix(mixer, 10)[0], 5);
        Assert.True(mixer.TryGetLevel("Voices", out var db));
        Assert.Equal(-80f, db);
    }

    public static TheoryData<string, AudioFormat, bool> Streams => new()
    {
        { "tune.ogg", AudioFormat.OggVorbis, false },
        { "tune.ogg", AudioFormat.OggVorbis, true },
        { "tune.mp3", AudioFormat.Mp3, true },
        { "tune.wav", AudioFormat.Wav, true },
    };

    /// <summary>The streamed path (read-ahead window, resampling across reads, loop wrap) must sound exactly like the whole clip.</summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void AStreamedClipMixesExactlyLikeTheWholeClip(string file, AudioFormat format, bool loop)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "audio", "media", file);
        // Both renders use the same pulls, 24,508 frames in all, so that streaming is the one
        // difference between them. Each gets its own mixer and file stream and starts from frame
        // 0.
        float[] Render(bool streaming)
        {
            var mixer = new AudioMixer();
            var output = mixer.CreateOutput("music");
            output.Clip = AudioDecoder.Decode(File.OpenRead(path), format, "tune", streaming);
            output.Loop = loop;
            output.Play();
            var all = new List<float>();
            // Uneven pulls, as a device asks for them.
            foreach (var n in new[] { 333, 1024, 7, 4096, 5000, 2048, 9000, 3000 })
                all.AddRange(Mix(mixer, n));
            return [.. all];
        }

        var whole = Render(false);
        var streamed = Render(true);
        Assert.Equal(whole.Length, streamed.Length);
        for (var i = 0; i < whole.Length; i++)
            Assert.True(Math.Abs(whole[i] - streamed[i]) < 1e-4f, $"sample {i}: {streamed[i]}, not {whole[i]}");
        // Two silent renders would also match, so this makes sure there was sound to compare.
        Assert.True(Peak(whole, 0) > 0.3f);
    }

    [Fact]
    public void TheNullEndpointPullsWhenStepped()
    {
        var mixer = new AudioMixer();
        var output = mixer.CreateOutput("music");
        output.Clip = Constant(0.1f, Rate * 2);
        output.Play();
        // With realTime off, the mixer moves by the explicit Pull alone, which is what makes the
        // exact frame counts below possible.
        using var endpoint = new NullAudioEndpoint(mixer, realTime: false);
        Assert.False(endpoint.IsDevice);
        endpoint.Pull(Rate / 2);
        Assert.Equal(Rate / 2, mixer.FramesMixed);
        Assert.Equal(Rate / 2, output.SamplePosition);
    }
}

public class SharedStreamTests
{
    /// <summary>
    /// Two outputs on one streamed clip at different places must not fight over one decoder (each
    /// read would seek, and an Ogg seek decodes seconds of sound): each gets its own, given back
    /// when it stops.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OutputsSharingAStreamedClipEachDecodeOnTheirOwn(bool fromFile)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "audio", "media", "tune.ogg");
        // The last argument makes the memory stream's buffer publicly visible, which the plain
        // byte array constructor does not. Both kinds of source must be able to feed two decoders
        // at once.
        Stream Source() => fromFile ? File.OpenRead(path) : new MemoryStream(File.ReadAllBytes(path), 0, (int)new FileInfo(path).Length, false, true);
        float[] Render(AudioClip clip, out int decoders)
        {
            var mixer = new AudioMixer();
            var a = mixer.CreateOutput("a");
            var b = mixer.CreateOutput("b");
            a.Clip = b.Clip = clip;
            a.Loop = b.Loop = true;
            // Starting 3000 frames apart keeps the two outputs reading at different places
            // throughout the mix.
            b.SamplePosition = 3000;
            a.Play();
            b.Play();
            var buffer = new float[20_000 * 2];
            mixer.Mix(buffer);
            // Counted while both outputs still play, hence 2. Stopping b returns its decoder,
            // leaving 1 for a, and destroying the clip releases that one too.
            decoders = clip.IsStreaming ? clip.OpenDecoders : 0;
            b.Stop();
            return buffer;
        }

        var whole = Render(AudioDecoder.Decode(Source(), AudioFormat.OggVorbis, "w", false), out _);
        var clip = AudioDecoder.Decode(Source(), AudioFormat.OggVorbis, "s", true);
        var streamed = Render(clip, out var decoders);
        Assert.Equal(2, decoders);
        Assert.Equal(1, clip.OpenDecoders);
        for (var i = 0; i < whole.Length; i++)
            Assert.True(Math.Abs(whole[i] - streamed[i]) < 1e-4f, $"sample {i}");
        clip.Destroy();
        Assert.Equal(0, clip.OpenDecoders);
    }
}
