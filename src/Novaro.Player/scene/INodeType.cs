using Novaro.Player.Resources;

namespace Novaro.Player.Scene;

/// <summary>
/// A node type: turns descriptions of one exact type into live nodes. Node-type components register
/// themselves with <see cref="Scene2D.RegisterNodeType{T}"/> while enabled.
/// </summary>
public interface INodeType
{
    /// <summary>
    /// The descriptions that become children of the node made from <paramref name="description"/>, which may
    /// depend on the scene object's variables; null for leaves.
    /// </summary>
    List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables);

    /// <summary>Asks the cache for everything <see cref="Create"/> will need (and may set limits); makes nothing.</summary>
    void Preload(IResourceRequests loader, NodeDescription description);

    /// <summary>
    /// Makes the live node, taking resources only from <paramref name="resources"/>. The new node adds itself
    /// to <paramref name="parent"/>'s children and draws under its layer transforms. Null when the
    /// description is not this type's or something it needs is missing.
    /// </summary>
    NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent);
}
