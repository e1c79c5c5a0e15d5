namespace Novaro.Runtime.UI;

/// <summary>How a canvas's reference units map to the pixels it is drawn into.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The canvas is its reference resolution, scaled uniformly to fit the target and centred: layout
    /// never changes with the target's size.
    /// </summary>
    ScaleWithScreenSize,

    /// <summary>One reference unit is <see cref="Canvas.ScaleFactor"/> screen pixels; the canvas is as large as the screen allows.</summary>
    ConstantPixelSize,
}

/// <summary>Where a canvas lands in a target: target pixels = <see cref="Origin"/> + canvas units × <see cref="Scale"/> (y up).</summary>
public readonly record struct CanvasFit(System.Numerics.Vector2 Origin, float Scale)
{
    public System.Numerics.Vector2 ToPixels(System.Numerics.Vector2 canvas) => Origin + canvas * Scale;

    public System.Numerics.Vector2 ToCanvas(System.Numerics.Vector2 pixels) => Scale <= 0 ? System.Numerics.Vector2.Zero : (pixels - Origin) / Scale;
}
