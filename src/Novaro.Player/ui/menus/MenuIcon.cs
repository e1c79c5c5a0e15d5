using System.Numerics;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>One of the menus' drawn pictures (<see cref="MenuArt"/>), tinted by its colour and kept square in its rectangle.</summary>
public sealed class MenuIcon : Graphic
{
    public MenuArtShape Shape { get; set; }

    /// <summary>Stretch over the whole rectangle instead of keeping the picture square (backdrops).</summary>
    public bool Stretch { get; set; }

    protected internal override void Draw(UIDrawList list)
    {
        var r = Rect.CanvasRect;
        if (!Stretch)
        {
            float side = MathF.Min(r.Width, r.Height);
            r = new Novaro.Runtime.Rendering.RectangleF(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        }
        list.AddQuad(MenuArt.Get(Shape), r, Vector2.Zero, Vector2.One, Color * Tint, Material);
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (MenuIcon)source;
        Shape = s.Shape;
        Stretch = s.Stretch;
    }

    /// <summary>Adds an icon object under <paramref name="parent"/>.</summary>
    public static MenuIcon Create(RectTransform parent, string name, MenuArtShape shape, Novaro.Runtime.Rendering.Color color)
    {
        var rect = RectTransform.Create(name, parent);
        return rect.Owner.AddComponent(new MenuIcon { Shape = shape, Color = color });
    }
}
