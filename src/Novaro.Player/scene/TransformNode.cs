using Novaro.Player.Resources;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// The node type of plain group nodes. While the component is live it serves
/// <see cref="Description"/> in the scene's node-type registry.
/// </summary>
public sealed class TransformNode : Component, INodeType
{
    /// <summary>A group node: position, uniform scale and child descriptions in drawing-tree order.</summary>
    public class Description : NodeDescription
    {
        public float x;
        public float y;
        public float scale = 1f;
        public List<NodeDescription>? children;

        /// <summary>Appends a child description, making the list on first use.</summary>
        public void AddChild(NodeDescription child) => (children ??= []).Add(child);

        /// <summary>A group takes a new place and scale in place when it keeps as many children, each of which updates in place.</summary>
        public override bool UpdateInPlace(NodeInstance? node, NodeDescription updated)
        {
            if (updated is not Description newGroup)
                return false;
            if ((children is null) != (newGroup.children is null)
                || (children is { } a && newGroup.children is { } b && a.Count != b.Count))
                return false;
            var group = node as TransformNodeInstance;
            if (group is not null)
            {
                if (x != newGroup.x)
                    group.SetX(newGroup.x);
                if (y != newGroup.y)
                    group.SetY(newGroup.y);
                if (scale != newGroup.scale)
                    group.SetScale(newGroup.scale);
            }

            if (newGroup.children is null)
                return true;
            for (var i = 0; i < newGroup.children.Count; i++)
            {
                var child = newGroup.children[i];
                if (!Scene2D.PartialUpdate(group?.FindChild(child?.id), children![i], child))
                    return false;
            }

            return true;
        }
    }

    /// <summary>The description's children; the variables play no part.</summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) =>
        (description as Description)?.children;

    /// <summary>A group needs no resources.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description) { }

    /// <summary>A new group under <paramref name="parent"/> at the description's x, y and scale; depth and rotation 0.</summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        var node = new TransformNodeInstance(d.id, parent);
        node.SetX(d.x);
        node.SetY(d.y);
        node.SetScale(d.scale);
        return node;
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
