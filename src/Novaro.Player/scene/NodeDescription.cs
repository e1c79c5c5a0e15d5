namespace Novaro.Player.Scene;

/// <summary>
/// Base record of every node description. The exact run-time type selects the node type;
/// node types add their own fields in a nested <c>Description</c> subclass.
/// </summary>
public class NodeDescription
{
    /// <summary>Unique within a scene's description table; a fresh GUID until stored data replaces it.</summary>
    public string? id = Guid.NewGuid().ToString("D");

    /// <summary>
    /// The node type's part of a live description reload: brings <paramref name="node"/> (made from this
    /// description; null when the object has none) up to <paramref name="updated"/> in place where that is
    /// enough, and answers true when no rebuild is needed. The scene calls it only with an
    /// <paramref name="updated"/> of this exact run-time type and id. The default changes nothing and answers
    /// whether the two are equal (<see cref="Scene2D.IsEqual{T}"/>), so any change rebuilds the node;
    /// descriptions that pick a child by a variable (<see cref="IVariantsDescription"/>) are checked child by
    /// child. A node type whose nodes can take a change in place overrides it; places already applied may
    /// stay when it then answers false, since the rebuild replaces the nodes anyway.
    /// </summary>
    public virtual bool UpdateInPlace(NodeInstance? node, NodeDescription updated) =>
        this is IVariantsDescription variants && updated is IVariantsDescription updatedVariants
            ? Scene2D.UpdateVariantsInPlace(node, variants, updatedVariants)
            : Scene2D.IsEqual(this, updated);
}
