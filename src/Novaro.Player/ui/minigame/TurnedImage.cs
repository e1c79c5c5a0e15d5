using System.Numerics;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Minigame;

/// <summary>A picture filling its rectangle, turned about its centre by <see cref="Angle"/> degrees (counter-clockwise).</summary>
public sealed class TurnedImage : Graphic
{
    public Texture? Texture { get; set; }

    public float Angle { get; set; }

    protected internal override void Draw(UIDrawList list)
    {
        var r = Rect.CanvasRect;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        list.AddTurnedQuad(Texture ?? Texture.White, centre, new Vector2(r.Width, r.Height), Angle * (MathF.PI / 180f),
            Vector2.Zero, Vector2.One, Color * Tint, Material);
    }
}
