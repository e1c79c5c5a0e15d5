using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Legacy;

/// <summary>
/// The node type of zoom fades: it draws nothing, but sets the alpha of pictures of its scene object
/// from the camera's zoom, mapped linearly from a scale range onto an alpha range and clamped. Serves
/// <see cref="Description"/> while the component is live.
/// </summary>
public sealed class CameraAlphaNode : Component, INodeType
{
    /// <summary>A zoom fade. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>Ids of the pictures to fade; a group's id fades the pictures directly below it.</summary>
        public List<string>? targets;

        /// <summary>The zoom at which (and below which) the alpha is <see cref="scaleAlphaFrom"/>.</summary>
        public float scaleFrom;
        public float scaleAlphaFrom;

        /// <summary>The zoom at which (and beyond which) the alpha is <see cref="scaleAlphaTo"/>.</summary>
        public float scaleTo;
        public float scaleAlphaTo;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description) { }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new CameraAlphaNodeInstance(parent, d) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
