/*
 * Turns linear progress into eased progress: Evaluate picks a formula by the curve's number and
 * keeps no state, so a result depends only on the two arguments. Results can leave 0..1, because
 * the back, elastic and spring curves overshoot, and callers must cope with that. The three bounce
 * cases share OutBounce, mirrored or halved as needed.
 */
namespace Novaro.Player.Engine;

/// <summary>
/// The curves of <see cref="EaseType"/>, in single precision. Stored stories were tuned against these
/// exact formulas (the exponential and elastic ones miss 0 and 1 by about 2^-10 at their ends).
/// </summary>
public static class EaseCurve
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of ElasticPeriod, which puts the sine at -1 where the exponent is 0. That makes
    /// InElastic end at 1, OutElastic start at 0 and the InOutElastic halves meet at 0.5, so the
    /// two constants must change together.
    /// </summary>
    private const float ElasticShift = 0.075f;

    /// <summary>The curve's value at progress <paramref name="t"/> (0..1; only <see cref="EaseType.Spring"/> clamps it).</summary>
    public static float Evaluate(EaseType type, float t)
    {
        switch (type)
        {
            case EaseType.InQuad:
                return t * t;
            case EaseType.OutQuad:
                return (2f - t) * t;
            case EaseType.InOutQuad:
                return t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;
            case EaseType.InCubic:
                return t * t * t;
            case EaseType.OutCubic:
            {
                var u = t - 1f;
                return u * u * u + 1f;
            }
            case EaseType.InOutCubic:
            {
                if (t < 0.5f)
                    return 4f * t * t * t;
                var u = t - 1f;
                return 4f * u * u * u + 1f;
            }
            case EaseType.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
            {
                var u = 2f * t - 1f;
                // At t = 0.5, u is 0 and both branches give 0.5, so the halves join without a
                // jump.
                return t < 0.5f ? MathF.Pow(2f, 10f * u) / 2f : (2f - MathF.Pow(2f, -10f * u)) / 2f;
            }
            case EaseType.InBack:
                // The two factors differ by 1, so t = 1 gives 1; below about t = 0.63 the bracket
                // is negative and the curve dips under 0.
                return t * t * (2.70158f * t - 1.70158f);
            case EaseType.OutBack:
            {
                var u = t - 1f;
                return u * u * (2.70158f * u + 1.70158f) + 1f;
            }
            case EaseType.InOutBack:
            {
                var u = 2f * t;
                if (u <= 1f)
                    return u * u * (3.5949094f * u - 2.5949094f) / 2f;
                var w = u - 2f;
                return (w * w * (3.5949094f * w + 2.5949094f) + 2f) / 2f;
            }
            case EaseType.InSine:
                return 1f - MathF.Cos(Pi * t / 2f);
            case EaseType.OutSine:
                return MathF.Sin(Pi * t / 2f);
            case EaseType.InOutSine:
                return (1f - MathF.Cos(Pi * t)) / 2f;
            case EaseType.InElastic:
            {
                var u = t - 1f;
                return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - ElasticShift) * TwoPi / ElasticPeriod);
            }
            case EaseType.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - ElasticShift) * TwoPi / ElasticPeriod) + 1f;
            case EaseType.InOutElastic:
            {
                var u = 2f * t - 1f;
                var wave = MathF.Sin((u - ElasticShift) * TwoPi / ElasticPeriod);
                return u < 0f ? -0.5f * MathF.Pow(2f, 10f * u) * wave : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case EaseType.InBounce:
                // Mirrors OutBounce in time and value, so the small bounces come first.
                return 1f - OutBounce(1f - t);
            case EaseType.OutBounce:
                return OutBounce(t);
            case EaseType.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : OutBounce(2f * t - 1f) / 2f + 0.5f;
            case EaseType.Spring:
            {
                // Without the clamp, t above 1 would raise a negative base to 2.2 below and give
                // NaN.
                var c = Math.Clamp(t, 0f, 1f);
                return (c + MathF.Pow(1f - c, 2.2f) * MathF.Sin(Pi * c * (2.5f * c * c * c + 0.2f))) * (1f + 1.2f * (1f - c));
            }
            default:
                // Linear has no case of its own and leaves here, with t unchanged even outside
                // 0..1.
                return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness that meet at 1, with low points at 0.75, 0.9375 and
    /// 0.984375 after the first. At t = 4/11 the first gives 7.5625 * 16/121 = 1 and the second
    /// 0.25 + 0.75 = 1, so limits, centres and offsets must change together.
    /// </summary>
    private static float OutBounce(float t)
    {
        if (t < 0.36363637f)
            return 7.5625f * t * t;
        if (t < 0.72727275f)
        {
            var u = t - 0.54545456f;
            return 7.5625f * u * u + 0.75f;
        }
        if (t < 0.90909094f)
        {
            var u = t - 0.8181818f;
            return 7.5625f * u * u + 0.9375f;
        }
        var v = t - 0.95454544f;
        return 7.5625f * v * v + 0.984375f;
    }
}
