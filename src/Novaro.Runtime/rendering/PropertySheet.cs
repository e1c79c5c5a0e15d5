using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>Property values by property id, shared by materials and property blocks.</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, Value> _values = new();

    public int Count => _values.Count;

    /// <summary>Counts changes, so a frame can tell whether what it would draw is still the last frame's.</summary>
    public long Version { get; private set; }

    public void Set(int id, Value value)
    {
        _values[id] = value;
        Version++;
    }

    /// <summary>The values by id (for reading only).</summary>
    public Dictionary<int, Value> Values => _values;

    public bool TryGet(int id, out Value value) => _values.TryGetValue(id, out value);

    public bool Remove(int id)
    {
        Version++;
        return _values.Remove(id);
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// True when both sheets hold the same values, leaving out <paramref name="skipA"/> and <paramref name="skipB"/>
    /// (-1 leaves nothing out). Textures compare by identity, arrays by content.
    /// </summary>
    public bool SameValues(PropertySheet other, int skipA, int skipB)
    {
        if (ReferenceEquals(this, other))
            return true;
        var n = 0;
        foreach (var (k, v) in _values)
        {
            if (k == skipA || k == skipB)
                continue;
            if (!other._values.TryGetValue(k, out var o) || !Same(v, o))
                return false;
            n++;
        }

        var m = other._values.Count;
        if (skipA >= 0 && other._values.ContainsKey(skipA))
            m--;
        if (skipB >= 0 && skipB != skipA && other._values.ContainsKey(skipB))
            m--;
        return n == m;
    }

    private static bool Same(in Value a, in Value b)
    {
        if (a.Kind != b.Kind)
            return false;
        return a.Kind switch
        {
            Kind.Float => a.Float.Equals(b.Float),
            Kind.Int => a.Int == b.Int,
            Kind.Vector => a.Vector.Equals(b.Vector),
            Kind.Matrix => a.Matrix.Equals(b.Matrix),
            Kind.Texture => ReferenceEquals(a.Texture, b.Texture),
            _ => ReferenceEquals(a.Array, b.Array) || (a.Array != null && b.Array != null && a.Array.AsSpan().SequenceEqual(b.Array)),
        };
    }

    public void CopyFrom(PropertySheet other)
    {
        Version++;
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
