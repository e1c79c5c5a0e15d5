using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>A texture drawn over the rectangle with a chosen part of it (<see cref="UvRect"/>), such as a render texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0, 0 is the lower left).</summary>
    public RectangleF UvRect
    {
        get => _uv;
        set => _uv = new RectangleF(UIMath.Finite(value.X, "texture rectangle"), UIMath.Finite(value.Y, "texture rectangle"), UIMath.Finite(value.Width, "texture rectangle"), UIMath.Finite(value.Height, "texture rectangle"));
    }

    private RectangleF _uv = new(0, 0, 1, 1);

    protected internal override void Draw(UIDrawList list)
    {
        var uv = UvRect;
        list.AddQuad(Texture is { IsDestroyed: false } t ? t : Rendering.Texture.White, Rect.CanvasRect,
            new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), Color * Tint, Material);
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (RawImage)source;
        Texture = s.Texture;
        UvRect = s.UvRect;
    }
}
