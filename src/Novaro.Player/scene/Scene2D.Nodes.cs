using Newtonsoft.Json;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Scene;

/// <summary>
/// The scene's class-wide node tables and the walks over description trees: the node-key table (node
/// id to a small number, handed out 0, 1, 2, ... and never reused while the table lives), the node-type
/// registry (exact description type to its node type, filled by the node-type components), the
/// scene size, and <see cref="PreloadTree"/> and <see cref="BuildNodes"/>. Main thread only; the
/// tables are unsynchronised.
/// </summary>
public partial class Scene2D
{
    private static readonly Dictionary<string, int> NodeKeys = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, INodeType> NodeTypes = [];

    /// <summary>Width of the scene in scene units (the space of all descriptions and commands); 0 until set.</summary>
    public static int SceneWidth { get; internal set; }

    /// <summary>Height of the scene in scene units; 0 until set.</summary>
    public static int SceneHeight { get; internal set; }

    /// <summary>The number of ids in the node-key table.</summary>
    internal static int NodeKeyCount => NodeKeys.Count;

    internal static int GetNodeKey(string? id, bool add)
    {
        if (string.IsNullOrEmpty(id))
            return -1;
        if (NodeKeys.TryGetValue(id, out var key))
            return key;
        if (!add)
            return -1;
        key = NodeKeys.Count;
        NodeKeys[id] = key;
        return key;
    }

    /// <summary>Empties the node-key table (numbering starts again at 0); only while no scene object is live.</summary>
    internal static void ClearNodeKeys() => NodeKeys.Clear();

    /// <summary>
    /// Registers <paramref name="handler"/> for descriptions of exactly type <typeparamref name="T"/> unless
    /// that type already has a node type (the first registration stays).
    /// </summary>
    public static void RegisterNodeType<T>(INodeType handler) where T : NodeDescription
    {
        ArgumentNullException.ThrowIfNull(handler);
        NodeTypes.TryAdd(typeof(T), handler);
    }

    /// <summary>Removes the entry for <typeparamref name="T"/> only when it is this very <paramref name="handler"/>.</summary>
    public static void UnregisterNodeType<T>(INodeType handler) where T : NodeDescription
    {
        if (NodeTypes.TryGetValue(typeof(T), out var registered) && ReferenceEquals(registered, handler))
            NodeTypes.Remove(typeof(T));
    }

    /// <summary>The node type registered for the exact run-time type of <paramref name="description"/>, or null.</summary>
    public static INodeType? FindNodeType(NodeDescription? description) =>
        description is not null && NodeTypes.TryGetValue(description.GetType(), out var type) ? type : null;

    /// <summary>
    /// Walks a description tree as <paramref name="variables"/> select it: adds the key of every description
    /// that has a node type to <paramref name="keys"/> (creating keys) and lets each node type preload
    /// through <paramref name="loader"/>. Either may be null. Descriptions without a node type are skipped
    /// with everything below them.
    /// </summary>
    public static void PreloadTree(IResourceRequests? loader, SortedSet<int>? keys, NodeDescription? description, IReadOnlyDictionary<string, string>? variables)
    {
        if (description is null)
            return;
        var type = FindNodeType(description);
        if (type is null)
            return;
        keys?.Add(NodeInstance.GetNodeKey(description.id, add: true));
        if (loader is not null)
            type.Preload(loader, description);
        var children = type.GetChildDescriptions(description, variables);
        if (children is null)
            return;
        foreach (var child in children)
            PreloadTree(loader, keys, child, variables);
    }

    /// <summary>
    /// Builds or refreshes the node tree of <paramref name="description"/> under <paramref name="parent"/>: an
    /// existing child with the description's key is shown again, a missing one is made by its node type.
    /// A group's children are all hidden first, then the children the variables select are built, so a
    /// branch no longer selected stays hidden (a later prune destroys it). A failure stops only this
    /// subtree; nodes already made stay.
    /// </summary>
    public static void BuildNodes(IResourceLookup resources, NodeDescription? description, TransformNodeInstance? parent, IReadOnlyDictionary<string, string>? variables)
    {
        if (description is null || parent is null)
            return;
        var type = FindNodeType(description);
        if (type is null)
            return;
        try
        {
            var node = parent.FindChild(description.id);
            if (node is not null)
                node.SetVisible(true);
            else
                node = type.Create(resources, description, parent);
            if (node is not TransformNodeInstance group)
                return;

            foreach (var child in group.Children)
                child.SetVisible(false);

            var children = type.GetChildDescriptions(description, variables);
            if (children is null)
                return;
            foreach (var child in children)
                BuildNodes(resources, child, group, variables);
        }
        catch (Exception ex)
        {
            Faults.Contain(ex, $"Scene: building node \"{description.id}\" ({description.GetType().Name})");
        }
    }

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> have the same run-time type and the same JSON
    /// text (every public field, nested records with their run-time types, maps in insertion order).
    /// Two nulls are equal. A graph that can't be written (a loop) counts as different.
    /// </summary>
    public static bool IsEqual<T>(T a, T b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        if (a.GetType() != b.GetType())
            return false;
        try
        {
            return ToJson(a) == ToJson(b);
        }
        catch (JsonException ex)
        {
            Log.WarningOnce($"Scene: comparing two {a.GetType().Name} descriptions failed: {ex.Message}");
            return false;
        }
    }

    // Created without the process-wide default settings, so nothing else can change what is compared.
    private static readonly JsonSerializer DescriptionWriter = JsonSerializer.Create();

    private static string ToJson(object value)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        DescriptionWriter.Serialize(text, value);
        return text.ToString();
    }

    /// <summary>Empties the node-key table and the node-type registry and zeroes the scene size (tests).</summary>
    internal static void ResetNodeStatics()
    {
        NodeKeys.Clear();
        NodeTypes.Clear();
        SceneWidth = 0;
        SceneHeight = 0;
    }
}
