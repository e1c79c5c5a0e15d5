namespace Novaro.Runtime.Rendering;

/// <summary>Blend factors in the runtime's numbering, which materials store as integers.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>Blend operations in the runtime's numbering.</summary>
public enum BlendOp
{
    Add = 0,

    /// <summary>Source minus destination.</summary>
    Subtract = 1,

    /// <summary>Destination minus source.</summary>
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}

/// <summary>
/// How a draw is combined with the target: colour = op(source × <see cref="Src"/>, destination × <see cref="Dst"/>),
/// the same for alpha, except that a source factor of source alpha counts as one for alpha itself, so alpha
/// stays the coverage a later composite of the target needs. Min and max ignore the factors, as GL does.
/// </summary>
public readonly record struct BlendState(BlendFactor Src, BlendFactor Dst, BlendOp Op = BlendOp.Add)
{
    public static BlendState AlphaBlend => new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
    public static BlendState Additive => new(BlendFactor.SrcAlpha, BlendFactor.One);
    public static BlendState Premultiplied => new(BlendFactor.One, BlendFactor.OneMinusSrcAlpha);
    public static BlendState Opaque => new(BlendFactor.One, BlendFactor.Zero);

    /// <summary>The GL enum of a factor; numbers outside the table count as one (logged by the caller).</summary>
    internal static int ToGl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        _ => 1,
    };

    internal static int ToGl(BlendOp op) => op switch
    {
        BlendOp.Subtract => 0x800A,
        BlendOp.ReverseSubtract => 0x800B,
        BlendOp.Min => 0x8007,
        BlendOp.Max => 0x8008,
        _ => 0x8006,
    };

    public static bool IsValid(int factor) => factor is >= 0 and <= 10;

    public static bool IsValidOp(int op) => op is >= 0 and <= 4;
}
