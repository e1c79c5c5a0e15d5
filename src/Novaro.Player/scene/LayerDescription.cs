namespace Novaro.Player.Scene;

/// <summary>One scene layer. A layer with a null or empty name is skipped when layers are built.</summary>
public sealed class LayerDescription
{
    public string? name;

    /// <summary>How strongly camera moves and zooms act on the layer (parallax); 1 moves it with the camera.</summary>
    public float influence = 1f;
}
