/*
 * Checks how meshes become pixels: point topology, emptied indices, sub-mesh ranges, upload after
 * edits, and what remains once the CPU arrays are dropped. Drawing happens in a callback passed to
 * Gpu.Render or Gpu.Run, and pixel checks run afterwards on the returned Pixels. Targets are
 * cleared to Color.Clear, so a nonzero alpha marks a pixel that was drawn. Each mesh is destroyed
 * inside the callback that made it.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class MeshTests
{
    private const string PointVertex = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_PointSize = 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    [Fact]
    public void PointTopologyDrawsOnePixelPerIndex()
    {
        var shader = Shader.Register("Test/Points", PointVertex, "in vec4 fragColor; out vec4 finalColor; void main() { finalColor = fragColor; }", BlendState.Opaque);
        var p = Gpu.Render(8, 8, Color.Clear, () =>
        {
            // Each vertex sits on a pixel centre, so a point of size 1 fills exactly one pixel:
            // (6.5, 2.5) lands in the pixel whose lower-left corner is (6, 2).
            var mesh = new Mesh
            {
                Vertices = [new(1.5f, 1.5f, 0), new(6.5f, 2.5f, 0), new(3.5f, 6.5f, 0)],
                Colors = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255)],
            };
            mesh.SetIndices([0, 1, 2], MeshTopology.Points);
            Gpu.Draw(mesh, new Material(shader));
            mesh.Destroy();
        });

        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(1, 1));
        Assert.Equal(new Color32(0, 255, 0), p.AtWorld(6, 2));
        Assert.Equal(new Color32(0, 0, 255), p.AtWorld(3, 6));
        // Catches stray pixels that the three lookups miss, such as points drawn larger than
        // asked.
        Assert.Equal(3, p.Count(c => c.A != 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyIndexBufferDrawsNothing(bool hadIndicesBefore)
    {
        // A batch that shrinks to nothing (the last particle gone) empties its indices; its vertices stay.
        var p = Gpu.Render(8, 8, Color.Clear, () =>
        {
            var mesh = Gpu.Quad(0, 0, 8, 8);
            // Puts the old indices to use before they are emptied. The clear colour leaves no
            // alpha behind, so a nonzero count can only come from the second draw.
            if (hadIndicesBefore)
                Gpu.Draw(mesh, Gpu.Unlit(color: Color.Clear));
            mesh.SetTriangles([]);
            Gpu.Draw(mesh, Gpu.Unlit());
            mesh.Destroy();
        });

        Assert.Equal(0, p.Count(c => c.A != 0));
    }

    [Fact]
    public void SubMeshRangesDrawOnlyTheirIndicesAndNeverPastTheBuffer()
    {
        // Two quads side by side; sub-mesh 0 is cut to the first quad, sub-mesh 1 runs past the end.
        Pixels Draw(int subMesh, SubMesh range) => Gpu.Render(8, 2, Color.Clear, () =>
        {
            // The positions (4, 0) and (4, 2) appear twice so that the quads share no vertex: the
            // first six indices use vertices 0 to 3, the last six 4 to 7.
            var mesh = new Mesh
            {
                Vertices = [new(0, 0, 0), new(4, 0, 0), new(0, 2, 0), new(4, 2, 0), new(4, 0, 0), new(8, 0, 0), new(4, 2, 0), new(8, 2, 0)],
            };
            mesh.SetTriangles([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5]);
            mesh.SetSubMesh(subMesh, range);
            mesh.Upload(keepReadable: false);
            Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, Gpu.Unlit(), subMesh);
            mesh.Destroy();
        });

        var first = Draw(0, new SubMesh(0, 6, MeshTopology.Triangles));
        Assert.Equal(255, first.AtWorld(1, 1).A);
        Assert.Equal(0, first.AtWorld(6, 1).A);

        // Starts at index 6 and asks for 600 out of 12, so the draw has to stop after the six that
        // remain, which form the right-hand quad.
        var second = Draw(1, new SubMesh(6, 600, MeshTopology.Triangles));
        Assert.Equal(0, second.AtWorld(1, 1).A);
        Assert.Equal(255, second.AtWorld(6, 1).A);
    }

    [Fact]
    public void UploadWithoutKeepingDropsArraysButKeepsBoundsAndCounts()
    {
        Gpu.Run(() =>
        {
            var mesh = Gpu.Quad(0, 0, 2, 4);
            mesh.Upload(keepReadable: false);
            Assert.False(mesh.IsReadable);
            Assert.Equal(4, mesh.VertexCount);
            Assert.Equal(new Bounds(new Vector3(1, 2, 0), new Vector3(2, 4, 0)), mesh.Bounds);
            Assert.Throws<InvalidOperationException>(() => mesh.Vertices);
            Assert.Throws<InvalidOperationException>(() => mesh.Vertices = []);
            // Bounds takes a centre and a full size, so 10000 around zero gives a maximum of 5000.
            // Setting it has to work even though the vertices are gone.
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000));
            Assert.Equal(new Vector3(5000), mesh.Bounds.Max);
            mesh.Destroy();
            mesh.Destroy();
        });
    }

    [Fact]
    public void ChangedVerticesAreUploadedOnTheNextDraw()
    {
        var p = Gpu.Render(4, 4, Color.Clear, () =>
        {
            var mesh = Gpu.Quad(0, 0, 1, 1);
            Gpu.Draw(mesh, Gpu.Unlit(color: Color.Red));
            // Grow past the first upload's size: two quads now.
            mesh.Vertices = [new(3, 3, 0), new(4, 3, 0), new(3, 4, 0), new(4, 4, 0), new(0, 3, 0), new(1, 3, 0), new(0, 4, 0), new(1, 4, 0)];
            // Colours or texture coordinates made for the quad's four vertices would not match the
            // eight set above.
            mesh.Colors = [];
            mesh.Uv = [];
            mesh.SetTriangles([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5]);
            Gpu.Draw(mesh, Gpu.Unlit(color: Color.Green));
            mesh.Destroy();
        });

        // Left over from the first draw: both draws share one target with no clear between them,
        // and the new quads do not cover this pixel.
        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(0, 0));
        Assert.Equal(new Color32(0, 255, 0), p.AtWorld(3, 3));
        Assert.Equal(new Color32(0, 255, 0), p.AtWorld(0, 3));
    }
}
