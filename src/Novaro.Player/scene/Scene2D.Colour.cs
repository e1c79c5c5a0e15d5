using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// A colour at saturation <paramref name="s"/>: 1 leaves it unchanged, 0 gives its grey
    /// (0.299 r + 0.587 g + 0.114 b, summed in that order) with alpha 1.
    /// </summary>
    public static Color ApplySaturation(Color c, float s)
    {
        var grey = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color(grey + (c.R - grey) * s, grey + (c.G - grey) * s, grey + (c.B - grey) * s, 1f + (c.A - 1f) * s);
    }

    /// <summary>Tints the object's nodes on <paramref name="layer"/> with the layer's tint times the object's, and the product of their saturations.</summary>
    public static void ApplyColour(SceneLayer layer, SceneObject obj) =>
        obj.Root.SetColor(layer.Name, layer.Colour * obj.Colour, obj.Saturation * layer.Saturation);

    /// <summary>Re-tints the object for every layer, in layer order.</summary>
    public void ApplyObjectColour(SceneObject obj)
    {
        foreach (var layer in _layers)
            ApplyColour(layer, obj);
    }

    /// <summary>Re-tints every object for the layer.</summary>
    public void ApplyLayerColour(SceneLayer layer)
    {
        if (_objects is null)
            return;
        foreach (var obj in _objects.Values)
            ApplyColour(layer, obj);
    }
}
