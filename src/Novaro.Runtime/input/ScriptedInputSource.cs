using System.Numerics;

namespace Novaro.Runtime.Input;

/// <summary>
/// Input for tests: set what the next frame sees. Presses and releases last one frame; a held button or
/// key stays held until released. <see cref="Tap"/> presses in the next frame and releases in the one after.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private bool _pointerHeld, _pressNext, _releaseNext, _releaseAfterNext;
    private bool _spaceHeld, _spaceNext, _backHeld, _backNext;
    private readonly List<Touch> _touches = [];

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
    public void PressKey(Key key)
    {
        if (key == Key.Space)
            _spaceNext = true;
        else
            _backNext = true;
    }

    public void HoldKey(Key key, bool held)
    {
        if (key == Key.Space)
            _spaceHeld = held;
        else
            _backHeld = held;
    }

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
        sample.SpacePressed = _spaceNext;
        sample.SpaceHeld = _spaceHeld || _spaceNext;
        sample.BackPressed = _backNext;
        sample.BackHeld = _backHeld || _backNext;
        sample.Touches.AddRange(_touches);

        _touches.Clear();
        _pressNext = _releaseNext = _spaceNext = _backNext = false;
        if (_releaseAfterNext)
        {
            _releaseAfterNext = false;
            PointerUp();
        }
    }
}
