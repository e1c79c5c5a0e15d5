using System.Diagnostics;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Audio;

/// <summary>
/// Pulls the mix and drops it. With <c>realTime</c> a background thread pulls 48,000 frames for
/// every second that passes; without, nothing moves until <see cref="Pull"/> is called, which is
/// how tests step audio time.
/// </summary>
public sealed class NullAudioEndpoint : AudioEndpoint
{
    private const int PeriodMilliseconds = 10;

    private readonly float[] _scratch = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private readonly object _pullGate = new();
    private readonly Thread? _thread;
    private volatile bool _stopping;

    public NullAudioEndpoint(AudioMixer mixer, bool realTime) : base(mixer)
    {
        if (!realTime)
            return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio (no device)" };
        _thread.Start();
    }

    public override bool IsDevice => false;

    /// <summary>Mixes and drops <paramref name="frames"/> frames.</summary>
    public void Pull(long frames)
    {
        lock (_pullGate)
        {
            while (frames > 0)
            {
                var n = (int)Math.Min(frames, AudioMixer.BlockFrames);
                Mixer.Mix(_scratch.AsSpan(0, n * AudioMixer.Channels));
                frames -= n;
            }
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long pulled = 0;
        while (!_stopping)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioMixer.SampleRate);
            // After a stall (a debugger, a suspended machine) skip ahead rather than race to catch up.
            if (due - pulled > AudioMixer.SampleRate)
                pulled = due - AudioMixer.SampleRate / 10;
            try
            {
                Pull(due - pulled);
            }
            catch (Exception e)
            {
                Log.ErrorOnce("Audio mixing failed: " + e.Message);
            }
            pulled = due;
            Thread.Sleep(PeriodMilliseconds);
        }
    }

    public override void Dispose()
    {
        _stopping = true;
        _thread?.Join();
    }
}
