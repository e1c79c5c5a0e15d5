namespace Novaro.Player.Nodes.Skeletal;

/// <summary>
/// A bone's 2D affine transform, [A B X; C D Y]: the columns (A, C) and (B, D) are the bone's x and y
/// axes in its parent's (or the skeleton's) space, (X, Y) its origin. Angles are degrees,
/// counter-clockwise, as skeleton files store them. Both skeletal runtimes pose their bones with it.
/// </summary>
public readonly record struct BoneTransform(float A, float B, float C, float D, float X, float Y)
{
    public static BoneTransform Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>A root transform: the skeleton's position and scale (negative scale mirrors).</summary>
    public static BoneTransform Root(float x, float y, float scaleX, float scaleY) => new(scaleX, 0, 0, scaleY, x, y);

    /// <summary>The local transform of a bone: rotation, scale, then shear of each axis, then position.</summary>
    public static BoneTransform Local(float x, float y, float rotation, float scaleX, float scaleY, float shearX, float shearY)
    {
        var rx = (rotation + shearX) * Deg;
        var ry = (rotation + 90f + shearY) * Deg;
        var (sx, cx) = MathF.SinCos(rx);
        var (sy, cy) = MathF.SinCos(ry);
        return new BoneTransform(cx * scaleX, cy * scaleY, sx * scaleX, sy * scaleY, x, y);
    }

    /// <summary>This transform applied after <paramref name="parent"/>: parent × local.</summary>
    public BoneTransform Under(in BoneTransform parent) => new(
        parent.A * A + parent.B * C,
        parent.A * B + parent.B * D,
        parent.C * A + parent.D * C,
        parent.C * B + parent.D * D,
        parent.A * X + parent.B * Y + parent.X,
        parent.C * X + parent.D * Y + parent.Y);

    /// <summary>
    /// A local transform under <paramref name="parent"/> that keeps only the parent's translation: the
    /// bone's own rotation and scale are taken in the root's axes.
    /// </summary>
    public BoneTransform UnderTranslationOnly(in BoneTransform parent, in BoneTransform root) => new(
        root.A * A + root.B * C,
        root.A * B + root.B * D,
        root.C * A + root.D * C,
        root.C * B + root.D * D,
        parent.A * X + parent.B * Y + parent.X,
        parent.C * X + parent.D * Y + parent.Y);

    public float Determinant => A * D - B * C;

    /// <summary>The direction of the x axis in degrees.</summary>
    public float RotationX => MathF.Atan2(C, A) / Deg;

    public float ScaleX => MathF.Sqrt(A * A + C * C);

    public float ScaleY => MathF.Sqrt(B * B + D * D);

    public (float X, float Y) Apply(float localX, float localY) => (A * localX + B * localY + X, C * localX + D * localY + Y);

    /// <summary>The point in this transform's local space; the origin for a degenerate transform.</summary>
    public (float X, float Y) Inverse(float worldX, float worldY)
    {
        var det = Determinant;
        if (det == 0f || !float.IsFinite(det))
            return (0f, 0f);
        var dx = worldX - X;
        var dy = worldY - Y;
        return ((dx * D - dy * B) / det, (dy * A - dx * C) / det);
    }

    /// <summary>Turns a world rotation change into the local one (mirrored parents turn the other way).</summary>
    public float LocalRotationSign => Determinant < 0f ? -1f : 1f;

    /// <summary>Shortest signed difference of two angles in degrees, in (-180, 180].</summary>
    public static float AngleDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }

    private const float Deg = MathF.PI / 180f;
}
