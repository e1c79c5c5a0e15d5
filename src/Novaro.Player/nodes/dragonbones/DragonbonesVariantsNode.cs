using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>The node type that lets the scene object's variables choose an armature's slot displays and animation.</summary>
public sealed class DragonbonesVariantsNode : Component, INodeType
{
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;

        /// <summary>Per slot, its displays in file order, each with the conditions that choose it.</summary>
        public Dictionary<string, Dictionary<string, Conditions>>? slots;

        /// <summary>Animations in file order, each with its conditions.</summary>
        public Dictionary<string, Conditions>? animations;
    }

    /// <summary>A conjunction: every condition holds (an empty or missing list always holds).</summary>
    public sealed class Conditions
    {
        public List<Condition>? conditions;

        public bool Check(IReadOnlyDictionary<string, string>? variables)
        {
            foreach (var c in conditions ?? [])
            {
                if (c is null || !c.Check(variables))
                    return false;
            }

            return true;
        }
    }

    /// <summary>A variable having one of the values (or, negated, not having any); no values match no value.</summary>
    public sealed class Condition
    {
        public bool negative;
        public string? name;
        public SortedSet<string>? values;

        public bool Check(IReadOnlyDictionary<string, string>? variables)
        {
            var found = name is not null && variables is not null && variables.TryGetValue(name, out var value)
                && value is not null && values is not null && values.Contains(value, StringComparer.Ordinal);
            return found != negative;
        }
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description) { }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new DragonbonesVariantsNodeInstance(parent, d) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
