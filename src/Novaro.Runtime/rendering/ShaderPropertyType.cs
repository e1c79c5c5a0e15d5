namespace Novaro.Runtime.Rendering;

/// <summary>Kinds of shader property, from the GLSL uniform declarations.</summary>
public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
}

/// <summary>One uniform a shader declares: name, kind, components of a float vector, array length (1 for a plain value).</summary>
public sealed record ShaderProperty(string Name, int Id, ShaderPropertyType Type, int Components, int ArrayLength);
