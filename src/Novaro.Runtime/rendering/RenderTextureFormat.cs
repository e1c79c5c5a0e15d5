namespace Novaro.Runtime.Rendering;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits a channel with alpha.</summary>
    Default,

    /// <summary>16-bit colour without alpha (5-6-5 bits).</summary>
    RGB565,

    /// <summary>16-bit colour with alpha (4 bits a channel).</summary>
    ARGB4444,
}
