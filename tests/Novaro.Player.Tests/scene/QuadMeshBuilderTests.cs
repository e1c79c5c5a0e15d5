/*
 * Checks the quad builder against a table: a row of Cases gives the size, pivot and texture
 * rectangle, then the corners and texture coordinates expected, and the theory builds the mesh and
 * compares. Corners run lower left, lower right, upper left, upper right, and the uv array keeps
 * that order.
 */
using System.Numerics;
using Novaro.Player.Scene;

namespace Novaro.Player.Tests.Scene;

public sealed class QuadMeshBuilderTests
{
    /// <summary>
    /// A corner is its 0-or-1 position less the pivot, times the size: 4 × 2 with pivot (0.5, 0.25)
    /// starts at (−2, −0.5) and ends at (2, 1.5).
    /// </summary>
    public static TheoryData<string, float, float, Vector2, Vector2, Vector2, Vector3[], Vector2[]> Cases => new()
    {
        {
            "lower-left pivot, whole texture", 2, 1, Vector2.Zero, Vector2.Zero, Vector2.One,
            [new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(2, 1, 0)],
            [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]
        },
        {
            "off-centre pivot", 4, 2, new(0.5f, 0.25f), Vector2.Zero, Vector2.One,
            [new(-2, -0.5f, 0), new(2, -0.5f, 0), new(-2, 1.5f, 0), new(2, 1.5f, 0)],
            [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]
        },
        {
            "trimmed texture rectangle", 1, 1, Vector2.Zero, new(0, 0.01f), new(0.99f, 1),
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            [new(0, 0.01f), new(0.99f, 0.01f), new(0, 1), new(0.99f, 1)]
        },
        {
            "zero width still makes a mesh", 0, 3, Vector2.Zero, Vector2.Zero, Vector2.One,
            [new(0, 0, 0), new(0, 0, 0), new(0, 3, 0), new(0, 3, 0)],
            [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QuadsHaveTheirCornersTextureRectangleAndTwoTriangles(string name, float w, float h, Vector2 pivot, Vector2 uvMin, Vector2 uvMax, Vector3[] vertices, Vector2[] uv)
    {
        // Whole-texture rows take the short overload, so its default rectangle is tested too.
        var mesh = uvMin == Vector2.Zero && uvMax == Vector2.One
            ? QuadMeshBuilder.BuildQuad(w, h, pivot)
            : QuadMeshBuilder.BuildQuad(w, h, pivot, uvMin, uvMax);
        Assert.True(vertices.SequenceEqual(mesh.Vertices), name);
        Assert.Equal(uv, mesh.Uv);
        // Both triangles share the edge 1–2 and wind clockwise with y up.
        Assert.Equal(new ushort[] { 0, 2, 1, 2, 3, 1 }, mesh.Indices);
        Assert.Empty(mesh.Colors);
    }
}
