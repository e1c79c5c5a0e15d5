using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// A stored transform: position, the skew angles of the x axis (skY, the rotation) and the y axis (skX),
/// in degrees, and the scales; in the data's own space, y down.
/// </summary>
public struct TransformData
{
    public float X;
    public float Y;
    public float SkX;
    public float SkY;
    public float ScX;
    public float ScY;

    public static TransformData Identity => new() { ScX = 1f, ScY = 1f };

    public static TransformData Read(Dictionary<string, object?>? map) => new()
    {
        X = map.Num("x"),
        Y = map.Num("y"),
        SkX = map.Num("skX"),
        SkY = map.Num("skY"),
        ScX = map.Num("scX", 1f),
        ScY = map.Num("scY", 1f),
    };

    /// <summary>The matrix: x axis (cos skY, sin skY) × scX, y axis (−sin skX, cos skX) × scY.</summary>
    public readonly BoneTransform ToMatrix()
    {
        var (sy, cy) = MathF.SinCos(SkY * Deg);
        var (sx, cx) = MathF.SinCos(SkX * Deg);
        return new BoneTransform(cy * ScX, -sx * ScY, sy * ScX, cx * ScY, X, Y);
    }

    internal const float Deg = MathF.PI / 180f;
}
