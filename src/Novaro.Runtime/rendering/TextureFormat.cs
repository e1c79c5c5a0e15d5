namespace Novaro.Runtime.Rendering;

/// <summary>Layouts of raw pixel data handed to <see cref="Texture.FromPixels"/>.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    RGBA32,

    /// <summary>Four bytes a pixel: alpha, red, green, blue.</summary>
    ARGB32,

    /// <summary>Three bytes a pixel: red, green, blue (opaque).</summary>
    RGB24,

    /// <summary>One byte a pixel: alpha; colour is white.</summary>
    Alpha8,
}

/// <summary>How texture coordinates outside 0 to 1 are treated.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>How a texture is sampled between texel centres.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}
