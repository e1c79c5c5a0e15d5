/*
 * Supplies the test doubles and setup for scene node tests. A SceneFixture clears Scene2D's node
 * tables and registers the group, probe and pick types, after which Scene2D can build nodes from
 * their descriptions. Probe nodes log the calls they receive and can draw a coloured square, while
 * a pick node only chooses which child description is used. The fixture must be disposed, because
 * the tables it fills are static and would otherwise reach the next test.
 */
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Scene;

/// <summary>A leaf that draws on one layer: an engine object under its parent's transform for that layer.</summary>
internal sealed class ProbeDescription : NodeDescription
{
    /// <summary>
    /// Null gives a node without an engine object; a name the parent has no transform for gives no
    /// node.
    /// </summary>
    public string? layer;
    /// <summary>
    /// Makes ProbeNodeType.Create throw, for testing how a build copes with a failing node.
    /// </summary>
    public bool fail;
    /// <summary>
    /// Null makes GetBounds answer false.
    /// </summary>
    public Bounds? bounds;
    public bool hit;
    /// <summary>
    /// Null leaves the engine object without a renderer, so nothing is drawn.
    /// </summary>
    public Color? colour;
    public Vector2 size = Vector2.One;
    public Vector2 at;
}

/// <summary>A group whose one child is picked by the variable <see cref="name"/>, like a variants node.</summary>
internal sealed class PickDescription : NodeDescription, IVariantsDescription
{
    public string? name;
    public Dictionary<string, NodeDescription>? values;

    string? IVariantsDescription.VariableName => name;

    IReadOnlyDictionary<string, NodeDescription>? IVariantsDescription.Values => values;
}

/// <summary>A leaf that records every operation it receives.</summary>
internal sealed class ProbeNode : NodeInstance
{
    private readonly ProbeDescription _description;

    public ProbeNode(ProbeDescription description, TransformNodeInstance parent, EngineObject? layerTransform) : base(description.id)
    {
        _description = description;
        if (layerTransform is not null)
        {
            Object = new EngineObject("probe " + description.id, layerTransform)
            {
                LocalPosition = new Vector3(description.at, 0),
                LocalScale = new Vector3(description.size, 1),
            };
            // Only a coloured probe needs a sprite and so touches the shared white texture.
            if (description.colour is { } c)
            {
                // One unit square, so the object's scale is the drawn size.
                var white = Texture.White;
                // The zero pivot puts the square's lower left corner at the object's position: at
                // (60, 40) with size 20 it covers 60 to 80 by 40 to 60.
                var sprite = new Sprite(white, new RectangleF(0, 0, white.Width, white.Height), Vector2.Zero, white.Width);
                Object.AddComponent(new SpriteRenderer { Sprite = sprite, Color = c });
            }
        }
        // Joins the parent last, once the engine object is complete.
        parent.AddChild(this);
    }

    public EngineObject? Object { get; }

    public List<string> Calls { get; } = [];

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Stays null until SetVisible is first called, which tells "never told" from "told to hide".
    /// </summary>
    public bool? LastVisible { get; private set; }

    public override void SetZ(float z) => Calls.Add($"SetZ {z}");

    public override void SetVisible(bool visible)
    {
        LastVisible = visible;
        Object?.SetActive(visible);
        Calls.Add($"SetVisible {visible}");
    }

    public override void SetColor(string? layer, Color colour, float saturation) => Calls.Add($"SetColor {layer} {saturation}");

    public override void Animate(string? animation, float t) => Calls.Add($"Animate {animation} {t}");

    public override void SetVariables(IReadOnlyDictionary<string, string>? variables) => Calls.Add($"SetVariables {variables?.Count}");

    /// <summary>
    /// Logs the call even when there are no bounds to give; the out value is then the default and
    /// must not be used.
    /// </summary>
    public override bool GetBounds(out Bounds bounds)
    {
        Calls.Add("GetBounds");
        bounds = _description.bounds ?? default;
        return _description.bounds is not null;
    }

    public override bool HitTest(Vector2 point)
    {
        Calls.Add("HitTest");
        return _description.hit;
    }

    /// <summary>
    /// Answers from the description alone and adds nothing to Calls.
    /// </summary>
    public override List<string>? GetLayers() => _description.layer is null ? null : [_description.layer];

