using System.Numerics;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Vertices (3D), texture coordinates (set 0), vertex colours and 16-bit indices, split into
/// sub-meshes that are ranges of the one index buffer. Changes are uploaded on the next draw (or
/// <see cref="Upload"/>); a mesh uploaded with keepReadable false drops its CPU arrays. Vertices
/// without colours draw white; without texture coordinates at (0, 0).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private ushort[] _indices = [];
    private readonly List<SubMesh> _subMeshes = [];
    private Bounds? _bounds;
    private bool _dirty = true;
    private bool _readable = true;
    private int _vertexCount;
    private int _indexCount;
    private int _gpuVertexCapacity;
    private int _gpuIndexCapacity;
    private uint _vao;
    private uint _positionBuffer;
    private uint _uvBuffer;
    private uint _colorBuffer;
    private uint _indexBuffer;

    private static long _serials;

    public string Name { get; set; } = "";

    /// <summary>Unique for the process's life.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _serials);

    /// <summary>Changes with every change of what the mesh draws.</summary>
    internal long Version { get; private set; }

    public bool IsReadable => _readable;

    public bool IsDestroyed { get; private set; }

    /// <summary>The vertex count (also after the arrays were dropped).</summary>
    public int VertexCount => _readable ? _vertices.Length : _vertexCount;

    public Vector3[] Vertices
    {
        get => Readable(_vertices);
        set
        {
            Writable();
            if (value.Length > 65536)
                throw new ArgumentException("16-bit indices address at most 65,536 vertices.", nameof(value));
            _vertices = value;
            _dirty = true;
            Version++;
        }
    }

    public Vector2[] Uv
    {
        get => Readable(_uv);
        set
        {
            Writable();
            _uv = value;
            _dirty = true;
            Version++;
        }
    }

    public Color32[] Colors
    {
        get => Readable(_colors);
        set
        {
            Writable();
            _colors = value;
            _dirty = true;
            Version++;
        }
    }

    public ushort[] Indices => Readable(_indices);

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>The bounds in the mesh's space: the custom box when set, else the box around the vertices.</summary>
    public Bounds Bounds
    {
        get => _bounds ?? ComputeBounds();
        set => _bounds = value;
    }

    /// <summary>Replaces the index buffer with triangles as one sub-mesh.</summary>
    public void SetTriangles(ushort[] triangles) => SetIndices(triangles, MeshTopology.Triangles);

    /// <summary>Replaces the index buffer; it becomes one sub-mesh of <paramref name="topology"/>.</summary>
    public void SetIndices(ushort[] indices, MeshTopology topology)
    {
        Writable();
        _indices = indices;
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh(0, indices.Length, topology));
        _dirty = true;
        Version++;
    }

    /// <summary>
    /// Sets a sub-mesh's index range without re-uploading anything (the particle renderer shortens
    /// its last batch this way). Ranges outside the index buffer are clamped when drawn.
    /// </summary>
    public void SetSubMesh(int index, SubMesh subMesh)
    {
        if (index < 0 || index > _subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (index == _subMeshes.Count)
            _subMeshes.Add(subMesh);
        else
            _subMeshes[index] = subMesh;
        Version++;
    }

    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>Bounds around the current vertices (discarding a custom box).</summary>
    public void RecalculateBounds() => _bounds = null;

    /// <summary>Uploads now (render thread); with keepReadable false the CPU arrays are dropped.</summary>
    public void Upload(bool keepReadable = true)
    {
        GraphicsContext.EnsureThread();
        if (IsDestroyed)
            return;
        if (_dirty)
            UploadNow();
        if (!keepReadable && _readable)
        {
            _bounds ??= ComputeBounds();
            _vertices = [];
            _uv = [];
            _colors = [];
            _indices = [];
            _readable = false;
        }
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        GraphicsContext.RunOrPost(ReleaseGpu);
    }

    /// <summary>Binds the vertex array, uploading first when changed; false when there is nothing to draw.</summary>
    internal bool Bind()
    {
        if (IsDestroyed)
            return false;
        if (_dirty)
            UploadNow();
        if (_vao == 0 || _vertexCount == 0)
            return false;
        return Rlgl.EnableVertexArray(_vao);
    }

    internal int IndexCount => _indexCount;

    private unsafe void UploadNow()
    {
        _dirty = false;
        var n = _vertices.Length;
        _vertexCount = n;
        _indexCount = _indices.Length;
        if (n == 0)
            return;
        var uv = _uv.Length == n ? _uv : Fill(_uv, n, Vector2.Zero);
        var colors = _colors.Length == n ? _colors : Fill(_colors, n, new Color32(255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        if (_vao == 0 || n > _gpuVertexCapacity || _indices.Length > _gpuIndexCapacity)
        {
            ReleaseGpu();
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            fixed (Vector3* p = _vertices)
                _positionBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), true);
            Rlgl.SetVertexAttribute(ShaderProgram.PositionSlot, 3, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderProgram.PositionSlot);
            fixed (Vector2* p = uv)
                _uvBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector2), true);
            Rlgl.SetVertexAttribute(ShaderProgram.TexCoordSlot, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderProgram.TexCoordSlot);
            fixed (Color32* p = colors)
                _colorBuffer = Rlgl.LoadVertexBuffer(p, n * 4, true);
            Rlgl.SetVertexAttribute(ShaderProgram.ColorSlot, 4, Gl.UnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(ShaderProgram.ColorSlot);
            if (_indices.Length > 0)
            {
                fixed (ushort* p = _indices)
                    _indexBuffer = Rlgl.LoadVertexBufferElement(p, _indices.Length * 2, true);
            }

            _gpuVertexCapacity = n;
            _gpuIndexCapacity = _indices.Length;
            Rlgl.DisableVertexArray();
            return;
        }

        fixed (Vector3* p = _vertices)
            Rlgl.UpdateVertexBuffer(_positionBuffer, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = uv)
            Rlgl.UpdateVertexBuffer(_uvBuffer, p, n * sizeof(Vector2), 0);
        fixed (Color32* p = colors)
            Rlgl.UpdateVertexBuffer(_colorBuffer, p, n * 4, 0);
        if (_indices.Length > 0)
        {
            Rlgl.EnableVertexArray(_vao);
            fixed (ushort* p = _indices)
                Rlgl.UpdateVertexBufferElements(_indexBuffer, p, _indices.Length * 2, 0);
            Rlgl.DisableVertexArray();
        }
    }

    private void ReleaseGpu()
    {
        if (_vao == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        if (_indexBuffer != 0)
            Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _positionBuffer = _uvBuffer = _colorBuffer = _indexBuffer = 0;
        _gpuVertexCapacity = _gpuIndexCapacity = 0;
    }

    private Bounds ComputeBounds()
    {
        if (_vertices.Length == 0)
            return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Bounds.FromMinMax(min, max);
    }

    private static T[] Fill<T>(T[] partial, int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        partial.AsSpan(0, Math.Min(partial.Length, n)).CopyTo(a);
        if (partial.Length != 0)
            Log.WarningOnce($"Mesh: {partial.Length} {typeof(T).Name} values for {n} vertices; the rest use the default");
        return a;
    }

    private T[] Readable<T>(T[] array)
    {
        if (!_readable)
            throw new InvalidOperationException($"Mesh '{Name}' was uploaded without keeping its arrays.");
        return array;
    }

    private void Writable()
    {
        if (!_readable)
            throw new InvalidOperationException($"Mesh '{Name}' was uploaded without keeping its arrays and can't change.");
    }
}
