/*
 * Replaces unusable numbers with 0, logging a warning, and does small rectangle geometry; the
 * Vector2 guards treat X and Y separately, so one bad component leaves the other intact.
 */
using System.Numerics;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>Guards against values that would put NaN or infinity into a layout or a vertex.</summary>
internal static class UIMath
{
    public static float Finite(float v, string what)
    {
        if (float.IsFinite(v))
            return v;
        Log.WarningOnce($"Interface: a {what} that is not a finite number counts as 0");
        return 0f;
    }

    public static Vector2 Finite(Vector2 v, string what) => new(Finite(v.X, what), Finite(v.Y, what));

    /// <summary>Finite and not negative.</summary>
    public static float NonNegative(float v, string what)
    {
        // Infinity and NaN become 0 here, so the sign test below only sees finite values.
        v = Finite(v, what);
        if (v >= 0)
            return v;
        Log.WarningOnce($"Interface: a negative {what} counts as 0");
        return 0f;
    }

    public static Vector2 NonNegative(Vector2 v, string what) => new(NonNegative(v.X, what), NonNegative(v.Y, what));

    /// <summary>
    /// The near edges count as inside and the far ones do not, so a zero-width or zero-height
    /// rectangle contains no point.
    /// </summary>
    public static bool Contains(this RectangleF r, Vector2 p) =>
        p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    public static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't overlap give size 0, not a negative one: X spans 0–10 and 20–30
        // give x0 = 20, x1 = 10, width 0.
        return new RectangleF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static Vector2 Center(this RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
