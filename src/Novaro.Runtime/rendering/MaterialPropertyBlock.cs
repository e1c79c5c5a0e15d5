using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Per-draw property values that override a material's without changing it (for immediate draws
/// that share one material, such as particle batches with their vector arrays).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Sheet.Set(id, new(PropertySheet.Kind.Float, Float: value));

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Sheet.Set(id, new(PropertySheet.Kind.Int, Int: value));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.Set(id, new(PropertySheet.Kind.Vector, Vector: value));

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    /// <summary>Stores the array itself (not a copy), so a caller refilling it each frame pays no copy.</summary>
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int id, Vector4[] values) => Sheet.Set(id, new(PropertySheet.Kind.VectorArray, Array: values));

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.Set(id, new(PropertySheet.Kind.Texture, Texture: value));

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.Set(Shader.PropertyToID(name), new(PropertySheet.Kind.Matrix, Matrix: value));
}
