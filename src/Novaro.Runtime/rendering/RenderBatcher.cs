using System.Numerics;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Draws a camera's items in order, joining consecutive quads that share a material, a texture
/// and no property block into one draw from a streamed vertex buffer (vertices already in world
/// space). Anything else flushes the quads gathered so far and draws on its own.
/// </summary>
internal sealed class RenderBatcher
{
    private const int MaxQuads = 16384;
    private static readonly int MainTexId = Material.MainTexId;

    private readonly PropertySheet _textureSheet = new();
    private Vector3[] _positions = new Vector3[4 * 256];
    private Vector2[] _uvs = new Vector2[4 * 256];
    private Color32[] _colors = new Color32[4 * 256];
    private int _quads;
    private int _capacity;
    private Material? _material;
    private Texture? _texture;
    private PropertySheet? _block;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;

    public void AddQuad(Material material, Texture texture, MaterialPropertyBlock? block, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (material.IsDestroyed)
            return;
        var loose = block is { IsEmpty: false };
        if (_quads > 0 && (loose || !ReferenceEquals(material, _material) || !ReferenceEquals(texture, _texture) || _quads == MaxQuads))
            Flush();
        _material = material;
        _texture = texture;
        _block = loose ? block!.Sheet : null;
        var v = _quads * 4;
        if (v + 4 > _positions.Length)
        {
            var n = Math.Min(MaxQuads * 4, _positions.Length * 2);
            Array.Resize(ref _positions, n);
            Array.Resize(ref _uvs, n);
            Array.Resize(ref _colors, n);
        }

        // Corner order: lower left, lower right, upper left, upper right.
        _positions[v] = p0;
        _positions[v + 1] = p1;
        _positions[v + 2] = p2;
        _positions[v + 3] = p3;
        _uvs[v] = uvMin;
        _uvs[v + 1] = new Vector2(uvMax.X, uvMin.Y);
        _uvs[v + 2] = new Vector2(uvMin.X, uvMax.Y);
        _uvs[v + 3] = uvMax;
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        _quads++;

        // A quad with its own values is a batch of one.
        if (loose)
            Flush();
    }

    /// <summary>Draws a mesh on its own, after the gathered quads.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int subMesh, PropertySheet? block)
    {
        Flush();
        if (material.IsDestroyed || mesh.IsDestroyed)
            return;
        var program = Graphics.Program(material);
        if (program == null)
            return;
        Graphics.SetState(material.Blend);
        if (!mesh.Bind())
            return;
        Graphics.Apply(program, material, block, model);
        Graphics.Issue(mesh, subMesh);
        Rlgl.DisableVertexArray();
    }

    public unsafe void Flush()
    {
        if (_quads == 0)
            return;
        var material = _material!;
        var program = Graphics.Program(material);
        if (program != null)
        {
            Graphics.SetState(material.Blend);
            EnsureBuffers(_quads);
            Rlgl.EnableVertexArray(_vao);
            var n = _quads * 4;
            fixed (Vector3* p = _positions)
                Rlgl.UpdateVertexBuffer(_positionBuffer, p, n * sizeof(Vector3), 0);
            fixed (Vector2* p = _uvs)
                Rlgl.UpdateVertexBuffer(_uvBuffer, p, n * sizeof(Vector2), 0);
            fixed (Color32* p = _colors)
                Rlgl.UpdateVertexBuffer(_colorBuffer, p, n * 4, 0);
            _textureSheet.Clear();
            if (_block != null)
                _textureSheet.CopyFrom(_block);
            if (!_textureSheet.TryGet(MainTexId, out _))
                _textureSheet.Set(MainTexId, new PropertySheet.Value(PropertySheet.Kind.Texture, Texture: _texture));
            Graphics.Apply(program, material, _textureSheet, Matrix4x4.Identity);
            Gl.DrawElements(Gl.Triangles, _quads * 6, 0);
            Graphics.CountDraw();
            Rlgl.DisableVertexArray();
        }

        _quads = 0;
        _material = null;
        _texture = null;
        _block = null;
    }

    private unsafe void EnsureBuffers(int quads)
    {
        if (_vao != 0 && quads <= _capacity)
            return;
        var capacity = Math.Max(256, _capacity);
        while (capacity < quads)
            capacity *= 2;
        capacity = Math.Min(capacity, MaxQuads);
        if (_vao != 0)
        {
            Rlgl.UnloadVertexBuffer(_positionBuffer);
            Rlgl.UnloadVertexBuffer(_uvBuffer);
            Rlgl.UnloadVertexBuffer(_colorBuffer);
            Rlgl.UnloadVertexBuffer(_indexBuffer);
            Rlgl.UnloadVertexArray(_vao);
        }

        var n = capacity * 4;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Rlgl.LoadVertexBuffer(null, n * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(ShaderProgram.PositionSlot, 3, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderProgram.PositionSlot);
        _uvBuffer = Rlgl.LoadVertexBuffer(null, n * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute(ShaderProgram.TexCoordSlot, 2, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderProgram.TexCoordSlot);
        _colorBuffer = Rlgl.LoadVertexBuffer(null, n * 4, true);
        Rlgl.SetVertexAttribute(ShaderProgram.ColorSlot, 4, Gl.UnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderProgram.ColorSlot);
        var indices = new ushort[capacity * 6];
        for (var q = 0; q < capacity; q++)
        {
            var b = (ushort)(q * 4);
            indices[q * 6] = b;
            indices[q * 6 + 1] = (ushort)(b + 2);
            indices[q * 6 + 2] = (ushort)(b + 1);
            indices[q * 6 + 3] = (ushort)(b + 2);
            indices[q * 6 + 4] = (ushort)(b + 3);
            indices[q * 6 + 5] = (ushort)(b + 1);
        }

        fixed (ushort* p = indices)
            _indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        _capacity = capacity;
    }
}
