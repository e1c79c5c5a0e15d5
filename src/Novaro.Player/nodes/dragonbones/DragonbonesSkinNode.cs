/*
 * Links a skin description to its resources and its live node. While enabled, the component is
 * registered with Scene2D for its Description; Preload requests the skeleton and atlases, and
 * Create looks them up and hands the data to a DragonbonesSkinNodeInstance, which does the
 * dressing.
 */
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>The node type that dresses an armature of the same scene object in another file's default skin.</summary>
public sealed class DragonbonesSkinNode : Component, INodeType
{
    public sealed class Description : NodeDescription
    {
        /// <summary>Id of the armature node dressed.</summary>
        public string? dragonbonesID;

        /// <summary>The skin's skeleton file.</summary>
        public string? path;

        public string[]? atlasPaths;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is Description d)
            loader.Add<DragonBonesResource>(DragonbonesNode.ResourceNames(d.path, d.atlasPaths));
    }

    /// <summary>
    /// Builds the resource names exactly as Preload does; if the two differed, the lookup would
    /// miss. Null results when the data is absent or the description is of another type.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d && resources.Get<DragonBonesData>(DragonbonesNode.ResourceNames(d.path, d.atlasPaths)) is { } data
            ? new DragonbonesSkinNodeInstance(d, data, parent)
            : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
