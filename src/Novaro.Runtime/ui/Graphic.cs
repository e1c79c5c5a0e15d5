using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// A component that draws in its object's rectangle: colour, an optional material, and whether it takes the
/// pointer (<see cref="RaycastTarget"/>; texts and plain images do not unless asked, interactive widgets
/// and dialog backdrops do). Derive and override <see cref="Draw"/> to draw something of your own with the
/// quads of <see cref="UIDrawList"/>.
/// </summary>
public abstract class Graphic : UIComponent
{
    /// <summary>The colour drawn with (multiplied into the texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops here: hits go to the topmost target under the pointer.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>A material to draw with instead of the interface's own (its shader's "_MainTex" gets the texture).</summary>
    public Material? Material { get; set; }

    /// <summary>The widget's state colour (normal, highlighted, pressed, disabled), multiplied into <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether a canvas point hits this graphic; by default anywhere in its rectangle.</summary>
    public virtual bool IsHit(Vector2 canvasPoint) => Rect.CanvasRect.Contains(canvasPoint);

    /// <summary>Asks for what the draw needs before any quad is submitted (glyphs); render thread.</summary>
    protected internal virtual void Prepare(UIDrawList list) { }

    /// <summary>Adds this graphic's quads; render thread. Must not change state.</summary>
    protected internal abstract void Draw(UIDrawList list);

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Graphic)source;
        Color = s.Color;
        RaycastTarget = s.RaycastTarget;
        Material = s.Material;
        Tint = s.Tint;
    }
}
