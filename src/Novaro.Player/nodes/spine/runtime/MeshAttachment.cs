namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// A textured triangle mesh. Unweighted vertices are x, y pairs in the slot's bone space; weighted
/// ones list, per vertex, the bones it follows (<see cref="Bones"/>: count, then that many bone
/// indices) with x, y, weight per bone in <see cref="Vertices"/>.
/// </summary>
public sealed class MeshAttachment(string name, string path) : Attachment(name, path)
{
    public int VertexCount { get; set; }
    public int[]? Bones { get; set; }
    public float[] Vertices { get; set; } = [];
    /// <summary>Texture coordinates within the region, 0 to 1 from the region's top left.</summary>
    public float[] RegionUvs { get; set; } = [];
    public ushort[] Triangles { get; set; } = [];
    /// <summary>Texture coordinates on the page (v up), computed from <see cref="RegionUvs"/>.</summary>
    public float[] Uvs { get; private set; } = [];
    /// <summary>The mesh whose deform keys this one follows (itself unless it is a linked mesh sharing them).</summary>
    public MeshAttachment DeformSource
    {
        get => _deformSource ?? this;
        set => _deformSource = value;
    }

    private MeshAttachment? _deformSource;

    /// <summary>Numbers a deform key holds: x, y per vertex, or per bone influence when weighted.</summary>
    public int DeformLength => Bones is null ? VertexCount * 2 : Vertices.Length / 3 * 2;

    public void UpdateRegion()
    {
        Uvs = new float[RegionUvs.Length];
        Region?.MapUvs(RegionUvs, Uvs);
    }

    /// <summary>A linked mesh: <paramref name="parent"/>'s geometry with its own region.</summary>
    public void CopyGeometry(MeshAttachment parent, bool followDeform)
    {
        VertexCount = parent.VertexCount;
        Bones = parent.Bones;
        Vertices = parent.Vertices;
        RegionUvs = parent.RegionUvs;
        Triangles = parent.Triangles;
        DeformSource = followDeform ? parent.DeformSource : this;
    }

    /// <summary>The mesh deformed by <paramref name="deform"/> (or not, when it is empty) in skeleton space.</summary>
    public void ComputeWorldVertices(Slot slot, ReadOnlySpan<float> deform, Span<float> world)
    {
        var skeletonBones = slot.Skeleton.Bones;
        if (Bones is null)
        {
            var t = slot.Bone.World;
            var source = deform.Length == Vertices.Length ? deform : Vertices;
            for (var i = 0; i < VertexCount; i++)
            {
                var (x, y) = t.Apply(source[2 * i], source[2 * i + 1]);
                world[2 * i] = x;
                world[2 * i + 1] = y;
            }

            return;
        }

        var useDeform = deform.Length == DeformLength;
        int b = 0, v = 0, f = 0;
        for (var i = 0; i < VertexCount; i++)
        {
            var count = Bones[b++];
            float wx = 0, wy = 0;
            for (var k = 0; k < count; k++, b++, v += 3, f += 2)
            {
                var t = skeletonBones[Bones[b]].World;
                var lx = Vertices[v];
                var ly = Vertices[v + 1];
                if (useDeform)
                {
                    lx += deform[f];
                    ly += deform[f + 1];
                }

                var weight = Vertices[v + 2];
                var (x, y) = t.Apply(lx, ly);
                wx += x * weight;
                wy += y * weight;
            }

            world[2 * i] = wx;
            world[2 * i + 1] = wy;
        }
    }
}
