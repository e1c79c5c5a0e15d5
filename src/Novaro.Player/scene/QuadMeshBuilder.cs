using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>Flat four-vertex rectangles for pictures drawn on a mesh (video frames).</summary>
public static class QuadMeshBuilder
{
    /// <summary>A w × h rectangle over the whole texture; see the full overload.</summary>
    public static Mesh BuildQuad(float w, float h, Vector2 pivot) => BuildQuad(w, h, pivot, Vector2.Zero, Vector2.One);

    /// <summary>
    /// A new w × h rectangle at z 0 whose point <paramref name="pivot"/> (fractions of width and height)
    /// lies at the origin, with the texture rectangle from <paramref name="uvMin"/> to <paramref name="uvMax"/>.
    /// Vertices: lower left, lower right, upper left, upper right; triangles 0, 2, 1 and 2, 3, 1.
    /// A zero size still gives a (degenerate) mesh. The caller owns the mesh.
    /// </summary>
    public static Mesh BuildQuad(float w, float h, Vector2 pivot, Vector2 uvMin, Vector2 uvMax)
    {
        var left = -pivot.X * w;
        var right = (1 - pivot.X) * w;
        var bottom = -pivot.Y * h;
        var top = (1 - pivot.Y) * h;
        var mesh = new Mesh
        {
            Name = "quad",
            Vertices = [new(left, bottom, 0), new(right, bottom, 0), new(left, top, 0), new(right, top, 0)],
            Uv = [new(uvMin.X, uvMin.Y), new(uvMax.X, uvMin.Y), new(uvMin.X, uvMax.Y), new(uvMax.X, uvMax.Y)],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        return mesh;
    }
}
