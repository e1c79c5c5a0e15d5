using System.Numerics;

namespace Novaro.Runtime.Input;

/// <summary>
/// The input of the frame in progress, sampled once in the frame loop's input phase, so every reader in
/// a frame sees the same presses. Positions are pixels from the lower-left corner of the screen.
/// </summary>
public sealed class FrameInput
{
    private readonly IInputSource _source;
    private readonly InputSample _sample = new();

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

    /// <summary>The key went down this frame.</summary>
    public bool IsKeyPressed(Key key) => key == Key.Space ? _sample.SpacePressed : _sample.BackPressed;

    /// <summary>The key is down.</summary>
    public bool IsKeyHeld(Key key) => key == Key.Space ? _sample.SpaceHeld : _sample.BackHeld;

    /// <summary>Whether the pointer lies over the user interface (see <see cref="InterfaceHitTest"/>).</summary>
    public bool IsPointerOverInterface() => IsOverInterface(_sample.PointerPosition);

    /// <summary>Whether a screen position lies over the user interface.</summary>
    public bool IsOverInterface(Vector2 position) => InterfaceHitTest?.Invoke(position) ?? false;

    /// <summary>Called by the frame loop in its input phase.</summary>
    internal void Sample()
    {
        _sample.ClearFrame();
        _source.Sample(_sample);
    }
}
