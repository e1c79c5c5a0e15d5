/*
 * Draws the cat on a real stage and compares pixels and taps at fixed world points. The cat stands
 * in a group at (400, 100), and the same points serve throughout: (400, 180) on the body, (485,
 * 240) on the head and (400, 115) in the gap between the legs. Taps are tried on the node itself
 * and through the scene's input, and the last test checks how the hit-test camera is set apart
 * from the others.
 */
using System.Numerics;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Nodes.Dragonbones.CatFixture;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>The cat drawn on a real stage: its parts where the bones put them, a skin change, and pixel-exact taps.</summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesRenderTests
{
    private static readonly Color32 Orange = new(224, 138, 48);
    private static readonly Color32 Teal = new(58, 160, 160);
    private static readonly Color32 Head = new(232, 148, 58);

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. With the tolerance of 10, a red
    /// of 224 accepts 214 to 234.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void TheCatDrawsWhereItsBonesAreAndAWinterSkinRecoloursOnlyTheSlotsItLists()
    {
        var (before, after) = OnStage(stage =>
        {
            stage.Describe(Placed("group", 400, 100, Cat()));
            stage.Batch(StageFixture.Add("o", "group"));
            var first = stage.Render();
            var skin = new DragonbonesSkinNode.Description { id = "winter", dragonbonesID = "cat", path = WinterPath };
            var cache = new Novaro.Player.Resources.ResourceCache();
            // The skin is put on by hand so that the same cat can be drawn before and after:
            // Preload asks for its files, Load fetches them, Create applies them. Load's callback
            // is empty and Create follows at once, so the test relies on loading being finished
            // when Load returns.
            new DragonbonesSkinNode().Preload(cache, skin);
            cache.Load(() => { });
            // The parent is the group if it is found as a transform node, otherwise the object's
            // root.
            Assert.NotNull(new DragonbonesSkinNode().Create(cache, skin, stage.Scene.Objects!["o"].Root.FindNode("group") as Novaro.Player.Scene.TransformNodeInstance ?? stage.Scene.Objects["o"].Root));
            var second = stage.Render();
            // Unloaded only after the second picture has been drawn, since the skin uses what the
            // cache holds.
            cache.Unload();
            return (first, second);
        });
        Gpu.Save(before, "dragonbones-cat");
        Gpu.Save(after, "dragonbones-cat-winter");
        Assert.True(Near(before.AtWorld(400, 180), Orange), $"body {before.AtWorld(400, 180)}");
        Assert.True(Near(before.AtWorld(485, 240), Head), $"head {before.AtWorld(485, 240)}");
        // The gap must be exactly the black background, without tolerance, so that a part drawn in
        // the wrong place is noticed.
        Assert.Equal(new Color32(0, 0, 0), before.AtWorld(400, 115));
        Assert.True(Near(after.AtWorld(400, 180), Teal), $"winter body {after.AtWorld(400, 180)}");
        Assert.True(Near(after.AtWorld(485, 240), Head), $"winter head {after.AtWorld(485, 240)}");
    }

    [Fact]
    public void ATapHitsOnlyWhereTheCatIsOpaqueAndLeavesTheCameraAsItWas()
    {
        var (body, gap, outside, hidden, place, size, layer) = OnStage(stage =>
        {
            stage.Describe(Placed("group", 400, 100, Cat()));
            stage.Batch(StageFixture.Add("o", "group"));
            var node = Node(stage)!;
            var camera = DragonbonesNode.HitTestCamera!;
            // Position, size and layer are noted before the first tap and compared after the last,
            // so a tap that moves the camera or the armature's layer must put them back.
            var (p0, s0, l0) = (camera.Object!.WorldPosition, camera.OrthographicSize, node.ArmatureObject!.Object.Layer);
            var a = node.HitTest(World(stage, 400, 180));
            // Between the legs, under the body: inside the bounds, but nothing drawn.
            node.GetBounds(out var bounds);
            var gapPoint = World(stage, 400, 115);
            // The point takes the bounds' own depth, so only x and y decide. It proves that the
            // miss that follows comes from the pixels and not from the bounds.
            Assert.True(bounds.Contains(new Vector3(gapPoint, bounds.Center.Z)));
            var b = node.HitTest(gapPoint);
            var c = node.HitTest(World(stage, 620, 340));
            node.SetVisible(false);
            // The same point that hit before, so visibility alone makes the difference.
            var d = node.HitTest(World(stage, 400, 180));
            return (a, b, c, d, camera.Object.WorldPosition == p0, camera.OrthographicSize == s0 && camera.TargetTexture is null, node.ArmatureObject.Object.Layer == l0);
        });
        Assert.True(body);
        Assert.False(gap);
        Assert.False(outside);
        Assert.False(hidden);
        Assert.True(place);
        Assert.True(size);
        Assert.True(layer);
    }

    [Fact]
    public void AClickableCatTakesTheScenesTapOnlyWhereItIsDrawn()
    {
        var (gap, body, after) = OnStage(stage =>
        {
            stage.Describe(Placed("group", 400, 100, Cat()));
            stage.Batch(StageFixture.Add("o", "group"), new Novaro.Player.Engine.Commands.SetObjectClickable { objectID = "o", nextID = "petted", startTime = 0.1f });
            // The command starts at 0.1, so a step of 0.2 carries the timeline past it and the
            // object is clickable before the first tap.
            stage.Timeline!.Update(0.2f);
            var o = stage.Scene.GetObject("o")!;
            var a = stage.Scene.OnInput(400, 115, 0, 0);
            var b = stage.Scene.OnInput(400, 180, 0, 0);
            // Read after the accepted tap: although the command gave "petted", NextID must be null
            // by then.
            return (a, b, o.NextID);
        });
        Assert.False(gap);
        Assert.True(body);
        Assert.Null(after);
    }

    [Fact]
    public void TheStagesHitTestCameraAloneDrawsItsLayerOnAClearGroundWhenAsked()
    {
        var (main, render, hit, enabled, clear, shared) = OnStage(stage =>
        {
            var s = stage.Stage;
            // A culling mask has one bit per layer. The main and render cameras must have this bit
            // clear, while the hit-test camera's mask must equal it, so it sees no other layer.
            const int layer = 1 << Novaro.Player.Scene.SceneStage.HitTestLayer;
            return ((s.MainCamera.CullingMask & layer) == 0, (s.RenderCamera.CullingMask & layer) == 0, s.HitTestCamera.CullingMask == layer,
                s.HitTestCamera.Enabled, s.HitTestCamera.BackgroundColor.A == 0f, ReferenceEquals(DragonbonesNode.HitTestCamera, s.HitTestCamera));
        });
        Assert.True(main);
        Assert.True(render);
        Assert.True(hit);
        Assert.False(enabled);
        Assert.True(clear);
        Assert.True(shared);
    }
}
