using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>An axis-aligned box by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Inclusive on every face.</summary>
    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The world box around this box's eight corners moved by <paramref name="m"/>.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = new Vector3(Math.Abs(m.M11), Math.Abs(m.M12), Math.Abs(m.M13)) * e.X;
        var y = new Vector3(Math.Abs(m.M21), Math.Abs(m.M22), Math.Abs(m.M23)) * e.Y;
        var z = new Vector3(Math.Abs(m.M31), Math.Abs(m.M32), Math.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }
}
