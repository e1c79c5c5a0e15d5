using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using static Novaro.Player.Tests.Nodes.Dragonbones.CatFixture;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>
/// Moves and follows onto an anchor on the cat's tail tip. The cat object stands at (400, 100); at rest
/// the tip is 175 left of and 100 above the feet; one second into the idle the tail has turned 20° up
/// and the body sunk 6, putting the tip at (−170.175, 78.64) from the feet.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesAnchorTests
{
    private static readonly DragonbonesAnchorNode.Description Tip = new() { id = "tip", dragonbonesID = "cat", bone = "tail_tip", scale = 2 };

    private static T WithAnchor<T>(Func<StageFixture, DragonbonesNodeInstance, T> work, params Command[] more) => WithAnchorOf(Tip, work, more);

    private static T WithAnchorOf<T>(DragonbonesAnchorNode.Description anchor, Func<StageFixture, DragonbonesNodeInstance, T> work, params Command[] more) => OnStage(stage =>
    {
        stage.Describe(Placed("g", 0, 0, Cat(), anchor), Placed("lamp", 0, 0));
        stage.Batch([StageFixture.Add("o", "g"), StageFixture.Add("lamp", "lamp"), new MoveObjectXY { objectID = "o", x = 400, y = 100 }, .. more]);
        return work(stage, Node(stage)!);
    });

    private static Vector2 CameraOn(StageFixture stage) => CameraMove(stage).At;

    private static (Vector2 At, float Scale) CameraMove(StageFixture stage)
    {
        var m = stage.Scene.ResolveCameraMove(new MoveCameraID { targetID = "o", anchor = "tip" });
        return (new Vector2(m.x + stage.Width / 2f, m.y + stage.Height / 2f), m.scale);
    }

    private static (Vector2 At, float Scale) ObjectOn(StageFixture stage)
    {
        var m = stage.Scene.ResolveObjectMove(new MoveObjectID { objectID = "lamp", targetID = "o", anchor = "tip" });
        return (new Vector2(m.x, m.y), m.scale);
    }

    [Fact]
    public void MovesOntoTheAnchorGoWhereTheAnimatedBoneIsAndMirrorWithTheObject()
    {
        var (camera, onObject, animated, flipped, layer) = WithAnchor((stage, node) =>
        {
            var a = CameraMove(stage);
            var b = ObjectOn(stage);
            node.Animate("idle", -1f);
            node.Update(1f);
            var c = (CameraOn(stage), ObjectOn(stage).At);
            node.Animate("", 0f);
            stage.Scene.GetObject("o")!.Root.SetFlip(true);
            node.ArmatureObject!.Armature.AdvanceTime(0f);
            var anchor = (DragonbonesAnchorNodeInstance)stage.Scene.GetObject("o")!.Root.FindNode("tip")!;
            return (a, b, c, ObjectOn(stage).At, anchor.LayerName);
        });
        Assert.Equal(new Vector2(225, 200), camera.At, new Near());
        // The camera zooms by the anchor's own scale (2), not by the layers' fit to the view; the object moved onto it takes the anchor's too.
        Assert.Equal(2f, camera.Scale, 0.0001f);
        Assert.Equal(new Vector2(225, 200), onObject.At, new Near());
        // The object's scale times the anchor's own.
        Assert.Equal(2f, onObject.Scale);
        Assert.Equal(new Vector2(400 - 170.175f, 100 + 78.64f), animated.Item1, new Near());
        Assert.Equal(animated.Item1, animated.Item2, new Near());
        Assert.Equal(new Vector2(400 + 175, 200), flipped, new Near());
        Assert.Equal("chars", layer);
    }

    [Fact]
    public void ACameraFollowTracksTheBoneAsTheArmatureAnimates()
    {
        // At the anchor's scale of 1 the camera keeps the scene's scale and only moves.
        var (start, later) = WithAnchorOf(new() { id = "tip", dragonbonesID = "cat", bone = "tail_tip" }, (stage, node) =>
        {
            node.Animate("idle", -1f);
            var first = -stage.Scene.CameraRoot!.Position;
            node.Update(1f);
            stage.Timeline!.Update(0.1f);
            return (first, -stage.Scene.CameraRoot.Position);
        }, new CameraFollow { id = "follow", targetID = "o", anchor = "tip", time = 10 });
        var half = new Vector2(320, 180);
        Assert.Equal(new Vector2(225, 200) - half, start, new Near());
        Assert.Equal(new Vector2(400 - 170.175f, 100 + 78.64f) - half, later, new Near());
    }

    [Fact]
    public void AnAnchorWithoutItsArmatureFallsBackUntilTheArmatureExists()
    {
        var (layer, position, later) = OnStage(stage =>
        {
            // Another object's cat brings the character into the cache.
            stage.Describe(Placed("g", 0, 0, Tip), Placed("other", 0, 0, Cat(id: "other-cat")));
            stage.Batch(StageFixture.Add("o", "g"), StageFixture.Add("p", "other"));
            var root = stage.Scene.GetObject("o")!.Root;
            var anchor = (DragonbonesAnchorNodeInstance)root.FindNode("tip")!;
            var before = (anchor.LayerName, anchor.GetAnchorPosition());
            var group = (TransformNodeInstance)root.FindNode("g")!;
            new DragonbonesNode().Create(stage.Cache!, Cat(), group);
            return (before.LayerName, before.Item2, anchor.LayerName);
        });
        Assert.Null(layer);
        Assert.Equal(Vector2.Zero, position);
        Assert.Equal("chars", later);
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
