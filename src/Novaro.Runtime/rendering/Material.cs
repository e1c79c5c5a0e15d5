using System.Numerics;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A shader with property values and keywords. Blend state comes from the integer properties
/// "_SrcBlend", "_DstBlend" and "_BlendOp" (<see cref="BlendFactor"/>, <see cref="BlendOp"/>);
/// without them the shader's default applies. Replacing <see cref="Shader"/> keeps every
/// property and keyword.
/// </summary>
public sealed class Material
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int SrcBlendId = Shader.PropertyToID("_SrcBlend");
    public static readonly int DstBlendId = Shader.PropertyToID("_DstBlend");
    public static readonly int BlendOpId = Shader.PropertyToID("_BlendOp");
    public static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private static long _serials;
    private readonly List<string> _keywords = [];
    private Shader _shader;
    private string? _variantKey;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Sheet.CopyFrom(source.Sheet);
        _keywords.AddRange(source._keywords);
        Name = source.Name;
    }

    public string Name { get; set; } = "";

    /// <summary>Unique for the process's life.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _serials);

    /// <summary>The shader; setting another keeps the keywords and properties.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            _variantKey = null;
            _changes++;
        }
    }

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    public bool IsDestroyed { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>The main colour "_Color" (white when unset).</summary>
    public Color Color
    {
        get => Sheet.TryGet(ColorId, out var v) ? new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W) : Color.White;
        set => SetVector(ColorId, value.ToVector4());
    }

    internal PropertySheet Sheet { get; } = new();

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Contains(keyword, StringComparer.Ordinal))
            return;
        _keywords.Add(keyword);
        _variantKey = null;
        _changes++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            _variantKey = null;
            _changes++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword, StringComparer.Ordinal);

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Sheet.Set(id, new(PropertySheet.Kind.Float, Float: value));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => Sheet.TryGet(id, out var v) ? v.AsFloat : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Sheet.Set(id, new(PropertySheet.Kind.Int, Int: value));

    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    public int GetInt(int id) => Sheet.TryGet(id, out var v) ? v.AsInt : 0;

    /// <summary>True when the property has been set on this material (by any setter).</summary>
    public bool IsSet(string name) => Sheet.TryGet(Shader.PropertyToID(name), out _);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.Set(id, new(PropertySheet.Kind.Vector, Vector: value));

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => Sheet.TryGet(id, out var v) ? v.Vector : default;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    /// <summary>Copies the values; arrays longer than the shader's are cut when drawn.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.Set(id, new(PropertySheet.Kind.VectorArray, Array: values.ToArray()));

    public Vector4[]? GetVectorArray(string name) => Sheet.TryGet(Shader.PropertyToID(name), out var v) ? v.Array : null;

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.Set(Shader.PropertyToID(name), new(PropertySheet.Kind.Matrix, Matrix: value));

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.Set(id, new(PropertySheet.Kind.Texture, Texture: value));

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => Sheet.TryGet(id, out var v) ? v.Texture : null;

    /// <summary>
    /// The blend state from "_SrcBlend", "_DstBlend" and "_BlendOp"; unset ones take the shader's
    /// default. Numbers outside the runtime's tables are logged once and replaced by the default.
    /// </summary>
    public BlendState Blend
    {
        get
        {
            var d = _shader.DefaultBlend;
            var src = Sheet.TryGet(SrcBlendId, out var s) ? s.AsInt : (int)d.Src;
            var dst = Sheet.TryGet(DstBlendId, out var t) ? t.AsInt : (int)d.Dst;
            var op = Sheet.TryGet(BlendOpId, out var o) ? o.AsInt : (int)d.Op;
            if (!BlendState.IsValid(src) || !BlendState.IsValid(dst) || !BlendState.IsValidOp(op))
            {
                Log.WarningOnce($"Material '{Name}': blend {src}, {dst}, {op} is outside the blend tables; using the shader's default");
                return d;
            }

            return new BlendState((BlendFactor)src, (BlendFactor)dst, (BlendOp)op);
        }
        set
        {
            SetInt(SrcBlendId, (int)value.Src);
            SetInt(DstBlendId, (int)value.Dst);
            SetInt(BlendOpId, (int)value.Op);
        }
    }

    /// <summary>Marks the material unusable; drawing with it afterwards draws nothing. Safe to call twice.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Sheet.Clear();
    }

    internal string VariantKey => _variantKey ??= _shader.VariantKey(_keywords);

    /// <summary>Changes with every property, keyword or shader change.</summary>
    internal long Version => Sheet.Version + _changes;

    private long _changes;

    /// <summary>
    /// True when <paramref name="other"/> draws exactly as this material: the same shader, keywords and values
    /// (with <paramref name="tintPerVertex"/>, the tint and saturation may differ: the vertices carry them).
    /// </summary>
    internal bool DrawsLike(Material other, bool tintPerVertex)
    {
        if (ReferenceEquals(this, other))
            return true;
        if (!ReferenceEquals(_shader, other._shader) || !string.Equals(VariantKey, other.VariantKey, StringComparison.Ordinal))
            return false;
        return tintPerVertex ? Sheet.SameValues(other.Sheet, ColorId, SaturationId) : Sheet.SameValues(other.Sheet, -1, -1);
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
