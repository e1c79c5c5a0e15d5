using System.Numerics;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Skeletal;

/// <summary>
/// Collects a skeleton's attachments in draw order into one mesh: one sub-mesh per run of consecutive
/// attachments on the same page material, slot colours as vertex colours. The arrays are kept and
/// reused while the vertex and index counts stay the same, so a posed skeleton allocates nothing per
/// frame. Both skeletal runtimes build their meshes with it.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    /// <summary>The most vertices one mesh holds (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = new Vector3[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color32[] _colours = new Color32[64];
    private ushort[] _indices = new ushort[96];
    private int _vertexCount;
    private int _indexCount;
    private readonly List<(Material Material, int Start)> _runs = [];
    private Vector3[] _meshVertices = [];
    private Vector2[] _meshUvs = [];
    private Color32[] _meshColours = [];
    private ushort[] _meshIndices = [];
    private Material?[] _materials = [];
    private bool _overflowWarned;

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    /// <summary>Sub-meshes of the last build.</summary>
    public int RunCount => _runs.Count;

    public void Begin()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _runs.Clear();
    }

    /// <summary>
    /// Adds triangles over <paramref name="material"/>: <paramref name="positions"/> and
    /// <paramref name="uvs"/> are x, y pairs (positions in the skeleton's space, texture coordinates 0 to 1
    /// with v up), <paramref name="triangles"/> index them. An attachment that would pass the vertex cap is
    /// left out, with one warning.
    /// </summary>
    public void Add(Material material, ReadOnlySpan<float> positions, ReadOnlySpan<float> uvs, ReadOnlySpan<ushort> triangles, Color32 colour, float z = 0f)
    {
        var n = positions.Length / 2;
        if (n == 0 || triangles.Length == 0)
            return;
        if (_vertexCount + n > MaxVertices)
        {
            if (!_overflowWarned)
                Log.Warning($"Skeleton mesh: more than {MaxVertices} vertices; the attachments beyond are not drawn");
            _overflowWarned = true;
            return;
        }

        Reserve(_vertexCount + n, _indexCount + triangles.Length);
        if (_runs.Count == 0 || !ReferenceEquals(_runs[^1].Material, material))
            _runs.Add((material, _indexCount));
        var b = _vertexCount;
        for (var i = 0; i < n; i++)
        {
            _vertices[b + i] = new Vector3(positions[2 * i], positions[2 * i + 1], z);
            _uvs[b + i] = 2 * i + 1 < uvs.Length ? new Vector2(uvs[2 * i], uvs[2 * i + 1]) : default;
            _colours[b + i] = colour;
        }

        for (var i = 0; i < triangles.Length; i++)
            _indices[_indexCount + i] = (ushort)(b + Math.Min(triangles[i], n - 1));
        _vertexCount += n;
        _indexCount += triangles.Length;
    }

    /// <summary>Writes what was added into <paramref name="mesh"/> and the run materials into <paramref name="renderer"/>.</summary>
    public void End(Mesh mesh, MeshRenderer renderer)
    {
        if (_meshVertices.Length != _vertexCount)
        {
            _meshVertices = new Vector3[_vertexCount];
            _meshUvs = new Vector2[_vertexCount];
            _meshColours = new Color32[_vertexCount];
        }

        if (_meshIndices.Length != _indexCount)
            _meshIndices = new ushort[_indexCount];
        Array.Copy(_vertices, _meshVertices, _vertexCount);
        Array.Copy(_uvs, _meshUvs, _vertexCount);
        Array.Copy(_colours, _meshColours, _vertexCount);
        Array.Copy(_indices, _meshIndices, _indexCount);
        mesh.Vertices = _meshVertices;
        mesh.Uv = _meshUvs;
        mesh.Colors = _meshColours;
        mesh.SetTriangles(_meshIndices);
        for (var r = 0; r < _runs.Count; r++)
        {
            var end = r + 1 < _runs.Count ? _runs[r + 1].Start : _indexCount;
            mesh.SetSubMesh(r, new SubMesh(_runs[r].Start, end - _runs[r].Start, MeshTopology.Triangles));
        }

        var same = _materials.Length == _runs.Count;
        for (var r = 0; same && r < _runs.Count; r++)
            same = ReferenceEquals(_materials[r], _runs[r].Material);
        if (!same)
        {
            _materials = new Material?[_runs.Count];
            for (var r = 0; r < _runs.Count; r++)
                _materials[r] = _runs[r].Material;
        }

        // An empty list would make the renderer fall back to its single material and draw stale runs.
        renderer.SharedMaterials = _runs.Count == 0 ? [null] : _materials;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices > _vertices.Length)
        {
            var size = Math.Max(vertices, _vertices.Length * 2);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colours, size);
        }

        if (indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
