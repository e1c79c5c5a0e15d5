using System.Numerics;
using System.Text;

namespace Novaro.Runtime.Input;

/// <summary>
/// Input for tests: set what the next frame sees. Presses and releases last one frame; a held button or
/// key stays held until released. <see cref="Tap"/> presses in the next frame and releases in the one after.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private bool _pointerHeld, _pressNext, _releaseNext, _releaseAfterNext;
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressNextKeys = [];
    private readonly HashSet<Key> _repeatNextKeys = [];
    private readonly List<Touch> _touches = [];
    private readonly StringBuilder _typed = new();
    private float _wheel;

    public Vector2 PointerPosition { get; set; }
    public int ScreenWidth { get; set; } = InputSample.DefaultScreenWidth;
    public int ScreenHeight { get; set; } = InputSample.DefaultScreenHeight;

    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        _pressNext = true;
        _pointerHeld = true;
    }

    public void PointerUp()
    {
        _releaseNext = true;
        _pointerHeld = false;
    }

    /// <summary>Press at <paramref name="position"/> in the next frame, release in the frame after.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        _releaseAfterNext = true;
    }

    /// <summary>Presses the key in the next frame (and releases it after: a single press).</summary>
    public void PressKey(Key key) => _pressNextKeys.Add(key);

    /// <summary>Reports an auto-repeat of the key in the next frame.</summary>
    public void RepeatKey(Key key) => _repeatNextKeys.Add(key);

    public void HoldKey(Key key, bool held)
    {
        if (held)
            _held.Add(key);
        else
            _held.Remove(key);
    }

    /// <summary>Text the next frame reports as typed.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Wheel notches the next frame reports (positive scrolls up).</summary>
    public void Wheel(float notches) => _wheel += notches;

    /// <summary>Touches the next frame reports (once).</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void Sample(InputSample sample)
    {
        sample.ScreenWidth = ScreenWidth;
        sample.ScreenHeight = ScreenHeight;
        sample.PointerPosition = PointerPosition;
        sample.PointerPressed = _pressNext;
        sample.PointerReleased = _releaseNext;
        sample.PointerHeld = _pointerHeld;
        foreach (var k in _held)
            sample.SetHeld(k, true);
        foreach (var k in _pressNextKeys)
        {
            sample.SetPressed(k, true);
            sample.SetHeld(k, true);
        }
        foreach (var k in _repeatNextKeys)
        {
            sample.SetRepeated(k, true);
            sample.SetHeld(k, true);
        }
        sample.Touches.AddRange(_touches);
        sample.TypedText.Append(_typed);
        sample.WheelDelta = _wheel;

        _touches.Clear();
        _pressNextKeys.Clear();
        _repeatNextKeys.Clear();
        _typed.Clear();
        _wheel = 0;
        _pressNext = _releaseNext = false;
        if (_releaseAfterNext)
        {
            _releaseAfterNext = false;
            PointerUp();
        }
    }
}
