using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes;

/// <summary>
/// The node type of variable switches: a plain group whose one child is the description listed under
/// the current value of an object variable. Variants built earlier stay in the tree, hidden, until the
/// scene prunes them, so switching back shows the same node again. Serves <see cref="Description"/>
/// while the component is live.
/// </summary>
public sealed class VariantsNode : Component, INodeType
{
    /// <summary>A switch on one variable. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription, IVariantsDescription
    {
        /// <summary>The object variable whose value picks the child.</summary>
        public string? name;

        /// <summary>The child for each exact value (case-sensitive, not trimmed).</summary>
        public Dictionary<string, NodeDescription>? values = new(StringComparer.Ordinal);

        string? IVariantsDescription.VariableName => name;

        IReadOnlyDictionary<string, NodeDescription>? IVariantsDescription.Values => values;
    }

    /// <summary>
    /// The one child listed under the variable's value; null when the variable is missing, null or empty,
    /// or no child is listed under that exact value.
    /// </summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables)
    {
        if (description is not Description { name: { } name, values: { } values } || variables is null)
            return null;
        if (!variables.TryGetValue(name, out var value) || string.IsNullOrEmpty(value))
            return null;
        // Stored maps may come with any comparer; the match is always exact.
        foreach (var (key, child) in values)
        {
            if (string.Equals(key, value, StringComparison.Ordinal))
                return child is null ? null : [child];
        }

        return null;
    }

    /// <summary>The switch itself needs nothing; the chosen child preloads as a child.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description) { }

    /// <summary>A plain group at the parent's origin.</summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new TransformNodeInstance(d.id, parent) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
