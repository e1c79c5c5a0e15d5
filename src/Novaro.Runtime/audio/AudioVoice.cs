using System.Numerics;
using System.Runtime.CompilerServices;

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
    private AudioClip.StreamCursor? _cursor;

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
        if (Mix(block, frames, gain))
            return true;
        Release();
        return false;
    }

    /// <summary>Gives back the streamed clip's decoder; the owning output calls it when it drops the voice.</summary>
    public void Release()
    {
        if (_cursor is { } cursor)
            Clip.CloseCursor(cursor);
        _cursor = null;
    }

    private bool Mix(Span<float> block, int frames, float gain)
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

    private unsafe void Render(float[] source, long sourceBase, int channels, long first, long last, double step,
        Span<float> target, int count, float g, float dg)
    {
        var right = channels > 1 ? 1 : 0;
        fixed (float* src = source, dst = target)
        {
            var d = dst;
            if (step == 1.0 && Position == first)
            {
                var s = src + (first - sourceBase) * channels;
                if (dg == 0f && channels == 2)
                {
                    // Interleaved stereo lies as the mix does: one multiply-add over both sides.
                    var n = count * 2;
                    var k = 0;
                    if (Vector.IsHardwareAccelerated)
                    {
                        var gv = new Vector<float>(g);
                        for (; k <= n - Vector<float>.Count; k += Vector<float>.Count)
                            Unsafe.WriteUnaligned(d + k, Unsafe.ReadUnaligned<Vector<float>>(d + k) + Unsafe.ReadUnaligned<Vector<float>>(s + k) * gv);
                    }
                    for (; k < n; k++)
                        d[k] += s[k] * g;
                }
                else if (dg == 0f && channels == 1)
                {
                    for (var i = 0; i < count; i++, s++, d += 2)
                    {
                        var v = s[0] * g;
                        d[0] += v;
                        d[1] += v;
                    }
                }
                else
                {
                    for (var i = 0; i < count; i++, s += channels, d += 2, g += dg)
                    {
                        d[0] += s[0] * g;
                        d[1] += s[right] * g;
                    }
                }
                return;
            }

            // Linear interpolation between neighbouring frames. The position runs in 32.32 fixed
            // point relative to the first frame: an integer add a frame instead of a float-to-int
            // conversion on a long dependency chain.
            const double One = 4294967296.0;
            const float Fraction = 1f / 4294967296f;
            var b = src + (first - sourceBase) * channels;
            var lastIndex = (int)(last - first);
            var pos = (long)((Position - first) * One);
            var stepFixed = (long)(step * One);
            // Until the last frame, both neighbours are there; past it, both are the last one.
            var safeEnd = (long)lastIndex << 32;
            var j = 0;
            if (channels == 1)
            {
                for (; j < count && pos < safeEnd; j++, pos += stepFixed, d += 2, g += dg)
                {
                    var a = b + (int)(pos >> 32);
                    var v = (a[0] + (a[1] - a[0]) * ((uint)pos * Fraction)) * g;
                    d[0] += v;
                    d[1] += v;
                }
            }
            else
            {
                for (; j < count && pos < safeEnd; j++, pos += stepFixed, d += 2, g += dg)
                {
                    var a = b + (int)(pos >> 32) * channels;
                    var c = a + channels;
                    var f = (uint)pos * Fraction;
                    d[0] += (a[0] + (c[0] - a[0]) * f) * g;
                    d[1] += (a[right] + (c[right] - a[right]) * f) * g;
                }
            }
            var end = b + lastIndex * channels;
            for (; j < count; j++, d += 2, g += dg)
            {
                d[0] += end[0] * g;
                d[1] += end[right] * g;
            }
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
            _cursor ??= clip.OpenCursor();
            if (_cursor is { } cursor)
                _windowFrames += clip.ReadStreamed(cursor, _windowStart + _windowFrames, _window.AsSpan(_windowFrames * channels), read);
        }
        return _windowStart + _windowFrames - 1;
    }
}
