/*
 * Times a scene object's node tree as it is built, rebuilt, searched and moved under a camera.
 * Setup registers a minimal leaf type, makes a camera over three layers and describes the tree
 * once. BuildNew and BuildAgain both build from that one description, while FindLastLeaf searches
 * the object that Setup built and BuildAgain keeps rebuilding. Node types live in static state on
 * Scene2D, so Setup and Cleanup both reset it.
 */
using BenchmarkDotNet.Attributes;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;

namespace Novaro.Bench.Scene;

/// <summary>
/// One scene object of 20 groups with 25 leaves each, spread over three layers: building it, building it
/// again (what every batch does to a kept object), finding its last leaf by id, and moving the camera root.
/// </summary>
[MemoryDiagnoser]
public class SceneTreeBench
{
    private static readonly string[] LayerNames = ["bg", "mid", "fg"];

    private sealed class LeafDescription : NodeDescription
    {
        public string? layer;
    }

    private sealed class Leaf : NodeInstance
    {
        /// <summary>
        /// Attaches itself to the parent, so Create only has to construct it.
        /// </summary>
        public Leaf(string? id, TransformNodeInstance parent) : base(id) => parent.AddChild(this);
    }

    private sealed class LeafType : INodeType
    {
        public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

        public void Preload(IResourceRequests loader, NodeDescription description) { }

        /// <summary>
        /// Gives null, and so no node, when the parent knows no layer of the description's name.
        /// The cast holds because Setup registers this type for LeafDescription.
        /// </summary>
        public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
        {
            var d = (LeafDescription)description;
            if (parent.GetLayerTransform(d.layer) is null)
                return null;
            return new Leaf(d.id, parent);
        }
    }

    private readonly ResourceCache _resources = new();
    private EngineObject _nodeTypes = null!;
    private EngineObject _stage = null!;
    private CameraRoot _camera = null!;
    private TransformNodeInstance _object = null!;
    private TransformNode.Description _description = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        Scene2D.ResetNodeStatics();
        _nodeTypes = new EngineObject("node types");
        _nodeTypes.AddComponent<TransformNode>();
        Scene2D.RegisterNodeType<LeafDescription>(new LeafType());

        _stage = new EngineObject("stage");
        var layers = LayerNames.Select(n => new SceneLayer(n, null, _stage)).ToList();
        _camera = new CameraRoot(layers);
        _camera.SetInfluence("bg", 0.25f);
        _camera.SetInfluence("mid", 0.5f);

        _description = new TransformNode.Description { id = "object" };
        for (var g = 0; g < 20; g++)
        {
            var group = new TransformNode.Description { id = $"g{g}", x = g };
            // Layers rotate with l % 3, so leaf 0 is on "bg", 1 on "mid", 2 on "fg" and 24 on "bg"
            // again: 9, 8 and 8 leaves a group.
            for (var l = 0; l < 25; l++)
                group.AddChild(new LeafDescription { id = $"g{g}.l{l}", layer = LayerNames[l % 3] });
            _description.AddChild(group);
        }
        _object = new TransformNodeInstance("Object<o>", _camera);
        Scene2D.BuildNodes(_resources, _description, _object, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _camera.Destroy();
        _stage.Destroy();
        _nodeTypes.Destroy();
        Scene2D.ResetNodeStatics();
    }

    [Benchmark]
    public void BuildNew()
    {
        var root = new TransformNodeInstance("Object<new>", _camera);
        Scene2D.BuildNodes(_resources, _description, root, null);
        // The new root is destroyed and taken off the camera in the same operation, so trees do
        // not pile up between calls; the measured time therefore includes the teardown.
        root.Destroy();
        _camera.RemoveChild(root);
    }

    [Benchmark]
    public void BuildAgain() => Scene2D.BuildNodes(_resources, _description, _object, null);

    /// <summary>
    /// The id must follow the loop bounds in Setup: group 19 of 20, leaf 24 of 25.
    /// </summary>
    [Benchmark]
    public NodeInstance? FindLastLeaf() => _object.FindNode("g19.l24");

    /// <summary>
    /// Steps the position on each call, so the camera is given a new place rather than the one it
    /// already has.
    /// </summary>
    [Benchmark]
    public void MoveCamera() => _camera.SetPosition(_x += 0.5f, 1);
}
