using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// The node type of anchors: named, invisible points on one layer inside an object's tree that
/// object and camera moves aim at.
/// </summary>
public sealed class AnchorNode : Component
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
    }
}
