using System.Numerics;

namespace Novaro.Player.UI.Modals;

/// <summary>The size an advert banner is shown at.</summary>
public static class BannerFit
{
    /// <summary>
    /// A banner spans <paramref name="width"/> and keeps its aspect ratio (height = width × texture height ÷ texture
    /// width, the product first). A banner that would be taller than <paramref name="maxHeight"/> is scaled down to
    /// it, still keeping its ratio, so the dialog's buttons stay on the screen. A degenerate texture gives zero.
    /// </summary>
    public static Vector2 Size(float width, int textureWidth, int textureHeight, float maxHeight = float.PositiveInfinity)
    {
        if (textureWidth <= 0 || textureHeight <= 0 || !(width > 0))
            return Vector2.Zero;
        float height = width * textureHeight / textureWidth;
        if (height > maxHeight && maxHeight > 0)
            return new Vector2(maxHeight * textureWidth / textureHeight, maxHeight);
        return new Vector2(width, height);
    }
}
