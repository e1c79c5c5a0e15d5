namespace Novaro.Runtime.Rendering;

/// <summary>Process-wide texture settings.</summary>
public static class TextureSettings
{
    private static int _reduction;

    /// <summary>
    /// The number of top mipmap levels dropped from every texture made with a mipmap chain (0 keeps
    /// full size; 1 halves each side). Textures without a chain are not reduced. Negative values
    /// count as 0.
    /// </summary>
    public static int Reduction
    {
        get => Volatile.Read(ref _reduction);
        set => Volatile.Write(ref _reduction, Math.Max(0, value));
    }
}
