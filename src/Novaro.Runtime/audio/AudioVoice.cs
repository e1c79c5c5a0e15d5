namespace Novaro.Runtime.Audio;

/// <summary>
/// One clip sounding on an output: its position in clip frames (fractional while resampling) and,
/// for a streamed clip, a window of decoded frames read ahead of the position. Mixing thread only
/// (under the mixer's lock).
/// </summary>
internal sealed class AudioVoice
{
    private const int ReadAheadFrames = 2048;

    private float[] _window = [];
    private long _windowStart;
    private int _windowFrames;
    private float _lastGain = float.NaN;

    public AudioVoice(AudioClip clip, long start, bool loop, float volumeScale)
    {
        Clip = clip;
        Position = start;
        Loop = loop;
        VolumeScale = volumeScale;
    }

    public AudioClip Clip { get; }

    /// <summary>Position in frames of the clip's rate.</summary>
    public double Position { get; set; }

    public bool Loop { get; set; }

    public float VolumeScale { get; }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames at 48 kHz to <paramref name="block"/>, the gain
    /// ramping from the last block's to <paramref name="gain"/>. False once the voice has ended.
    /// </summary>
    public bool MixInto(Span<float> block, int frames, float gain)
    {
        var clip = Clip;
        var length = clip.Frames;
        if (length <= 0 || clip.IsDestroyed)
            return false;
        gain *= VolumeScale;
        var g0 = float.IsNaN(_lastGain) ? gain : _lastGain;
        _lastGain = gain;
        var dg = (gain - g0) / frames;
        var step = clip.SampleRate / (double)AudioMixer.SampleRate;
        var restarts = 0;
        var done = 0;
        while (done < frames)
        {
            if (Position >= length)
            {
                // A second wrap within one block means the clip yields nothing: stop rather than spin.
                if (!Loop || ++restarts > 2)
                    return false;
                Position %= length;
            }
            var count = (int)Math.Min(frames - done, Math.Ceiling((length - Position) / step));
            if (count < 1)
                count = 1;
            var first = (long)Position;
            var last = Math.Min((long)(Position + (count - 1) * step) + 1, length - 1);
            float[] source;
            long sourceBase;
            if (clip.Samples is { } whole)
            {
                source = whole;
                sourceBase = 0;
            }
            else
            {
                if (clip.IsStreaming)
                {
                    var available = Fill(clip, first, last);
                    if (available < first)
                    {
                        // The decoder ended early (a damaged or short file): treat it as the end.
                        Position = length;
                        continue;
                    }
                    if (available < last)
                    {
                        last = available;
                        count = Math.Max(1, (int)Math.Min(count, Math.Floor((last - Position) / step) + 1));
                    }
                }
                else
                    return false;
                source = _window;
                sourceBase = _windowStart;
            }
            Render(source, sourceBase, clip.Channels, first, last, step, block.Slice(done * 2, count * 2), count, g0 + dg * done, dg);
            Position += count * step;
            done += count;
        }
        return true;
    }

    private void Render(float[] source, long sourceBase, int channels, long first, long last, double step,
        Span<float> target, int count, float g, float dg)
    {
        var right = channels > 1 ? 1 : 0;
        if (step == 1.0 && Position == first)
        {
            var at = (int)((first - sourceBase) * channels);
            for (var i = 0; i < count; i++, at += channels, g += dg)
            {
                target[2 * i] += source[at] * g;
                target[2 * i + 1] += source[at + right] * g;
            }
            return;
        }
        var start = Position;
        for (var i = 0; i < count; i++, g += dg)
        {
            var p = start + i * step;
            var i0 = Math.Min((long)p, last);
            var i1 = Math.Min(i0 + 1, last);
            var f = (float)(p - i0);
            var a = (int)((i0 - sourceBase) * channels);
            var b = (int)((i1 - sourceBase) * channels);
            var l = source[a] + (source[b] - source[a]) * f;
            var r = source[a + right] + (source[b + right] - source[a + right]) * f;
            target[2 * i] += l * g;
            target[2 * i + 1] += r * g;
        }
    }

    /// <summary>
    /// Makes the window hold frames <paramref name="first"/> to <paramref name="last"/>, reading
    /// ahead; answers the last frame it holds (below <paramref name="first"/> when none could be read).
    /// </summary>
    private long Fill(AudioClip clip, long first, long last)
    {
        var channels = clip.Channels;
        var end = _windowStart + _windowFrames;
        if (first >= _windowStart && first <= end)
        {
            var keep = (int)(end - first);
            if (first > _windowStart && keep > 0)
                Array.Copy(_window, (first - _windowStart) * channels, _window, 0, keep * channels);
            _windowStart = first;
            _windowFrames = keep;
        }
        else
        {
            _windowStart = first;
            _windowFrames = 0;
        }
        var need = (int)(last + 1 - _windowStart - _windowFrames);
        if (need > 0)
        {
            var read = (int)Math.Min(Math.Max(need, ReadAheadFrames), clip.Frames - _windowStart - _windowFrames);
            var capacity = (_windowFrames + read) * channels;
            if (_window.Length < capacity)
                Array.Resize(ref _window, Math.Max(capacity, _window.Length * 2));
            _windowFrames += clip.ReadStreamed(_windowStart + _windowFrames, _window.AsSpan(_windowFrames * channels), read);
        }
        return _windowStart + _windowFrames - 1;
    }
}
