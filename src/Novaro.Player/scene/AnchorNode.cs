using Novaro.Player.Resources;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// The node type of anchors: named, invisible points on one layer inside an object's tree that
/// object and camera moves aim at.
/// </summary>
public sealed class AnchorNode : Component, INodeType
{
    /// <summary>An anchor. Field names and order are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The layer the anchor lives in.</summary>
        public string? layer;

        /// <summary>Local position relative to the parent node, scene units.</summary>
        public float x;
        public float y;

        /// <summary>The anchor node's own uniform scale.</summary>
        public float scale = 1f;

        /// <summary>An anchor takes a new place and scale in place while it stays on the same layer.</summary>
        public override bool UpdateInPlace(NodeInstance? node, NodeDescription updated)
        {
            if (updated is not Description newAnchor || !string.Equals(layer, newAnchor.layer, StringComparison.Ordinal))
                return false;
            if (node is not AnchorNodeInstance anchor)
                return true;
            if (x != newAnchor.x)
                anchor.SetX(newAnchor.x);
            if (y != newAnchor.y)
                anchor.SetY(newAnchor.y);
            if (scale != newAnchor.scale)
                anchor.SetScale(newAnchor.scale);
            return true;
        }
    }

    /// <summary>An anchor never has children.</summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>An anchor needs no resources.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
    }

    /// <summary>
    /// Makes the anchor at its place in its layer; null when the layer transform can't be made (no such
    /// layer above it), and then the half-made node leaves the parent again.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        var node = new AnchorNodeInstance(d.id, parent, d.layer);
        if (node.GetLayerTransform(d.layer) is null)
        {
            // Left in the list it would be found by id later and never get its transform.
            parent.RemoveChild(node);
            node.Destroy();
            return null;
        }

        node.SetX(d.x);
        node.SetY(d.y);
        node.SetScale(d.scale);
        return node;
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
