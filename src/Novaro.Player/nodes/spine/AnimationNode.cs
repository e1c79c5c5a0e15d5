using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Spine;

/// <summary>A node type that draws nothing: each time its node is shown it starts an animation on one track of a Spine node of the same scene object.</summary>
public sealed class AnimationNode : Component, INodeType
{
    /// <summary>Field names, order and defaults are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The id of the target Spine node's description.</summary>
        public string? targetID;

        public string? animation;

        public int track;

        /// <summary>Passed on; the Spine node does not use it.</summary>
        public float weight = 1f;

        /// <summary>Time scale of the track entry.</summary>
        public float speed = 1f;

        /// <summary>Seconds the animation fades in over what the track played.</summary>
        public float mix;

        public bool loop = true;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description)
    {
    }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new AnimationNodeInstance(d, parent) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
