using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Audio;

namespace Novaro.Bench.Audio;

/// <summary>
/// Mixes 32 looping outputs for 10 s of 48 kHz stereo, pulled in 1,024-frame buffers as a device
/// asks for them: 16 stereo clips at 48 kHz, 8 mono at 44.1 kHz and 8 stereo at 22.05 kHz (the
/// last two resampled). Real-time factor = 10 s over the mean.
/// </summary>
public class MixerBench
{
    private const int Seconds = 10;
    private const int Buffer = 1024;
    private readonly float[] _buffer = new float[Buffer * AudioMixer.Channels];
    private AudioMixer _mixer = new();

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        var random = new Random(1);
        for (var i = 0; i < 32; i++)
        {
            var (rate, channels) = i < 16 ? (48_000, 2) : i < 24 ? (44_100, 1) : (22_050, 2);
            var samples = new float[rate * 2 * channels];
            for (var s = 0; s < samples.Length; s++)
                samples[s] = (float)(random.NextDouble() - 0.5) * 0.1f;
            var output = _mixer.CreateOutput("out" + i);
            output.Clip = AudioClip.FromSamples("clip" + i, samples, channels, rate);
            output.Loop = true;
            output.Volume = 0.5f + i / 64f;
            output.Play();
        }
    }

    [Benchmark]
    public float MixTenSeconds()
    {
        for (var done = 0; done < AudioMixer.SampleRate * Seconds; done += Buffer)
            _mixer.Mix(_buffer);
        return _buffer[0];
    }
}
