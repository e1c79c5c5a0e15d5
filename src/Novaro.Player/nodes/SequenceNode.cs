using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes;

/// <summary>
/// The node type of flip-books: a group whose children are shown one at a time, each for its frame's
/// delay, looping or once. Serves <see cref="Description"/> while the component is live.
/// </summary>
public sealed class SequenceNode : Component, INodeType
{
    /// <summary>One page of the flip-book. Field names are the stored format.</summary>
    public sealed class Frame
    {
        /// <summary>What the frame shows: any description the scene can build.</summary>
        public NodeDescription? node;

        /// <summary>Seconds the frame stays shown; 0 or less never shows it.</summary>
        public float delay;
    }

    /// <summary>A flip-book. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The frames in playing order.</summary>
        public List<Frame>? frames = [];

        /// <summary>Start again after the last frame; otherwise show nothing once it has passed.</summary>
        public bool loop = true;

        /// <summary>Appends a frame.</summary>
        public void AddFrame(NodeDescription node, float delay) => (frames ??= []).Add(new Frame { node = node, delay = delay });
    }

    /// <summary>Every frame's node, in frame order, so frame i's content is the child with its node's id.</summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables)
    {
        if (description is not Description { frames: { } frames })
            return null;
        var nodes = new List<NodeDescription>(frames.Count);
        foreach (var frame in frames)
        {
            if (frame?.node is { } node)
                nodes.Add(node);
        }

        return nodes;
    }

    /// <summary>The sequence itself needs nothing; its frames preload as children.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description) { }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new SequenceNodeInstance(d.id, parent, d.frames, d.loop) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
