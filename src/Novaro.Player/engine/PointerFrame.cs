namespace Novaro.Player.Engine;

/// <summary>
/// What the engine reads of the pointer in one frame: the primary button's press, the position in
/// pixels with the origin at the lower left, the screen size, and whether the pointer is over the
/// user interface.
/// </summary>
public readonly record struct PointerFrame(
    bool PressedThisFrame,
    float X,
    float Y,
    int ScreenWidth,
    int ScreenHeight,
    bool OverUserInterface)
{
    /// <summary>No press this frame.</summary>
    public static PointerFrame None => default;

    public bool WithinScreen => X >= 0 && Y >= 0 && X < ScreenWidth && Y < ScreenHeight;
}
