/*
 * Turns a curve name from a particle bundle into a function that computes a value from elapsed
 * time, start, change and duration. Get finds the function in a table, and the caller keeps the
 * delegate and calls it at each step. The curves hold no state but divide by d, so d must not be
 * zero. They mostly work on scaled time: u = t / d runs from 0 to 1, w from -1 to 0 for the
 * closing half of a movement, and v from 0 to 2 in the in-out forms, which change branch at v = 1.
 */
namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// An easing curve in its four-argument form: <paramref name="t"/> elapsed time, <paramref name="b"/>
/// start value, <paramref name="c"/> change, <paramref name="d"/> duration. Gives b at t = 0 and b + c at
/// t = d; not clamped outside.
/// </summary>
public delegate float EasingFunction(float t, float b, float c, float d);

/// <summary>
/// The named easing curves particle bundles refer to ("easeOutQuad" and so on), in single precision.
/// A family of its own: the story timeline's numbered curves are separate and differ at the ends.
/// </summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    /// <summary>
    /// Sets how far the back curves swing past an end: about a tenth of c.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// Larger than BackS because each half of the in-out curve covers only c / 2; the swing past
    /// the ends is again about a tenth of c.
    /// </summary>
    private const float BackInOutS = 1.70158f * 1.525f;

    /// <summary>
    /// A bundle can reach a curve only through an entry here; a name that is missing gives linear
    /// motion and no error.
    /// </summary>
    private static readonly Dictionary<string, EasingFunction> ByName = new(StringComparer.Ordinal)
    {
        ["linear"] = Linear,
        ["easeInQuad"] = EaseInQuad,
        ["easeOutQuad"] = EaseOutQuad,
        ["easeInOutQuad"] = EaseInOutQuad,
        ["easeInCubic"] = EaseInCubic,
        ["easeOutCubic"] = EaseOutCubic,
        ["easeInOutCubic"] = EaseInOutCubic,
        ["easeInQuart"] = EaseInQuart,
        ["easeOutQuart"] = EaseOutQuart,
        ["easeInOutQuart"] = EaseInOutQuart,
        ["easeInQuint"] = EaseInQuint,
        ["easeOutQuint"] = EaseOutQuint,
        ["easeInOutQuint"] = EaseInOutQuint,
        ["easeInSine"] = EaseInSine,
        ["easeOutSine"] = EaseOutSine,
        ["easeInOutSine"] = EaseInOutSine,
        ["easeInExpo"] = EaseInExpo,
        ["easeOutExpo"] = EaseOutExpo,
        ["easeInOutExpo"] = EaseInOutExpo,
        ["easeInCirc"] = EaseInCirc,
        ["easeOutCirc"] = EaseOutCirc,
        ["easeInOutCirc"] = EaseInOutCirc,
        ["easeInElastic"] = EaseInElastic,
        ["easeOutElastic"] = EaseOutElastic,
        ["easeInOutElastic"] = EaseInOutElastic,
        ["easeInBack"] = EaseInBack,
        ["easeOutBack"] = EaseOutBack,
        ["easeInOutBack"] = EaseInOutBack,
        ["easeInBounce"] = EaseInBounce,
        ["easeOutBounce"] = EaseOutBounce,
        ["easeInOutBounce"] = EaseInOutBounce,
    };

    /// <summary>The curve named exactly <paramref name="name"/> (case-sensitive); linear for any other value, null included.</summary>
    public static EasingFunction Get(string? name) =>
        name is not null && ByName.TryGetValue(name, out var f) ? new EasingFunction(f) : new EasingFunction(Linear);

    public static float Linear(float t, float b, float c, float d) => c * (t / d) + b;

    public static float EaseInQuad(float t, float b, float c, float d)
    {
        var u = t / d;
        return c * u * u + b;
    }

    public static float EaseOutQuad(float t, float b, float c, float d)
    {
        var u = t / d;
        // Same as c * (2u - u * u) + b, fast first and flat at the end: at u = 0.5 it has covered
        // 0.75 of c.
        return -c * u * (u - 2f) + b;
    }

    public static float EaseInOutQuad(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * v * v + b;
        // Both branches give b + c / 2 at v = 1, so the halves join without a jump. At v = 1.5
        // this one has covered 0.875 of c.
        return -c / 2f * ((v - 1f) * (v - 3f) - 1f) + b;
    }

    public static float EaseInCubic(float t, float b, float c, float d)
    {
        var u = t / d;
        return c * u * u * u + b;
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        return c * (w * w * w + 1f) + b;
    }

    public static float EaseInOutCubic(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * v * v * v + b;
        var w = v - 2f;
        return c / 2f * (w * w * w + 2f) + b;
    }

    public static float EaseInQuart(float t, float b, float c, float d)
    {
        var u = t / d;
        return c * u * u * u * u + b;
    }

    public static float EaseOutQuart(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        // An even power of the negative w is positive, so the sign is turned round here, unlike in
        // the cubic and quintic forms. At u = 0.5, w is -0.5 and the result is b + 0.9375c.
        return -c * (w * w * w * w - 1f) + b;
    }

    public static float EaseInOutQuart(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * v * v * v * v + b;
        var w = v - 2f;
        return -c / 2f * (w * w * w * w - 2f) + b;
    }

    public static float EaseInQuint(float t, float b, float c, float d)
    {
        var u = t / d;
        return c * u * u * u * u * u + b;
    }

    public static float EaseOutQuint(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        return c * (w * w * w * w * w + 1f) + b;
    }

    public static float EaseInOutQuint(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * v * v * v * v * v + b;
        var w = v - 2f;
        return c / 2f * (w * w * w * w * w + 2f) + b;
    }

    /// <summary>
    /// A quarter of a cosine wave, flat at the start: halfway through the time it has covered about
    /// 0.29 of c.
    /// </summary>
    public static float EaseInSine(float t, float b, float c, float d) => -c * MathF.Cos(t / d * (Pi / 2f)) + c + b;

    public static float EaseOutSine(float t, float b, float c, float d) => c * MathF.Sin(t / d * (Pi / 2f)) + b;

    public static float EaseInOutSine(float t, float b, float c, float d) => -c / 2f * (MathF.Cos(Pi * t / d) - 1f) + b;

    /// <summary>
    /// The power is still 2^-10, about 0.001, at t = 0, so that case returns b exactly.
    /// </summary>
    public static float EaseInExpo(float t, float b, float c, float d) =>
        t == 0f ? b : c * MathF.Pow(2f, 10f * (t / d - 1f)) + b;

    /// <summary>
    /// Without the test for t == d the curve would stop about 0.001c short of its end.
    /// </summary>
    public static float EaseOutExpo(float t, float b, float c, float d) =>
        t == d ? b + c : c * (1f - MathF.Pow(2f, -10f * t / d)) + b;

    public static float EaseInOutExpo(float t, float b, float c, float d)
    {
        if (t == 0f)
            return b;
        if (t == d)
            return b + c;
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * MathF.Pow(2f, 10f * (v - 1f)) + b;
        return c / 2f * (2f - MathF.Pow(2f, -10f * (v - 1f))) + b;
    }

    public static float EaseInCirc(float t, float b, float c, float d)
    {
        var u = t / d;
        // Follows a quarter circle, so t must stay within d: past it the root is taken of a
        // negative number and the result is NaN.
        return -c * (MathF.Sqrt(1f - u * u) - 1f) + b;
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        return c * MathF.Sqrt(1f - w * w) + b;
    }

    public static float EaseInOutCirc(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return -c / 2f * (MathF.Sqrt(1f - v * v) - 1f) + b;
        var w = v - 2f;
        return c / 2f * (MathF.Sqrt(1f - w * w) + 1f) + b;
    }

    public static float EaseInElastic(float t, float b, float c, float d)
    {
        if (t == 0f)
            return b;
        var u = t / d;
        if (u == 1f)
            return b + c;
        var p = d * 0.3f;
        // A quarter-period shift puts the sine at -1 when w = 0, so the swing, growing with the
        // power of two, arrives at b + c.
        var s = p / 4f;
        var w = u - 1f;
        return -(c * MathF.Pow(2f, 10f * w) * MathF.Sin((w * d - s) * (2f * Pi) / p)) + b;
    }

    public static float EaseOutElastic(float t, float b, float c, float d)
    {
        if (t == 0f)
            return b;
        var u = t / d;
        if (u == 1f)
            return b + c;
        var p = d * 0.3f;
        var s = p / 4f;
        // Here the swing is largest at the start and dies away around b + c. The early returns
        // above give exact ends, since about 0.0005c of swing would be left at u = 1.
        return c * MathF.Pow(2f, -10f * u) * MathF.Sin((u * d - s) * (2f * Pi) / p) + c + b;
    }

    public static float EaseInOutElastic(float t, float b, float c, float d)
    {
        if (t == 0f)
            return b;
        var v = t / (d / 2f);
        if (v == 2f)
            return b + c;
        var p = d * 0.45f;
        var s = p / 4f;
        var w = v - 1f;
        // At v = 1 the sine is -1 and both branches give b + c / 2, so the growing and the fading
        // swing meet there.
        if (v < 1f)
            return -0.5f * (c * MathF.Pow(2f, 10f * w) * MathF.Sin((w * d - s) * (2f * Pi) / p)) + b;
        return c * MathF.Pow(2f, -10f * w) * MathF.Sin((w * d - s) * (2f * Pi) / p) * 0.5f + c + b;
    }

    public static float EaseInBack(float t, float b, float c, float d)
    {
        var u = t / d;
        // The bracket is negative until u is about 0.63, so the value first moves away from the
        // target, furthest near u = 0.42.
        return c * u * u * ((BackS + 1f) * u - BackS) + b;
    }

    public static float EaseOutBack(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        return c * (w * w * ((BackS + 1f) * w + BackS) + 1f) + b;
    }

    public static float EaseInOutBack(float t, float b, float c, float d)
    {
        var v = t / (d / 2f);
        if (v < 1f)
            return c / 2f * (v * v * ((BackInOutS + 1f) * v - BackInOutS)) + b;
        var w = v - 2f;
        return c / 2f * (w * w * ((BackInOutS + 1f) * w + BackInOutS) + 2f) + b;
    }

    /// <summary>
    /// The out curve run backwards in time and subtracted from c, so the small bounces come first.
    /// </summary>
    public static float EaseInBounce(float t, float b, float c, float d) => c - EaseOutBounce(d - t, 0f, c, d) + b;

    public static float EaseOutBounce(float t, float b, float c, float d)
    {
        // Four arcs of one parabola. As 7.5625 is 2.75 squared, the first reaches b + c at u = 1 /
        // 2.75; each later arc shifts u to its own middle, where it dips to 1/4, 1/16 and then
        // 1/64 of c short of the end.
        var u = t / d;
        if (u < 1f / 2.75f)
            return c * (7.5625f * u * u) + b;
        if (u < 2f / 2.75f)
        {
            u -= 1.5f / 2.75f;
            return c * (7.5625f * u * u + 0.75f) + b;
        }

        if (u < 2.5f / 2.75f)
        {
            u -= 2.25f / 2.75f;
            return c * (7.5625f * u * u + 0.9375f) + b;
        }

        u -= 2.625f / 2.75f;
        return c * (7.5625f * u * u + 0.984375f) + b;
    }

    /// <summary>
    /// Each half runs a full bounce at double speed over half of c; at t = d / 2 the second starts
    /// from b + c / 2, where the first ended.
    /// </summary>
    public static float EaseInOutBounce(float t, float b, float c, float d) =>
        t < d / 2f
            ? EaseInBounce(t * 2f, 0f, c, d) * 0.5f + b
            : EaseOutBounce(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;
}
