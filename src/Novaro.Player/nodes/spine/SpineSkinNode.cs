using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Spine;

/// <summary>A node type that draws nothing: each time its node is shown it sets a skin on a Spine node of the same scene object.</summary>
public sealed class SpineSkinNode : Component, INodeType
{
    /// <summary>Field names and order are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The id of the target Spine node's description.</summary>
        public string? spineID;

        public string? skin;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description)
    {
    }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new SpineSkinNodeInstance(d, parent) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
