using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>The older node type that dresses an armature by a line of grouped tags each time it is shown.</summary>
public sealed class DragonbonesTagsNode : Component, INodeType
{
    public sealed class Description : NodeDescription
    {
        /// <summary>The armature node dressed; null for the first one met in the object.</summary>
        public string? dragonbonesID;

        /// <summary>Comma-separated tags, "group:tag" switching the group (see <see cref="ParseTags"/>).</summary>
        public string? tags;

        public SortedSet<string>? ignoreSlots;
    }

    /// <summary>
    /// Groups in first-appearance order with their tags: parts are cut at commas, untrimmed; a part without a
    /// colon is a tag of the current group (at first "tag"); "g:v" makes g current and v (when not empty) its
    /// tag; parts that are empty or begin with a colon are skipped.
    /// </summary>
    public static List<(string Group, List<string> Tags)> ParseTags(string? text)
    {
        var groups = new List<(string Group, List<string> Tags)>();
        if (string.IsNullOrEmpty(text))
            return groups;
        var current = "tag";
        List<string> Group(string name)
        {
            var i = groups.FindIndex(g => g.Group == name);
            if (i >= 0)
                return groups[i].Tags;
            groups.Add((name, []));
            return groups[^1].Tags;
        }

        foreach (var part in text.Split(','))
        {
            if (part.Length == 0)
                continue;
            var colon = part.IndexOf(':');
            if (colon < 0)
            {
                Group(current).Add(part);
                continue;
            }

            if (colon == 0)
                continue;
            current = part[..colon];
            var tags = Group(current);
            var tag = part[(colon + 1)..];
            if (tag.Length > 0)
                tags.Add(tag);
        }

        return groups;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description) { }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        description is Description d ? new DragonbonesTagsNodeInstance(parent, d) : null;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
