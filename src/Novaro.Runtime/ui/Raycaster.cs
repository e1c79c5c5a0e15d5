using System.Numerics;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.UI;

/// <summary>
/// Finds what the pointer is over in its canvas: the topmost active raycast-target graphic containing the
/// point (later children before earlier ones, children before their parent), inside every mask above it,
/// skipping groups that block no raycasts. A canvas without one gets no pointer events. Derive to hit other
/// shapes (override <see cref="Raycast"/> or <see cref="IsHit"/>).
/// </summary>
public class Raycaster : UIComponent
{
    /// <summary>The topmost object hit at a canvas point, or null.</summary>
    public virtual EngineObject? Raycast(Vector2 canvasPoint)
    {
        if (Object is null)
            return null;
        return Walk(Owner, canvasPoint, root: true);
    }

    /// <summary>
    /// The raycast the event system makes for the pointer each frame, with the pointer's state
    /// (<paramref name="pointer"/>: its <see cref="PointerEventData.ClickTime"/> is the time of the latest
    /// press, so one tap can be told from the next); null when asked only whether a point is over the
    /// interface. By default the same as <see cref="Raycast(Vector2)"/>.
    /// </summary>
    public virtual EngineObject? Raycast(Vector2 canvasPoint, PointerEventData? pointer) => Raycast(canvasPoint);

    /// <summary>Whether one graphic takes the point (by default: a raycast target whose shape holds it).</summary>
    protected virtual bool IsHit(Graphic graphic, Vector2 canvasPoint) => graphic.RaycastTarget && graphic.IsHit(canvasPoint);

    private EngineObject? Walk(EngineObject o, Vector2 p, bool root)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (!root && o.GetComponent<Canvas>() is { Enabled: true })
            return null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }:
                    return null;
                case RectMask { Enabled: true } m when !m.Rect.CanvasRect.Contains(p):
                    return null;
            }
        }
        var children = o.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i], p, root: false);
            if (hit is not null)
                return hit;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true } g && IsHit(g, p))
                return o;
        return null;
    }
}
