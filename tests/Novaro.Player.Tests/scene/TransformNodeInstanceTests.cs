/*
 * Exercises TransformNodeInstance directly, on nodes made by hand. A node keeps position,
 * rotation, scale, flip and visibility and mirrors them onto one engine transform per layer, which
 * GetLayerTransform makes on demand under the parent's transform for that layer, while
 * FindLayerTransform only looks. The tests check that this state reaches transforms made before
 * and after a change, and that calls, searches, pruning and destruction travel down the tree.
 * ProbeNode leaves record the calls they get, which is how forwarding is observed.
 */
using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.SceneFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class TransformNodeInstanceTests : IDisposable
{
    private readonly SceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Allows for float rounding in chained rotations and scales, where exact equality could fail
    /// on a correct result.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AFlippedScaledRotatedGroupTwoLevelsDownPlacesItsLeafInWorldSpace()
    {
        var (camera, sceneRoot) = Stage("bg");
        var root = new TransformNodeInstance("obj", camera);
        root.SetPosition(100, 50);
        root.SetScale(2);
        root.SetFlip(true);
        var g1 = new TransformNodeInstance("g1", root);
        g1.SetPosition(10, 5);
        g1.SetRotation(90);
        var g2 = new TransformNodeInstance("g2", g1);
        g2.SetX(3);
        g2.SetScale(0.5f);

        var leafParent = g2.GetLayerTransform("bg")!;
        // (4, 0) in g2: halved (2, 0), moved (5, 0); turned a quarter anticlockwise (0, 5), moved (10, 10);
        // mirrored and doubled (-20, 20), moved (80, 70).
        Near(new Vector3(80, 70, 0), leafParent.LocalToWorldPoint(new Vector3(4, 0, 0)));
        // The 2 of root and the 0.5 of g2 cancel to 1, and the flip leaves its sign on x.
        Near(new Vector3(-1, 1, 1), leafParent.LossyScale);

        // Changes after the transforms exist reach them at once.
        root.SetFlip(false);
        // Unmirrored, the point (10, 10) in root doubles to (20, 20) and then moves by (100, 50).
        Near(new Vector3(120, 70, 0), leafParent.LocalToWorldPoint(new Vector3(4, 0, 0)));
        // Transforms nest per layer: a node's bg transform hangs under its parent's bg transform,
        // up to the camera's.
        Assert.Same(root.FindLayerTransform("bg"), g1.FindLayerTransform("bg")!.Parent);
        Assert.Same(camera.FindLayerTransform("bg"), root.FindLayerTransform("bg")!.Parent);
        sceneRoot.Destroy();
    }

    /// <summary>
    /// The flip is held apart from the scale and only negates x, so either may be set first: a
    /// scale of 3 set after flipping still gives (-3, 3, 1).
    /// </summary>
    public static TheoryData<string, Action<TransformNodeInstance>, Vector3> ScaleCases => new()
    {
        { "scale 2, flipped", n => { n.SetScale(2); n.SetFlip(true); }, new(-2, 2, 1) },
        { "flip undone", n => { n.SetScale(2); n.SetFlip(true); n.SetFlip(false); }, new(2, 2, 1) },
        { "scaled while flipped", n => { n.SetFlip(true); n.SetScale(3); }, new(-3, 3, 1) },
        { "reset", n => { n.SetScale(3); n.SetFlip(true); n.Reset(); }, new(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void TheFlipSignsTheUniformScaleOnEveryLayerTransform(string name, Action<TransformNodeInstance> change, Vector3 expected)
    {
        var node = new TransformNodeInstance("n", null);
        // One transform exists before the change and the other is made after it, so both the
        // update of existing transforms and the starting state of new ones are checked.
        var before = node.GetLayerTransform("a")!;
        change(node);
        var after = node.GetLayerTransform("b")!;
        Assert.True(expected == before.LocalScale, $"{name}: {before.LocalScale}");
        Assert.Equal(expected, after.LocalScale);
        // The Scale property stays unsigned when flipped: 2 for (-2, 2, 1).
        Assert.Equal(Math.Abs(expected.Y), node.Scale);
    }

    [Fact]
    public void ResetKeepsTheDepthAndClearsTheRest()
    {
        var node = new TransformNodeInstance("n", null);
        // Made before the setters run, so Reset has to push the cleared values to an existing
        // transform; depth 5 survives while (7, 8) returns to zero.
        var t = node.GetLayerTransform("bg")!;
        node.SetZ(5);
        node.SetPosition(7, 8);
        node.SetRotation(30);
        node.Reset();
        Assert.Equal(new Vector3(0, 0, 5), t.LocalPosition);
        Assert.Equal(Vector3.Zero, t.LocalEulerAngles);
        Assert.Equal((0f, 5f, 0f, false), (node.X, node.Z, node.Rotation, node.Flipped));
    }

    [Fact]
    public void LayerTransformsAreMadeOnceAndStartFromTheNodesCurrentState()
    {
        var (camera, sceneRoot) = Stage("bg", "fg");
        var node = new TransformNodeInstance("n", camera);
        var bg = node.GetLayerTransform("bg");
        Assert.Same(bg, node.GetLayerTransform("bg"));
        Assert.Same(bg, node.FindLayerTransform("bg"));

        // Set while only the bg transform exists, so fg can match only if GetLayerTransform
        // applies the node's state to a transform it makes.
        node.SetVisible(false);
        node.SetPosition(1, 2);
        node.SetZ(3);
        node.SetRotation(45);
        node.SetScale(2);
        node.SetFlip(true);
        var fg = node.GetLayerTransform("fg")!;
        Assert.False(fg.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), fg.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 45), fg.LocalEulerAngles);
        Assert.Equal(new Vector3(-2, 2, 1), fg.LocalScale);
        // The engine layer has to equal that of the scene layer's own object.
        Assert.Equal(sceneRoot.FindChild("layer<fg>")!.Layer, fg.Layer);

        // Empty and unknown layers answer null and make nothing anywhere up the tree.
        Assert.Null(node.GetLayerTransform(""));
        Assert.Null(node.GetLayerTransform(null));
        Assert.Null(node.GetLayerTransform("none"));
        Assert.Null(node.FindLayerTransform("none"));
        Assert.Equal(["bg", "fg"], node.LayerNames);
        Assert.Equal(["bg", "fg"], camera.LayerNames);
        sceneRoot.Destroy();
    }

    [Fact]
    public void AFreshGroupAnswersNothingAndFindsOnlyItself()
    {
        var node = new TransformNodeInstance("n", null);
        node.Update(1);
        node.Animate("x", 0.5f);
        node.SetVariables(new Dictionary<string, string>());
        node.SetColor("bg", Color.Red, 1);
        Assert.False(node.GetBounds(out var bounds));
        Assert.Equal(default, bounds);
        Assert.False(node.HitTest(Vector2.Zero));
        Assert.Null(node.GetLayers());
        // FindChild searches below the node only, while FindNode starts with the node itself.
        Assert.Null(node.FindChild("n"));
        Assert.Same(node, node.FindNode("n"));
        Assert.Empty(node.Children);
    }

    [Fact]
    public void GroupsForwardToTheirChildrenInOrder()
    {
        var parent = new TransformNodeInstance("parent", null);
        var a = new ProbeNode(new ProbeDescription { id = "a", layer = "fg", bounds = new Bounds(new Vector3(0, 0, 0), new Vector3(2, 2, 0)) }, parent, null);
        var group = new TransformNodeInstance("g", parent);
        // Sits one group deeper than a, so matching calls on both show that the inner group
        // forwards as well.
        var b = new ProbeNode(new ProbeDescription { id = "b", layer = "bg", hit = true, bounds = new Bounds(new Vector3(5, 0, 0), new Vector3(2, 4, 0)) }, group, null);
        var c = new ProbeNode(new ProbeDescription { id = "c", layer = "fg" }, parent, null);

        // Hidden groups still pass on colour, animation and variables, but don't step their children.
        parent.SetVisible(false);
        parent.SetColor("bg", Color.Red, 0.5f);
        parent.Animate("wave", -1);
        parent.SetVariables(new Dictionary<string, string> { ["v"] = "1" });
        parent.Update(0.25f);
        parent.SetVisible(true);
        parent.Update(0.5f);
        // The 0.25 step is missing because the parent was hidden then; the other three calls went
        // through regardless.
        Assert.Equal(["SetColor bg 0.5", "Animate wave -1", "SetVariables 1", "Update 0.5"], a.Calls);
        Assert.Equal(a.Calls, b.Calls);

        Assert.True(parent.HitTest(Vector2.Zero));
        // The hit on b ends the search, so c, added later, is not asked.
        Assert.DoesNotContain("HitTest", c.Calls);
        Assert.True(parent.GetBounds(out var bounds));
        // The union of a, from (-1, -1) to (1, 1), and b, from (4, -2) to (6, 2); c was given no
        // bounds.
        Assert.Equal((new Vector3(-1, -2, 0), new Vector3(6, 2, 0)), (bounds.Min, bounds.Max));
        // Layers come in the order first met, and the fg of c is not repeated.
        Assert.Equal(["fg", "bg"], parent.GetLayers());

        Assert.Same(b, parent.FindNode("b"));
        Assert.Null(parent.FindChild("b"));
        Assert.Same(group, b.Key == group.FindChild("b")!.Key ? group : null);
        // Root stops one level below the parentless top: group and inner both answer group, while
        // the top answers itself.
        Assert.Same(group, group.Root);
        var inner = new TransformNodeInstance("inner", group);
        Assert.Same(group, inner.Root);
        Assert.Same(parent, parent.Root);
    }

    [Fact]
    public void DestroyTakesDownTheSubtreeAndItsLayerObjectsOnce()
    {
        var (camera, sceneRoot) = Stage("bg");
        var root = new TransformNodeInstance("obj", camera);
        var group = new TransformNodeInstance("g", root);
        var leaf = new ProbeNode(Probe("leaf", "bg"), group, group.GetLayerTransform("bg"));
        var rootTransform = root.FindLayerTransform("bg")!;
        var groupTransform = group.FindLayerTransform("bg")!;

        root.Destroy();
        Assert.True(leaf.Destroyed);
        Assert.True(rootTransform.IsDestroyed);
        Assert.True(groupTransform.IsDestroyed);
        Assert.Empty(root.Children);
        Assert.Empty(group.LayerNames);
        Assert.False(root.Visible);
        // The camera's own transform stays and merely loses its child.
        Assert.Empty(camera.FindLayerTransform("bg")!.Children);

        // A destroyed node ignores being shown, and a second Destroy does not reach the leaf
        // again.
        root.SetVisible(true);
        root.Destroy();
        Assert.False(root.Visible);
        Assert.Single(leaf.Calls, "Destroy");
        sceneRoot.Destroy();
    }

    [Fact]
    public void PruneWithAnEmptySetDestroysEveryChildAndKeptGroupsArePrunedInTurn()
    {
        var root = new TransformNodeInstance("obj", null);
        var kept = new TransformNodeInstance("kept", root);
        var keptLeaf = new ProbeNode(Probe("kept leaf"), kept, null);
        var dropped = new ProbeNode(Probe("dropped"), kept, null);
        var other = new ProbeNode(Probe("other"), root, null);

        // The root's own key is not needed, since Prune tests the children of the node it is
        // called on. The probe "other" goes at the top level, and "dropped" goes because the kept
        // group is entered too.
        root.Prune(new SortedSet<int> { kept.Key, keptLeaf.Key });
        Assert.Equal([kept], root.Children);
        Assert.Equal([keptLeaf], kept.Children);
        Assert.True(dropped.Destroyed && other.Destroyed);
        Assert.Empty(keptLeaf.Calls);

        root.Prune(new SortedSet<int>());
        Assert.Empty(root.Children);
        Assert.True(keptLeaf.Destroyed);
    }

    private sealed class Recorder(string id, TransformNodeInstance? parent) : TransformNodeInstance(id, parent)
    {
        public List<NodeInstance> Added { get; } = [];

        /// <summary>
        /// Notes the child before the base adds it, so the list shows that the child's constructor
        /// went through this override.
        /// </summary>
        public override void AddChild(NodeInstance child)
        {
            Added.Add(child);
            base.AddChild(child);
        }
    }

    [Fact]
    public void ANewNodeJoinsItsParentThroughTheOverridableAddChild()
    {
        var parent = new Recorder("parent", null);
        var child = new TransformNodeInstance("child", parent);
        Assert.Equal([child], parent.Added);
        Assert.Same(parent, child.Parent);

        parent.RemoveChild(child);
        // Removing a child that is already gone does nothing.
        parent.RemoveChild(child);
        Assert.Empty(parent.Children);
    }
}
