/*
 * Builds node trees from descriptions through Scene2D and checks which nodes are made, kept,
 * hidden, skipped or pruned. BuildNodes brings the children of a given parent in line with a
 * description, PreloadTree walks a description to collect keys or preload, and Prune destroys
 * nodes whose keys are not in the set. Node keys and registered node types are static state, so
 * the tests sit in one xUnit collection, which runs them one at a time, and each test instance
 * makes and disposes its own SceneFixture.
 */
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using static Novaro.Player.Tests.Scene.SceneFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class SceneTreeBuildTests : IDisposable
{
    private readonly SceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// An object whose group holds a leaf on "bg" and a pick node that shows either a leaf on "fg" (v = 1)
    /// or a group with a leaf on "bg" (v = 2).
    /// </summary>
    private static TransformNode.Description ObjectDescription() =>
        Group("g", x: 10, children:
        [
            Probe("a", "bg"),
            new PickDescription
            {
                id = "p",
                name = "v",
                values = new()
                {
                    ["1"] = Probe("b1", "fg"),
                    ["2"] = Group("b2", y: 3, children: Probe("c", "bg")),
                },
            },
        ]);

    /// <summary>
    /// Writes a tree as text, groups as name[children] with "-" for hidden: p[b1-,b2[c]] has b1
    /// hidden. A probe is marked only when LastVisible is exactly false, so one with a null value
    /// reads as visible.
    /// </summary>
    private static string Shape(NodeInstance node) => node switch
    {
        TransformNodeInstance g => $"{Name(g)}{(g.Visible ? "" : "-")}[{string.Join(",", g.Children.Select(Shape))}]",
        ProbeNode p => Name(p) + (p.LastVisible == false ? "-" : ""),
        _ => "?",
    };

    /// <summary>
    /// Listed in the order the first test first meets them, so that each index equals the id's key
    /// there; b1 precedes b2 because v = 1 is built first.
    /// </summary>
    private static readonly string[] Ids = ["Camera", "obj", "g", "a", "p", "b1", "b2", "c"];

    /// <summary>
    /// Looks keys up with adding switched off, so that printing a tree hands out none and cannot
    /// disturb the order under test.
    /// </summary>
    private static string Name(NodeInstance node) => Ids.FirstOrDefault(id => NodeInstance.GetNodeKey(id, false) == node.Key) ?? "?";

    private static string EnginePath(EngineObject o)
    {
        var names = new List<string>();
        // Climbs from the leaf to the top, so the names are gathered leaf first and have to be
        // reversed for a path that starts at the root.
        for (var e = o; e is not null; e = e.Parent)
            names.Add(e.Name == "" ? "·" : e.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Fact]
    public void ADescribedTreeIsBuiltRebuiltForNewVariablesAndPruned()
    {
        var (camera, sceneRoot) = Stage("bg", "fg");
        var root = new TransformNodeInstance("obj", camera);
        var description = ObjectDescription();

        Scene2D.BuildNodes(_scene.Resources, description, root, new Dictionary<string, string> { ["v"] = "1" });
        Assert.Equal("obj[g[a,p[b1]]]", Shape(root));
        var g = (TransformNodeInstance)root.FindNode("g")!;
        Assert.Equal(10, g.X);
        Assert.Equal(["bg", "fg"], g.LayerNames.Order());
        // Each layer's engine hierarchy mirrors the node tree down to the leaf's own object.
        var a = (ProbeNode)root.FindNode("a")!;
        var b1 = (ProbeNode)root.FindNode("b1")!;
        // The two dots are the unnamed bg transforms of obj and g. The path of b1 has a third, for
        // the pick node between g and the leaf.
        Assert.Equal("scene root/layer<bg>/camera/·/·/probe a", EnginePath(a.Object!));
        Assert.Equal("scene root/layer<fg>/camera/·/·/·/probe b1", EnginePath(b1.Object!));
        Assert.Same(g.FindLayerTransform("fg"), b1.Object!.Parent!.Parent);

        // Switching the variable hides the branch no longer picked and builds the new one; nothing is remade.
        Scene2D.BuildNodes(_scene.Resources, description, root, new Dictionary<string, string> { ["v"] = "2" });
        Assert.Equal("obj[g[a,p[b1-,b2[c]]]]", Shape(root));
        // A second "a" would appear here if the rebuild had remade it.
        Assert.Equal(["a", "b1", "c"], _scene.Probes.Created);
        Assert.False(b1.Object!.ActiveInHierarchy);

        // The keys a batch can produce under v = 2 only: pruning destroys b1 and its engine object.
        var keys = new SortedSet<int> { root.Key };
        // With no loader the walk only gathers keys. The root's key is put in by hand, since the
        // description starts at g and does not cover obj.
        Scene2D.PreloadTree(null, keys, description, new Dictionary<string, string> { ["v"] = "2" });
        Assert.Equal(new[] { "g", "a", "p", "b2", "c" }.Select(id => NodeInstance.GetNodeKey(id, false)).Append(root.Key).Order(), keys);
        root.Prune(keys);
        Assert.Equal("obj[g[a,p[b2[c]]]]", Shape(root));
        Assert.True(b1.Destroyed);
        Assert.True(b1.Object.IsDestroyed);
        Assert.Null(root.FindNode("b1"));
        Assert.False(a.Destroyed);

        // Keys outlive the nodes, handed out in first-seen order.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Ids.Select(id => NodeInstance.GetNodeKey(id, false)));
        sceneRoot.Destroy();
    }

    [Fact]
    public void NodeKeysAreHandedOutInFirstSeenOrderAndOnlyWhenAdding()
    {
        Assert.Equal(0, NodeInstance.GetNodeKey("a", true));
        Assert.Equal(1, NodeInstance.GetNodeKey("b", true));
        Assert.Equal(0, NodeInstance.GetNodeKey("a", true));
        // Without adding, an unknown id answers -1 and stays unregistered, which is why the count
        // below is 2, for a and b.
        Assert.Equal(-1, NodeInstance.GetNodeKey("c", false));
        Assert.Equal(-1, NodeInstance.GetNodeKey("", true));
        Assert.Equal(-1, NodeInstance.GetNodeKey(null, true));
        Assert.Equal(2, Scene2D.NodeKeyCount);

        var parent = new TransformNodeInstance("parent", null);
        var nameless = new TransformNodeInstance("", parent);
        Assert.Equal(-1, nameless.Key);
        Assert.Null(parent.FindChild(""));
        Assert.Null(parent.FindNode(""));
        Assert.Null(parent.FindNode("never made"));
        // The third key belongs to parent: neither the nameless node nor the failed searches took
        // one.
        Assert.Equal(3, Scene2D.NodeKeyCount);
    }

    [Fact]
    public void TheFirstRegisteredNodeTypeServesUntilItIsUnregistered()
    {
        var host = new EngineObject("node types");
        var second = host.AddComponent<TransformNode>();
        var parent = new TransformNodeInstance("parent", null);
        var description = Group("x");

        Assert.Same(_scene.Groups, Scene2D.FindNodeType(description));
        second.Enabled = false; // unregistering the second changes nothing
        Assert.Same(_scene.Groups, Scene2D.FindNodeType(description));
        second.Enabled = true;
        _scene.Groups.Enabled = false; // the first leaves, though the second is still enabled
        // Lookup does not fall back to the second component: it was enabled while the first held
        // the place, and it is not promoted when the first leaves.
        Assert.Null(Scene2D.FindNodeType(description));

        // With no type to serve the description, building adds no child and preloading adds no
        // key, and neither throws.
        Scene2D.BuildNodes(_scene.Resources, description, parent, null);
        var keys = new SortedSet<int>();
        Scene2D.PreloadTree(_scene.Resources, keys, description, null);
        Assert.Empty(parent.Children);
        Assert.Empty(keys);
        host.Destroy();
    }

    /// <summary>
    /// Adds nothing to its base, so only a comparison of exact types can tell the two apart.
    /// </summary>
    private sealed class DerivedGroupDescription : TransformNode.Description;

    [Fact]
    public void DescriptionsAreMatchedByTheirExactType()
    {
        var parent = new TransformNodeInstance("parent", null);
        Scene2D.BuildNodes(_scene.Resources, new DerivedGroupDescription { id = "d" }, parent, null);
        Scene2D.BuildNodes(_scene.Resources, new EmptyNodeDescription("e"), parent, null);
        Scene2D.BuildNodes(_scene.Resources, null, parent, null);
        Assert.Empty(parent.Children);
        Assert.Null(_scene.Groups.Create(_scene.Resources, Probe("p"), parent));
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void BuildingTwiceMakesNodesOnceAndKeepsADroppedChildHidden()
    {
        var parent = new TransformNodeInstance("parent", null);
        var description = Group("g", children: [Probe("a"), Probe("b")]);
        Scene2D.BuildNodes(_scene.Resources, description, parent, null);
        var g = (TransformNodeInstance)parent.FindChild("g")!;
        // Hidden by hand so that the second build has to show it again, as the Visible check below
        // expects.
        g.SetVisible(false);

        description.children!.RemoveAt(1);
        Scene2D.BuildNodes(_scene.Resources, description, parent, null);

        Assert.Single(parent.Children);
        Assert.True(g.Visible);
        Assert.Equal(["a", "b"], _scene.Probes.Created);
        var b = (ProbeNode)g.FindChild("b")!;
        // The second build shows a, while b, no longer described, is hidden but kept alive.
        Assert.Equal([true, false], g.Children.Cast<ProbeNode>().Select(p => p.LastVisible == true));
        Assert.False(b.Destroyed);
    }

    [Fact]
    public void AChildThatFailsOrCannotBeMadeLeavesTheRestBuilt()
    {
        var (camera, sceneRoot) = Stage("bg");
        var root = new TransformNodeInstance("obj", camera);
        var description = Group("g", children:
        [
            Probe("a"),
            new ProbeDescription { id = "boom", fail = true },
            Probe("no such layer", "missing"),
            Group("h", children: Probe("c", "bg")),
        ]);
        Scene2D.BuildNodes(_scene.Resources, description, root, null);

        var g = (TransformNodeInstance)root.FindChild("g")!;
        Assert.Equal(["a", "c"], _scene.Probes.Created);
        // The two are a and h; the failing probe and the one on a missing layer leave no child
        // behind, and h after them is still built.
        Assert.Equal(2, g.Children.Count());
        Assert.NotNull(g.FindNode("c"));
        // Asking for a layer no scene layer has made no engine objects on the way up.
        Assert.Null(g.FindLayerTransform("missing"));
        Assert.Equal(["bg"], camera.LayerNames);
        sceneRoot.Destroy();
    }

    [Fact]
    public void PreloadTreeCollectsKeysWithoutALoaderAndPreloadsWithoutAKeySet()
    {
        var description = Group("g", children: [Probe("a"), new EmptyNodeDescription("unknown"), Group("h", children: Probe("b"))]);

        var keys = new SortedSet<int>();
        Scene2D.PreloadTree(null, keys, description, null);
        // Four keys, for g, a, h and b. The description of an unknown type adds none and gets its
        // id no key, yet h after it is still walked.
        Assert.Equal(4, keys.Count);
        Assert.Equal(-1, NodeInstance.GetNodeKey("unknown", false));
        Assert.Empty(_scene.Probes.Preloaded);

        // The key set is as optional as the loader: without it the walk still reaches both probes,
        // in tree order.
        Scene2D.PreloadTree(_scene.Resources, null, description, null);
        Assert.Equal(["a", "b"], _scene.Probes.Preloaded);
    }
}
