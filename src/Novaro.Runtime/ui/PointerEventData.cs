using System.Numerics;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.UI;

/// <summary>
/// One pointer event. Positions are in the units of the canvas that was hit (lower-left corner at 0) and
/// in screen pixels; <see cref="ClickTime"/> is the frame's real time in seconds when the press began.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>The real time of the press, in seconds since the loop started.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>1 for a single click, 2 when it follows another on the same object within 0.3 seconds, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Wheel notches (positive scrolls up).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer went down on (the raycast hit), or null.</summary>
    public EngineObject? PressedObject { get; internal set; }

    /// <summary>The object under the pointer now, or null.</summary>
    public EngineObject? HitObject { get; internal set; }

    /// <summary>The canvas the event belongs to.</summary>
    public Canvas? Canvas { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }
}
