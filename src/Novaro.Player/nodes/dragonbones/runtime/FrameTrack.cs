namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// Key frames of some values over an animation, times in seconds. A frame without "tweenEasing" holds its
/// values until the next one; 0 tweens linearly; other values ease (below 0 in, 0 to 1 out, 1 to 2 in and
/// out, by the amount); a "curve" of two control points eases along that cubic Bézier.
/// </summary>
public sealed class FrameTrack
{
    private readonly float[] _starts;
    private readonly float[] _durations;
    private readonly float[] _values;
    private readonly float?[] _easings;
    private readonly float[]?[] _curves;

    public FrameTrack(int width, List<(float Duration, float? Easing, float[]? Curve, float[] Values)> frames, float frameRate)
    {
        Width = width;
        var n = frames.Count;
        _starts = new float[n];
        _durations = new float[n];
        _values = new float[n * width];
        _easings = new float?[n];
        _curves = new float[]?[n];
        var t = 0f;
        for (var i = 0; i < n; i++)
        {
            var (duration, easing, curve, values) = frames[i];
            var seconds = float.IsFinite(duration) && duration > 0f ? duration / frameRate : 0f;
            _starts[i] = t;
            _durations[i] = seconds;
            _easings[i] = easing;
            _curves[i] = curve is { Length: >= 4 } ? curve : null;
            Array.Copy(values, 0, _values, i * width, Math.Min(width, values.Length));
            t += seconds;
        }
    }

    public int Width { get; }

    public int Count => _starts.Length;

    /// <summary>Writes the values at <paramref name="time"/> into <paramref name="output"/>.</summary>
    public void Sample(float time, Span<float> output)
    {
        var n = _starts.Length;
        if (n == 0)
            return;
        var i = n - 1;
        for (var k = 1; k < n; k++)
        {
            if (_starts[k] > time)
            {
                i = k - 1;
                break;
            }
        }

        var a = _values.AsSpan(i * Width, Width);
        var tween = i + 1 < n && _durations[i] > 0f && (_easings[i] is not null || _curves[i] is not null);
        if (!tween)
        {
            a.CopyTo(output);
            return;
        }

        var p = Math.Clamp((time - _starts[i]) / _durations[i], 0f, 1f);
        p = _curves[i] is { } curve ? Bezier(curve, p) : Ease(_easings[i]!.Value, p);
        var b = _values.AsSpan((i + 1) * Width, Width);
        for (var k = 0; k < Width; k++)
            output[k] = a[k] + (b[k] - a[k]) * p;
    }

    /// <summary>A "tweenEasing" amount applied to progress <paramref name="p"/>.</summary>
    public static float Ease(float e, float p)
    {
        if (e == 0f || !float.IsFinite(e))
            return p;
        if (e < 0f)
            return p + MathF.Min(-e, 1f) * (p * p - p);
        if (e <= 1f)
            return p + e * (p * (2f - p) - p);
        var s = p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p);
        return p + MathF.Min(e - 1f, 1f) * (s - p);
    }

    /// <summary>The cubic Bézier from (0, 0) over the first two control points to (1, 1), y at x = <paramref name="p"/>.</summary>
    public static float Bezier(float[] c, float p)
    {
        float x1 = c[0], y1 = c[1], x2 = c[2], y2 = c[3];
        float lo = 0f, hi = 1f, t = p;
        for (var k = 0; k < 24; k++)
        {
            t = (lo + hi) * 0.5f;
            var x = Cubic(x1, x2, t);
            if (x < p)
                lo = t;
            else
                hi = t;
        }

        return Cubic(y1, y2, t);
    }

    private static float Cubic(float c1, float c2, float t)
    {
        var u = 1f - t;
        return 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t;
    }
}
