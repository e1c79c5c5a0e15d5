namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>How a key's values move towards the next key.</summary>
public enum CurveKind : byte
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>
/// Keys of one timeline: times in seconds, <see cref="ValueCount"/> values per key, and for each key the
/// curve to the next one. A bezier curve has, per value, two control points (cx1, cy1, cx2, cy2) in the
/// timeline's own time and value units.
/// </summary>
public sealed class CurveFrames
{
    public CurveFrames(int frameCount, int valueCount)
    {
        ValueCount = valueCount;
        Times = new float[frameCount];
        Values = new float[frameCount * valueCount];
        Kinds = new CurveKind[frameCount];
        Beziers = new float[frameCount * valueCount * 4];
    }

    public int ValueCount { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public CurveKind[] Kinds { get; }
    public float[] Beziers { get; }
    public int FrameCount => Times.Length;
    public float Duration => Times.Length == 0 ? 0f : Times[^1];

    /// <summary>The key at or before <paramref name="time"/>; -1 before the first key.</summary>
    public int FrameAt(float time) => FrameAt(Times, time);

    public static int FrameAt(float[] times, float time)
    {
        if (times.Length == 0 || time < times[0])
            return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid - 1;
        }

        return lo;
    }

    /// <summary>Value <paramref name="index"/> at <paramref name="time"/>, which lies at or after key <paramref name="frame"/>.</summary>
    public float Value(int frame, float time, int index)
    {
        var v0 = Values[frame * ValueCount + index];
        if (frame + 1 >= Times.Length || Kinds[frame] == CurveKind.Stepped)
            return v0;
        var t0 = Times[frame];
        var t1 = Times[frame + 1];
        var v1 = Values[(frame + 1) * ValueCount + index];
        if (t1 <= t0)
            return v1;
        if (Kinds[frame] == CurveKind.Linear)
            return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        var b = (frame * ValueCount + index) * 4;
        return BezierValue(t0, v0, Beziers[b], Beziers[b + 1], Beziers[b + 2], Beziers[b + 3], t1, v1, time);
    }

    /// <summary>The curve's value where its time coordinate reaches <paramref name="time"/> (found by halving; time rises along the curve).</summary>
    public static float BezierValue(float t0, float v0, float cx1, float cy1, float cx2, float cy2, float t1, float v1, float time)
    {
        // Control times outside the segment would let the curve fold back in time.
        cx1 = Math.Clamp(cx1, t0, t1);
        cx2 = Math.Clamp(cx2, t0, t1);
        float lo = 0f, hi = 1f, s = 0.5f;
        for (var i = 0; i < 20; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(t0, cx1, cx2, t1, s) < time)
                lo = s;
            else
                hi = s;
        }

        return Cubic(v0, cy1, cy2, v1, (lo + hi) * 0.5f);
    }

    private static float Cubic(float p0, float p1, float p2, float p3, float s)
    {
        var u = 1f - s;
        return u * u * u * p0 + 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s * p3;
    }
}
