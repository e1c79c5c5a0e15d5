using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A textured rectangle placed on its bone.</summary>
public sealed class RegionAttachment(string name, string path) : Attachment(name, path)
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>Corners in the bone's space: lower left, lower right, upper right, upper left (x, y pairs).</summary>
    public float[] Corners { get; } = new float[8];

    /// <summary>Texture coordinates of the corners, in the same order.</summary>
    public float[] Uvs { get; } = new float[8];

    public static readonly ushort[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    /// <summary>Places the corners and texture coordinates for the region (the packed part of the picture when whitespace was stripped).</summary>
    public void UpdateRegion()
    {
        var region = Region;
        float left = -Width / 2, bottom = -Height / 2, right = Width / 2, top = Height / 2;
        if (region is { OriginalWidth: > 0, OriginalHeight: > 0 })
        {
            var sx = Width / region.OriginalWidth;
            var sy = Height / region.OriginalHeight;
            left += region.OffsetX * sx;
            bottom += region.OffsetY * sy;
            right = left + region.PackedWidth * sx;
            top = bottom + region.PackedHeight * sy;
        }

        var local = BoneTransform.Local(X, Y, Rotation, ScaleX, ScaleY, 0, 0);
        Set(Corners, 0, local.Apply(left, bottom));
        Set(Corners, 1, local.Apply(right, bottom));
        Set(Corners, 2, local.Apply(right, top));
        Set(Corners, 3, local.Apply(left, top));
        if (region is not null)
            region.CornerUvs(Uvs);
    }

    private static void Set(float[] a, int i, (float X, float Y) p)
    {
        a[2 * i] = p.X;
        a[2 * i + 1] = p.Y;
    }
}
