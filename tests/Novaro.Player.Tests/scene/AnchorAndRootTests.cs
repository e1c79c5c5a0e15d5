/*
 * Checks how anchors, object roots and imposters behave on a live stage with the layers "back" and
 * "middle". Each test runs its work through OnStage, which builds the stage inside Gpu.Run and
 * disposes it afterwards; most assertions are then made on the values handed back. Positions are
 * followed from an object's root through its layer transforms, and imposters are judged by
 * rendered pixels and by the textures they hold from the pool.
 */
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The imposter test measures the static
/// RenderTexturePool.InUseCount as a difference, which a parallel user of the pool would upset.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class AnchorAndRootTests
{
    /// <summary>
    /// The stage is disposed before the result reaches the caller, so work should read out plain
    /// values while it runs and not return things that still need the stage.
    /// </summary>
    private static T OnStage<T>(Func<StageFixture, T> work) => Gpu.Run(() =>
    {
        using var f = new StageFixture("back", "middle");
        return work(f);
    });

    private static AnchorNode.Description Anchor(string id, string layer, float x, float y, float scale = 1) => new() { id = id, layer = layer, x = x, y = y, scale = scale };

    /// <summary>An anchor's world point in the scene's units (the camera root's transform for the layer).</summary>
    private static Vector2 InScene(StageFixture f, AnchorNodeInstance a)
    {
        // Goes from world units back into the layer's own units, then rounds to three decimals so
        // that float error does not break the exact comparisons.
        var world = a.GetAnchorPosition();
        var local = f.Scene.CameraRoot!.FindLayerTransform(a.LayerName)!.WorldToLocalPoint(new Vector3(world, 0));
        return new Vector2(MathF.Round(local.X, 3), MathF.Round(local.Y, 3));
    }

    [Fact]
    public void AnAnchorSitsAtItsPlaceUnderTheObjectAndFollowsAFlip()
    {
        var (plain, flipped, scale, flippedScale) = OnStage(f =>
        {
            f.Describe(new TransformNode.Description { id = "g", children = [Anchor("hand", "middle", 50, 120, 2)] });
            f.Batch(Add("o", "g"));
            var root = f.Scene.GetObject("o")!.Root;
            root.SetPosition(300, 0);
            var hand = (AnchorNodeInstance)root.FindNode("hand")!;
            var a = InScene(f, hand);
            var s = hand.GetAnchorScale();
            // The flip mirrors around the root's place: the anchor is 50 to the right of 300
            // before it, at 350, and 50 to the left after it, at 250.
            root.SetFlip(true);
            return (a, InScene(f, hand), s, hand.GetAnchorScale());
        });
        Assert.Equal(new Vector2(350, 120), plain);
        Assert.Equal(new Vector2(250, 120), flipped);
        // The anchor's own scale times the layer's fit: positive also when mirrored.
        var u = 2f * SceneStage.ViewSize / 360f;
        Assert.Equal(2 * u, scale, 5);
        Assert.Equal(scale, flippedScale, 5);
    }

    [Fact]
    public void AnAnchorOnALayerTheSceneLacksIsNotMadeAndLeavesNothingBehind()
    {
        var (made, children, queries) = OnStage(f =>
        {
            var parent = new TransformNodeInstance("p", f.Scene.CameraRoot);
            var made = new AnchorNode().Create(new ResourceCache(), Anchor("a", "nowhere", 1, 1), parent);
            // An anchor without a parent has no layer transform to ask, and must answer with zero
            // and a scale of 1 instead of failing.
            var loose = new AnchorNodeInstance("b", null, "nowhere");
            return (made, parent.Children.Count(), (loose.GetAnchorPosition(), loose.GetAnchorScale()));
        });
        Assert.Null(made);
        Assert.Equal(0, children);
        Assert.Equal((Vector2.Zero, 1f), queries);
    }

    [Fact]
    public void AnObjectRootWritesItsFactorAndOffsetOnTopAndResetClearsBoth()
    {
        var r = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 10, 10));
            f.Batch(Add("o", "a"));
            var root = f.Scene.GetObject("o")!.Root;
            var t = root.FindLayerTransform("middle")!;
            root.SetPosition(100, 50);
            root.SetScale(2);
            root.SetFlip(true);
            root.SetScaleFactor(0.5f, 1);
            root.Offset = new Vector3(-316, 0, 0);
            // Scale 2 times the factor (0.5, 1) gives (1, 2), and the flip turns x into -1. The
            // offset is added to the position unscaled: 100 - 316 is -216, while y stays 50.
            root.ApplyPosition();
            var moved = (t.LocalScale, t.LocalPosition);
            // A layer transform made meanwhile starts off its place too.
            var back = root.GetLayerTransform("back")!;
            var late = (back.LocalScale, back.LocalPosition);
            root.Reset();
            return (moved, late, (t.LocalScale, t.LocalPosition), root.Position, root.Scale, root.Flipped);
        });
        // The depth is taken from the result, because only its staying the same through the move
        // and the reset matters here.
        var z = r.moved.LocalPosition.Z;
        Assert.Equal((new Vector3(-1, 2, 1), new Vector3(-216, 50, z)), r.moved);
        Assert.Equal(r.moved, r.late);
        Assert.Equal((Vector3.One, new Vector3(0, 0, z)), r.Item3);
        Assert.Equal((Vector2.Zero, 1f, false), (r.Item4, r.Item5, r.Item6));
    }

    [Fact]
    public void AnImposterSnapsEachLayerAndShowsTheSnapshotThroughItsMaterial()
    {
        var r = OnStage(f =>
        {
            f.Picture("red.png", 4, 4, (_, _) => new Color32(255, 0, 0));
            // The two pictures lie on different layers, so the imposter needs one texture and one
            // material for each. The rear one has no file and is drawn white.
            f.Describe(new TransformNode.Description
            {
                id = "pair",
                children = [Image("front", "middle", 100, 100, 100, 100, "red.png"), Image("rear", "back", 300, 100, 100, 100)],
            });
            f.Batch(Add("o", "pair"));
            var o = f.Scene.GetObject("o")!;
            // Taken as a baseline, since other users may already hold textures from the pool.
            var inUse = RenderTexturePool.InUseCount;
            var fade = new Material(Shader.Find(SceneShaders.Fade)!);
            var imposter = new ObjectImposter("o", o, fade, f.Stage.ImposterCamera);
            var counts = (imposter.Materials.Count, imposter.Textures.Count, RenderTexturePool.InUseCount - inUse, imposter.Node!.LayerNames.Count());
            var stillVisible = o.IsVisible;
            // With the object hidden, the colours rendered below can come only from the imposter.
            // At progress 0.5 red and white show at half strength over black, and the gap at x 250
            // stays black.
            o.SetVisible(false);
            imposter.SetProgress(0.5f);
            var p = f.Render();
            imposter.Destroy();
            var released = RenderTexturePool.InUseCount - inUse;
            // The imposter's own node must be gone from the camera root, leaving the object's root
            // as its one child.
            Assert.Same(o.Root, f.Scene.CameraRoot!.Children.Single());

            o.Imposter = null;
            // Taking a snapshot of a hidden object must leave it hidden afterwards.
            var hiddenShot = new ObjectImposter("o", o, fade, f.Stage.ImposterCamera);
            var hiddenAfter = o.IsVisible;
            hiddenShot.Destroy();
            return (counts, stillVisible, p.AtWorld(150, 150), p.AtWorld(350, 150), p.AtWorld(250, 150), released, hiddenAfter);
        });
        Assert.Equal((2, 2, 2, 2), r.counts);
        Assert.True(r.stillVisible);
        ColorAssert.Near(new Color32(128, 0, 0), r.Item3);
        ColorAssert.Near(new Color32(128, 128, 128), r.Item4);
        Assert.Equal(new Color32(0, 0, 0), r.Item5);
        Assert.Equal(0, r.released);
        Assert.False(r.hiddenAfter);
    }

    [Fact]
    public void AnObjectWithoutNodesGetsAnEmptyImposter()
    {
        var (node, materials, textures) = OnStage(f =>
        {
            f.Describe();
            // No node called "nothing" was described, yet the object itself exists. Its imposter
            // has a null Node, and SetProgress and Destroy must cope with that.
            f.Batch(Add("o", "nothing"));
            var imposter = new ObjectImposter("o", f.Scene.GetObject("o")!, new Material(Shader.Find(SceneShaders.Fade)!), f.Stage.ImposterCamera);
            imposter.SetProgress(0.5f);
            imposter.Destroy();
            return (imposter.Node, imposter.Materials.Count, imposter.Textures.Count);
        });
        Assert.Null(node);
        Assert.Equal(0, materials);
        Assert.Equal(0, textures);
    }
}
