using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>Property values by property id, shared by materials and property blocks.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, Value> _values = new();

    public int Count => _values.Count;

    public void Set(int id, Value value) => _values[id] = value;

    public bool TryGet(int id, out Value value) => _values.TryGetValue(id, out value);

    public bool Remove(int id) => _values.Remove(id);

    public void Clear() => _values.Clear();

    public void CopyFrom(PropertySheet other)
    {
        foreach (var (k, v) in other._values)
            _values[k] = v.Kind == Kind.VectorArray ? v with { Array = (Vector4[])v.Array!.Clone() } : v;
    }

    public enum Kind
    {
        Float,
        Int,
        Vector,
        VectorArray,
        Matrix,
        Texture,
    }

    /// <summary>One stored value; only the field of its kind is meaningful.</summary>
    public readonly record struct Value(Kind Kind, float Float = 0, int Int = 0, Vector4 Vector = default, Vector4[]? Array = null, Matrix4x4 Matrix = default, Texture? Texture = null)
    {
        public float AsFloat => Kind == Kind.Int ? Int : Float;

        public int AsInt => Kind == Kind.Float ? (int)Float : Int;
    }
}
