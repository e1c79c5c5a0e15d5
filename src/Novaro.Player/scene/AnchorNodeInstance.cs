using System.Numerics;

namespace Novaro.Player.Scene;

/// <summary>
/// A live anchor: a group node that draws nothing and tells where it is, on which layer and at what
/// scale. Anchors bound to something that moves on its own override the three queries.
/// </summary>
public class AnchorNodeInstance : TransformNodeInstance
{
    private readonly string? _layer;

    public AnchorNodeInstance(string? id, TransformNodeInstance? parent, string? layer) : base(id, parent) => _layer = layer;

    /// <summary>The layer the anchor lives in.</summary>
    public virtual string? LayerName => _layer;

    /// <summary>The world x and y of the anchor's transform in its layer; (0, 0) when it has none.</summary>
    public virtual Vector2 GetAnchorPosition()
    {
        var t = FindLayerTransform(_layer);
        if (t is null)
            return Vector2.Zero;
        var p = t.WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The size of the anchor's world x scale (a flip does not make it negative); 1 without a transform.</summary>
    public virtual float GetAnchorScale()
    {
        var t = FindLayerTransform(_layer);
        return t is null ? 1f : MathF.Abs(t.LossyScale.X);
    }
}