    public override void Update(float dt) => Calls.Add($"Update {dt}");

    public override void Destroy()
    {
        Destroyed = true;
        Object?.Destroy();
        Calls.Add("Destroy");
    }
}

/// <summary>Makes <see cref="ProbeNode"/>s; null when the layer can't be had, throws when the description says so.</summary>
internal sealed class ProbeNodeType : INodeType
{
    public List<string?> Preloaded { get; } = [];

    /// <summary>
    /// Holds ids of nodes really made: a wrong description type, a failure or a missing layer
    /// leaves Create before the id is added.
    /// </summary>
    public List<string?> Created { get; } = [];

    /// <summary>
    /// Null marks the probe as a leaf.
    /// </summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description) => Preloaded.Add(description.id);

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not ProbeDescription d)
            return null;
        if (d.fail)
            throw new InvalidOperationException("probe asked to fail");
        EngineObject? t = null;
        // The transform is fetched inside the condition, so a probe that names no layer skips the
        // lookup and goes on with a null transform.
        if (d.layer is not null && (t = parent.GetLayerTransform(d.layer)) is null)
            return null;
        Created.Add(d.id);
        return new ProbeNode(d, parent, t);
    }
}

/// <summary>
/// Stateless type for PickDescription: the variables decide the child, and the node itself is a
/// plain group.
/// </summary>
internal sealed class PickNodeType : INodeType
{
    /// <summary>
    /// Looks up the variable's value, then the child under that value. With name "mood" and a child
    /// for "sad", mood = sad answers that child, while mood = glad, an unset mood or null variables
    /// answer null.
    /// </summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables)
    {
        var d = (PickDescription)description;
        if (d.name is null || variables is null || !variables.TryGetValue(d.name, out var value))
            return null;
        return d.values is not null && d.values.TryGetValue(value, out var child) ? [child] : null;
    }

    public void Preload(IResourceRequests loader, NodeDescription description) { }

    /// <summary>
    /// Makes just the empty group; the chosen child reaches the builder through
    /// GetChildDescriptions.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent) =>
        new TransformNodeInstance(description.id, parent);
}

/// <summary>
/// Clean node tables with the group, probe and pick node types registered (the group through its
/// component, as the app does); the tables are emptied again on dispose.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    /// <summary>
    /// Carries the TransformNode component, so it has to live as long as the fixture.
    /// </summary>
    private readonly EngineObject _nodeTypes = new("node types");

    public SceneFixture()
    {
        // The reset comes first, since it would wipe any type registered before it.
        Scene2D.ResetNodeStatics();
        Groups = _nodeTypes.AddComponent<TransformNode>();
        Scene2D.RegisterNodeType<ProbeDescription>(Probes);
        Scene2D.RegisterNodeType<PickDescription>(Picks);
    }

    public TransformNode Groups { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so this instance exists when it is
    /// registered there.
    /// </summary>
    public ProbeNodeType Probes { get; } = new();

    public PickNodeType Picks { get; } = new();

    public ResourceCache Resources { get; } = new();

    public void Dispose()
    {
        _nodeTypes.Destroy();
        Scene2D.ResetNodeStatics();
    }

    /// <summary>
    /// No children become a null list, not an empty one; a partial update treats the two as
    /// different.
    /// </summary>
    public static TransformNode.Description Group(string id, float x = 0, float y = 0, float scale = 1, params NodeDescription[] children) =>
        new() { id = id, x = x, y = y, scale = scale, children = children.Length == 0 ? null : [.. children] };

    public static ProbeDescription Probe(string id, string? layer = null) => new() { id = id, layer = layer };

    /// <summary>A camera root over detached layers of the given names (no camera, so they stay unfitted at the origin).</summary>
    public static (CameraRoot Camera, EngineObject SceneRoot) Stage(params string[] layerNames)
    {
        var sceneRoot = new EngineObject("scene root");
        // ToList makes the layers once; a lazy sequence would create new ones under the root at
        // every pass over it.
        var layers = layerNames.Select(n => new SceneLayer(n, null, sceneRoot)).ToList();
        return (new CameraRoot(layers), sceneRoot);
    }
}
