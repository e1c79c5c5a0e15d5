using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A rectangle of a texture shown as a picture: <see cref="Rect"/> in texture pixels with the
/// origin at the texture's lower-left corner, a pivot as fractions of the rectangle (0, 0 is its
/// lower-left corner), and the pixels that make one world unit.
/// </summary>
public sealed record Sprite(Texture Texture, RectangleF Rect, Vector2 Pivot, float PixelsPerUnit = 1f)
{
    /// <summary>A sprite of the whole texture, pivot at the lower-left corner, one pixel a unit.</summary>
    public static Sprite Whole(Texture texture) => new(texture, new RectangleF(0, 0, texture.Width, texture.Height), Vector2.Zero);

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size => new Vector2(Rect.Width, Rect.Height) / PixelsPerUnit;

    /// <summary>The corners in the sprite's own space: lower-left and upper-right.</summary>
    public (Vector2 Min, Vector2 Max) LocalCorners
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Texture coordinates of the lower-left and upper-right corners.</summary>
    public (Vector2 Min, Vector2 Max) UvCorners =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
         new Vector2((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height));
}

/// <summary>A rectangle of floats: x and y of its lower-left corner, width and height.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
