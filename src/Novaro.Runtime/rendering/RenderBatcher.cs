using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Draws a camera's items in order, joining consecutive quads that draw alike (the same shader,
/// keywords, blend and values, the same texture, no property block of their own) into one draw from
/// a streamed vertex buffer (vertices already in world space). For programs that take the tint per
/// vertex, quads whose materials differ only in "_Color" and "_Saturation" draw alike too: each
/// quad's own values go into its vertices. Anything else flushes the quads gathered so far and draws
/// on its own.
/// </summary>
internal sealed class RenderBatcher
{
    private const int MaxQuads = 16384;
    private static readonly int MainTexId = Material.MainTexId;

    private readonly PropertySheet _textureSheet = new();
    private Vertex[] _vertices = new Vertex[4 * 256];
    private int _quads;
    private int _capacity;
    private Material? _material;
    private Texture? _texture;
    private PropertySheet? _block;
    private bool _tintPerVertex;
    private uint _vao, _vertexBuffer, _indexBuffer;

    /// <summary>While set, nothing is drawn: what would be drawn is folded into it instead.</summary>
    internal DrawFingerprint? Fingerprint { get; set; }

    public void AddQuad(Material material, Texture texture, MaterialPropertyBlock? block, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (material.IsDestroyed)
            return;
        if (Fingerprint is { } print)
        {
            print.AddQuad(material, texture, block, p0, p1, p2, p3, uvMin, uvMax, color);
            return;
        }

        var loose = block is { IsEmpty: false };
        if (_quads > 0 && (loose || _quads == MaxQuads || !ReferenceEquals(texture, _texture) || !_material!.DrawsLike(material, _tintPerVertex)))
            Flush();
        if (_quads == 0)
        {
            _material = material;
            _tintPerVertex = Graphics.Program(material)?.ReadsTint ?? false;
        }

        _texture = texture;
        _block = loose ? block!.Sheet : null;
        var v = _quads * 4;
        if (v + 4 > _vertices.Length)
            Array.Resize(ref _vertices, Math.Min(MaxQuads * 4, _vertices.Length * 2));

        var sheet = material.Sheet;
        var tint = sheet.TryGet(Material.ColorId, out var c) ? c.Vector : Vector4.One;
        var saturation = sheet.TryGet(Material.SaturationId, out var s) ? s.AsFloat : 0f;
        // Corner order: lower left, lower right, upper left, upper right.
        _vertices[v] = new Vertex(p0, uvMin, color, tint, saturation);
        _vertices[v + 1] = new Vertex(p1, new Vector2(uvMax.X, uvMin.Y), color, tint, saturation);
        _vertices[v + 2] = new Vertex(p2, new Vector2(uvMin.X, uvMax.Y), color, tint, saturation);
        _vertices[v + 3] = new Vertex(p3, uvMax, color, tint, saturation);
        _quads++;

        // A quad with its own values is a batch of one.
        if (loose)
            Flush();
    }

    /// <summary>Draws a mesh on its own, after the gathered quads.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int subMesh, PropertySheet? block)
    {
        if (Fingerprint is { } print)
        {
            print.AddMesh(mesh, model, material, subMesh, block);
            return;
        }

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

    public void Flush()
    {
        if (_quads == 0)
            return;
        var material = _material!;
        var program = Graphics.Program(material);
        if (program != null)
        {
            Graphics.SetState(material.Blend);
            EnsureBuffers(_quads);
            Gl.StreamArrayBuffer(_vertexBuffer, MemoryMarshal.AsBytes(_vertices.AsSpan(0, _quads * 4)));
            Rlgl.EnableVertexArray(_vao);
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
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
            Rlgl.UnloadVertexBuffer(_indexBuffer);
            Rlgl.UnloadVertexArray(_vao);
        }

        var stride = sizeof(Vertex);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        // Filled anew before every draw (see Flush); the size here only reserves the name.
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, capacity * 4 * stride, true);
        Rlgl.SetVertexAttribute(ShaderProgram.PositionSlot, 3, Gl.Float, false, stride, 0);
        Rlgl.EnableVertexAttribute(ShaderProgram.PositionSlot);
        Rlgl.SetVertexAttribute(ShaderProgram.TexCoordSlot, 2, Gl.Float, false, stride, 12);
        Rlgl.EnableVertexAttribute(ShaderProgram.TexCoordSlot);
        Rlgl.SetVertexAttribute(ShaderProgram.ColorSlot, 4, Gl.UnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(ShaderProgram.ColorSlot);
        Rlgl.SetVertexAttribute(ShaderProgram.TintSlot, 4, Gl.Float, false, stride, 24);
        Rlgl.EnableVertexAttribute(ShaderProgram.TintSlot);
        Rlgl.SetVertexAttribute(ShaderProgram.SaturationSlot, 1, Gl.Float, false, stride, 40);
        Rlgl.EnableVertexAttribute(ShaderProgram.SaturationSlot);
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

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly record struct Vertex(Vector3 Position, Vector2 Uv, Color32 Color, Vector4 Tint, float Saturation);
}
