using System.Numerics;

namespace Novaro.Runtime.Input;

/// <summary>The keys the player reads.</summary>
public enum Key
{
    Space,
    /// <summary>The back key: Escape on the desktop.</summary>
    Back,
}

/// <summary>The phase of one touch in this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in this frame; <see cref="Position"/> is in pixels from the lower-left corner.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>
/// What an <see cref="IInputSource"/> reports for one frame. Positions are pixels of the screen
/// (<see cref="ScreenWidth"/> × <see cref="ScreenHeight"/>) with the origin at the lower-left corner.
/// </summary>
public sealed class InputSample
{
    /// <summary>The logical portrait screen used when a source has no screen of its own.</summary>
    public const int DefaultScreenWidth = 720;

    public const int DefaultScreenHeight = 1280;

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary pointer button is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    public List<Touch> Touches { get; } = [];

    public bool SpaceHeld { get; set; }
    public bool SpacePressed { get; set; }
    public bool BackHeld { get; set; }
    public bool BackPressed { get; set; }

    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>Clears everything but the screen size and pointer position, which carry over between frames.</summary>
    public void ClearFrame()
    {
        PointerHeld = PointerPressed = PointerReleased = false;
        SpaceHeld = SpacePressed = BackHeld = BackPressed = false;
        Touches.Clear();
    }
}
