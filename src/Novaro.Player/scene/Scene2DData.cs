namespace Novaro.Player.Scene;

/// <summary>A chapter's scene: its size, layers and node descriptions.</summary>
public sealed class Scene2DData
{
    public int width;

    public int height;

    public List<LayerDescription>? layers;

    /// <summary>Each element is stored under the name of its own description type.</summary>
    public List<NodeDescription>? descriptions;
}
