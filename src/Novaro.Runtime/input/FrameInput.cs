using System.Numerics;

namespace Novaro.Runtime.Input;

/// <summary>
/// The input of the frame in progress, sampled once in the frame loop's input phase, so every reader in
/// a frame sees the same presses. Positions are pixels from the lower-left corner of the screen.
/// <para>A reader that acts on a key marks it used (<see cref="UseKey"/>); later readers in the same frame
/// then see it neither pressed nor repeated, so one press never does two things (the interface
/// pressing a focused button and the story advancing).</para>
/// </summary>
public sealed class FrameInput
{
    private readonly IInputSource _source;
    private readonly InputSample _sample = new();
    private readonly bool[] _used = new bool[InputSample.KeyCount];
    private bool _wheelUsed;

    public FrameInput(IInputSource source) => _source = source;

    /// <summary>
    /// The interface's hit test: true when a screen position lies over the user interface, so taps there
    /// do not reach the scene. Set by the interface layer; unset means nothing is over the scene.
    /// </summary>
    public Func<Vector2, bool>? InterfaceHitTest { get; set; }

    public Vector2 PointerPosition => _sample.PointerPosition;
    public bool PointerHeld => _sample.PointerHeld;
    public bool PointerPressed => _sample.PointerPressed;
    public bool PointerReleased => _sample.PointerReleased;
    public IReadOnlyList<Touch> Touches => _sample.Touches;
    public int ScreenWidth => _sample.ScreenWidth;
    public int ScreenHeight => _sample.ScreenHeight;

    /// <summary>Wheel notches this frame (positive scrolls up); 0 once a reader used it.</summary>
    public float WheelDelta => _wheelUsed ? 0f : _sample.WheelDelta;

    /// <summary>Text typed this frame, in order (empty when nothing was typed).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The key went down this frame and no reader has used it.</summary>
    public bool IsKeyPressed(Key key) => _sample.IsPressed(key) && !_used[(int)key];

    /// <summary>The key went down or auto-repeated this frame and no reader has used it.</summary>
    public bool IsKeyRepeated(Key key) => _sample.IsRepeated(key) && !_used[(int)key];

    /// <summary>The key is down (used or not).</summary>
    public bool IsKeyHeld(Key key) => _sample.IsHeld(key);

    /// <summary>Marks a key as acted on in this frame; see the type's summary.</summary>
    public void UseKey(Key key) => _used[(int)key] = true;

    /// <summary>True once a reader marked the key used this frame.</summary>
    public bool IsKeyUsed(Key key) => _used[(int)key];

    /// <summary>Marks the wheel movement of this frame as acted on.</summary>
    public void UseWheel() => _wheelUsed = true;

    /// <summary>Whether the pointer lies over the user interface (see <see cref="InterfaceHitTest"/>).</summary>
    public bool IsPointerOverInterface() => IsOverInterface(_sample.PointerPosition);

    /// <summary>Whether a screen position lies over the user interface.</summary>
    public bool IsOverInterface(Vector2 position) => InterfaceHitTest?.Invoke(position) ?? false;

    /// <summary>Called by the frame loop in its input phase.</summary>
    internal void Sample()
    {
        _sample.ClearFrame();
        Array.Clear(_used);
        _wheelUsed = false;
        _source.Sample(_sample);
        if (!float.IsFinite(_sample.WheelDelta))
            _sample.WheelDelta = 0;
        TypedText = _sample.TypedText.Length == 0 ? "" : _sample.TypedText.ToString();
    }
}
