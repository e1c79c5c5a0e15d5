using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>The node type of anchors on an armature's bone: object and camera moves to it follow the animated bone.</summary>
public sealed class DragonbonesAnchorNode : Component, INodeType
{
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;
        public string? bone;

        /// <summary>Multiplied into the scale of objects moved onto the anchor.</summary>
        public float scale = 1f;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description) { }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        var node = new DragonbonesAnchorNodeInstance(d.id, parent, d.dragonbonesID, d.bone);
        node.SetScale(d.scale);
        return node;
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
