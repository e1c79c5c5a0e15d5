using System.Numerics;
using System.Text;

namespace Novaro.Runtime.Input;

/// <summary>The keys the player reads.</summary>
public enum Key
{
    Space,
    /// <summary>The back key: Escape on the desktop.</summary>
    Back,
    Enter,
    KeypadEnter,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Backspace,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    /// <summary>Either Shift key.</summary>
    Shift,
    /// <summary>Either Control key.</summary>
    Control,
    A,
    C,
    V,
    X,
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

    /// <summary>The number of <see cref="Key"/> values.</summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _repeated = new bool[KeyCount];

    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary pointer button is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    public List<Touch> Touches { get; } = [];

    /// <summary>Wheel movement this frame, in notches; positive rolls away from the user (scrolls up).</summary>
    public float WheelDelta { get; set; }

    /// <summary>Text typed this frame (the window's character events), in order.</summary>
    public StringBuilder TypedText { get; } = new();

    public bool SpaceHeld { get => IsHeld(Key.Space); set => SetHeld(Key.Space, value); }
    public bool SpacePressed { get => IsPressed(Key.Space); set => SetPressed(Key.Space, value); }
    public bool BackHeld { get => IsHeld(Key.Back); set => SetHeld(Key.Back, value); }
    public bool BackPressed { get => IsPressed(Key.Back); set => SetPressed(Key.Back, value); }

    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>The key is down.</summary>
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool IsPressed(Key key) => _pressed[(int)key];

    /// <summary>The key went down this frame or repeats because it is held.</summary>
    public bool IsRepeated(Key key) => _repeated[(int)key] || _pressed[(int)key];

    public void SetHeld(Key key, bool held) => _held[(int)key] = held;

    public void SetPressed(Key key, bool pressed) => _pressed[(int)key] = pressed;

    /// <summary>Marks a key repeat (the system's auto-repeat of a held key) in this frame.</summary>
    public void SetRepeated(Key key, bool repeated) => _repeated[(int)key] = repeated;

    /// <summary>Clears everything but the screen size and pointer position, which carry over between frames.</summary>
    public void ClearFrame()
    {
        PointerHeld = PointerPressed = PointerReleased = false;
        Array.Clear(_held);
        Array.Clear(_pressed);
        Array.Clear(_repeated);
        Touches.Clear();
        WheelDelta = 0;
        TypedText.Clear();
    }
}
