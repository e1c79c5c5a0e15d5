using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A 64-bit digest of everything a pass would draw: every quad's corners, texture coordinates and
/// colours, every mesh with its matrix, and which material, texture and mesh (with their change
/// counts) each uses. Two passes with equal digests draw the same picture, so an unchanged frame
/// need not be drawn again.
/// </summary>
internal sealed class DrawFingerprint
{
    private const ulong Start = 14695981039346656037UL;
    private ulong _hash = Start;

    public ulong Value => _hash;

    public void Reset() => _hash = Start;

    public void Add(ulong v)
    {
        // Multiply-xorshift mixing: every input bit reaches every output bit.
        _hash = (_hash ^ v) * 0x9E3779B97F4A7C15UL;
        _hash ^= _hash >> 31;
    }

    public void Add(long v) => Add(unchecked((ulong)v));

    public void Add(int v) => Add(unchecked((ulong)(uint)v));

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add(unchecked((ulong)(uint)BitConverter.SingleToInt32Bits(v)));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    public void Add(Texture? texture)
    {
        if (texture == null)
        {
            Add(0L);
            return;
        }

        Add(texture.Serial);
        Add(texture.ContentVersion);
        Add(texture.IsDestroyed);
    }

    public void Add(Material material)
    {
        Add(material.Serial);
        Add(material.Version);
        Add(material.IsDestroyed);
        // Textures the material names may change their pixels without the material changing.
        AddTextures(material.Sheet);
    }

    /// <summary>A block's values themselves: blocks are often copies made anew every frame.</summary>
    public void Add(PropertySheet? sheet)
    {
        if (sheet == null)
        {
            Add(0L);
            return;
        }

        Add(sheet.Count);
        foreach (var (id, v) in sheet.Values)
        {
            Add(id);
            Add((int)v.Kind);
            switch (v.Kind)
            {
                case PropertySheet.Kind.Float:
                    Add(v.Float);
                    break;
                case PropertySheet.Kind.Int:
                    Add(v.Int);
                    break;
                case PropertySheet.Kind.Vector:
                    Add(v.Vector);
                    break;
                case PropertySheet.Kind.Matrix:
                    Add(v.Matrix);
                    break;
                case PropertySheet.Kind.Texture:
                    Add(v.Texture);
                    break;
                default:
                    Add(v.Array?.Length ?? -1);
                    foreach (var e in v.Array ?? [])
                        Add(e);
                    break;
            }
        }
    }

    public void AddQuad(Material material, Texture texture, MaterialPropertyBlock? block, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Add(1);
        Add(material);
        Add(texture);
        Add(block is { IsEmpty: false } ? block.Sheet : null);
        Add(p0);
        Add(p1);
        Add(p2);
        Add(p3);
        Add(uvMin);
        Add(uvMax);
        Add(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
    }

    public void AddMesh(Mesh mesh, in Matrix4x4 model, Material material, int subMesh, PropertySheet? block)
    {
        Add(2);
        Add(mesh.Serial);
        Add(mesh.Version);
        Add(mesh.IsDestroyed);
        Add(model);
        Add(material);
        Add(subMesh);
        Add(block);
    }

    private void AddTextures(PropertySheet sheet)
    {
        foreach (var (_, v) in sheet.Values)
        {
            if (v.Kind == PropertySheet.Kind.Texture)
                Add(v.Texture);
        }
    }
}
