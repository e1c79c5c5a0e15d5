/*
 * Checks the object tree: placement through nested parents, reparenting, layers, activation,
 * search and destruction. Several placement tests share FlippedChain, whose mirrored root and
 * turned, scaled child catch errors that a plain chain would hide. The lifecycle tests attach
 * Recorder components, which append their hooks to a list, and compare that list with the expected
 * order. Tests that need frames or loop roots build a TestHost and give its loop to the root
 * object; the others run with no loop.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.Tests.Objects;

public sealed class EngineObjectTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // root: at (10,0,0), mirrored in x; child: at (2,3,0), turned 90° about z, scale 2; leaf at (1,0,0).
    private static (EngineObject Root, EngineObject Child, EngineObject Leaf) FlippedChain()
    {
        var root = new EngineObject("root") { LocalPosition = new(10, 0, 0), LocalScale = new(-1, 1, 1) };
        var child = new EngineObject("child", root)
        {
            LocalPosition = new(2, 3, 0),
            LocalEulerAngles = new(0, 0, 90),
            LocalScale = new(2, 2, 2),
        };
        var leaf = new EngineObject("leaf", child) { LocalPosition = new(1, 0, 0) };
        return (root, child, leaf);
    }

    [Fact]
    public void WorldPlacementGoesThroughNestedParentsWithAFlip()
    {
        var (_, child, leaf) = FlippedChain();

        // (1,0,0) scaled by 2, turned to (0,2,0), moved to (2,5,0); mirrored to (-2,5,0), moved to (8,5,0).
        Near(new(8, 5, 0), leaf.WorldPosition);
        // Scales multiply down the chain: x is -1 · 2 · 1 = -2, so the mirror shows as a negative
        // sign.
        Near(new(-2, 2, 2), leaf.LossyScale);
        Near(new(8, 5, 0), child.LocalToWorldPoint(new(1, 0, 0)));
        Near(new(1, 0, 0), child.WorldToLocalPoint(new(8, 5, 0)));
        Near(new(0.5f, 0.25f, 0), child.WorldToLocalPoint(child.LocalToWorldPoint(new(0.5f, 0.25f, 0))));

        // The setter must undo the mirror, the turn and the scale to find the local position that
        // lands on the world origin.
        leaf.WorldPosition = new(0, 0, 0);
        Near(Vector3.Zero, leaf.WorldPosition);
    }

    [Fact]
    public void AZeroScaleParentGivesZeroInsteadOfNan()
    {
        var root = new EngineObject("root") { LocalScale = Vector3.Zero };
        var child = new EngineObject("child", root);
        // A scale of 0 has no inverse: dividing by it would give infinity for 3/0 and NaN for 0/0,
        // so the conversion answers zero.
        Assert.Equal(Vector3.Zero, child.WorldToLocalPoint(new(3, 4, 5)));
    }

    public static TheoryData<bool> KeepWorld => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void ReparentingIntoAndOutOfAFlippedParent(bool keepWorld)
    {
        var (_, child, _) = FlippedChain();
        var mover = new EngineObject("mover")
        {
            LocalPosition = new(1, 2, 3),
            LocalEulerAngles = new(0, 0, 30),
            LocalScale = new(1, 1, 1),
        };
        // Two markers, one along mover's x axis and one along its y axis, show a wrong turn or
        // mirror that mover's own position would not. Before the move they stand at about (1.866,
        // 2.5, 3) and (0.5, 2.866, 3).
        var probe = new EngineObject("probe", mover) { LocalPosition = new(1, 0, 0) };
        var up = new EngineObject("up", mover) { LocalPosition = new(0, 1, 0) };
        var worldBefore = probe.WorldPosition;
        var upBefore = up.WorldPosition;

        mover.SetParent(child, keepWorld);
        Assert.Same(child, mover.Parent);
        Assert.Contains(mover, child.Children);
        if (keepWorld)
        {
            Near(worldBefore, probe.WorldPosition);
            Near(upBefore, up.WorldPosition);
            Near(new(1, 1, 1), mover.LossyScale);
        }
        else
        {
            Near(new(1, 2, 3), mover.LocalPosition);
            // The local numbers stay, so the world place changes: (1,2,3) scaled to (2,4,6),
            // turned to (-4,2,6), moved to (-2,5,6), mirrored to (2,5,6), moved to (12,5,6).
            Near(child.LocalToWorldPoint(new(1, 2, 3)), mover.WorldPosition);
        }

        mover.SetParent(null, keepWorld);
        Assert.Null(mover.Parent);
        Assert.DoesNotContain(mover, child.Children);
        if (keepWorld)
        {
            Near(worldBefore, probe.WorldPosition);
            Near(upBefore, up.WorldPosition);
            Near(new(1, 1, 1), mover.LocalScale);
        }
        else
            Near(new(1, 2, 3), mover.WorldPosition);
    }

    [Fact]
    public void ReparentingUnderItsOwnDescendantIsRefused()
    {
        var (root, _, leaf) = FlippedChain();
        Assert.Throws<ArgumentException>(() => root.SetParent(leaf));
        // The refusal leaves the tree as it was; a loop of parents would give walks up or down the
        // tree no end.
        Assert.Null(root.Parent);
    }

    public static TheoryData<Vector3> EulerRows => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(-45, 170, -100), new(90, 30, 0), new(-90, 0, 45), new(0, 0, 180),
    };

    [Theory]
    [MemberData(nameof(EulerRows))]
    public void RotationSetAsAQuaternionReadsBackAsTheSameTurn(Vector3 degrees)
    {
        var q = RotationMath.FromEulerDegrees(degrees);
        // Different degrees can name the same turn, such as 180 and -180 about z, so quaternions
        // are compared. Their dot product is the cosine of half the angle between them; 0.9999
        // allows about 1.6 degrees.
        var again = RotationMath.FromEulerDegrees(RotationMath.ToEulerDegrees(q));
        // q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"{degrees} came back as {RotationMath.ToEulerDegrees(q)}");
    }

    [Fact]
    public void RenderLayerIsCopiedFromTheParentAndSetDownTheTree()
    {
        var root = new EngineObject("root") { Layer = 5 };
        var child = new EngineObject("child", root);
        Assert.Equal(5, child.Layer);

        root.Layer = 6; // a later change of the parent alone does not move existing children
        Assert.Equal(5, child.Layer);

        // leaf starts on 5, copied from child and not from root's 6, and the recursive call then
        // overwrites the layer of all three.
        var leaf = new EngineObject("leaf", child);
        root.SetLayerRecursively(9);
        Assert.Equal([9, 9, 9], new[] { root.Layer, child.Layer, leaf.Layer });
    }

    [Fact]
    public void DestroyTakesTheSubtreeRunsHooksOnceAndIsSafeTwice()
    {
        var host = new TestHost();
        var root = new EngineObject("root", host.Loop);
        var child = new EngineObject("child", root);
        var log = new List<string>();
        child.AddComponent(new Recorder("c", log));
        root.AddComponent(new Recorder("r", log));
        host.StepFrame();
        // Drops the entries of the first frame, so the log holds what Destroy causes.
        log.Clear();

        root.Destroy();
        root.Destroy();
        child.Destroy();

        // The child goes before its parent, and within an object disable comes before destroy. The
        // second root.Destroy and the child.Destroy add nothing.
        Assert.Equal(["c.disable", "c.destroy", "r.disable", "r.destroy"], log);
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.Empty(host.Loop.Roots);
        Assert.Empty(root.Components);
        Assert.Throws<InvalidOperationException>(() => new EngineObject("late", root));

        host.StepFrames(2);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void ADestroyHookThatThrowsStillTakesTheObjectOutOfTheTree()
    {
        var host = new TestHost(); // rethrows game-code failures
        var root = new EngineObject("root", host.Loop);
        var child = new EngineObject("child", root);
        child.AddComponent(new Recorder("c", [])).OnDestroyDo = () => throw new InvalidOperationException("hook");

        // The hook's exception reaches the caller, yet the child must be gone from its parent's
        // list by then.
        Assert.Throws<InvalidOperationException>(child.Destroy);
        Assert.Empty(root.Children);
        root.Destroy(); // must not meet the half-destroyed child again
        Assert.Empty(host.Loop.Roots);
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheParentsAndDrivesEnableHooks()
    {
        var root = new EngineObject("root");
        var child = new EngineObject("child", root);
        var log = new List<string>();
        var recorder = child.AddComponent(new Recorder("c", log));

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        child.SetActive(false);
        root.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        recorder.Enabled = false;
        recorder.Enabled = true;

        // Adding the recorder enables it; root off disables it; child off and root on change
        // nothing, as the child stays inactive throughout; child on enables it; the two Enabled
        // settings give the last two entries.
        Assert.Equal(["c.enable", "c.disable", "c.enable", "c.disable", "c.enable"], log);
    }

    [Fact]
    public void FindsChildrenAndComponentsByNameAndType()
    {
        var (root, child, leaf) = FlippedChain();
        var recorder = leaf.AddComponent(new Recorder("x", []));
        Assert.Same(child, root.FindChild("child"));
        // FindChild looks at direct children, while FindDescendant goes deeper; likewise
        // GetComponent stays on the object itself.
        Assert.Null(root.FindChild("leaf"));
        Assert.Same(leaf, root.FindDescendant("leaf"));
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
    }
}

/// <summary>Records its hooks as "name.hook".</summary>
internal sealed class Recorder(string name, List<string> log) : Component
{
    public Action? OnUpdateDo { get; set; }
    protected override void OnEnable() => log.Add(name + ".enable");
    protected override void OnDisable() => log.Add(name + ".disable");
    protected override void Start() => log.Add(name + ".start");
    protected override void Update()
    {
        log.Add(name + ".update");
        OnUpdateDo?.Invoke();
    }
    protected override void OnApplicationPause(bool paused) => log.Add(name + (paused ? ".pause" : ".resume"));
    public Action? OnDestroyDo { get; set; }
    protected override void OnDestroy()
    {
        // Logged before the action runs, so the entry is kept when the action throws.
        log.Add(name + ".destroy");
        OnDestroyDo?.Invoke();
    }
}
