/*
 * Tests the commands that move, zoom, shake and tint the scene's camera layers. Each test body
 * runs through OnStage, which prepares a stage and hands over its fixture; the test then starts
 * commands with Batch, steps time with Timeline.Update and reads the camera root or the layers.
 * Some tests call the scene directly for one step of the calculation. Commands placed at once show
 * their result straight after Batch, while timed ones need enough updates to pass their start and
 * end.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Scene;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// Camera commands on a real stage and the real timeline, the scene 1920 × 1080 units; "hero" holds the
/// anchor "head" at (50, 300) on the layer "near" (which gives that layer its camera transform).
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class SceneCameraCommandsTests
{
    /// <summary>
    /// Runs a test on the graphics thread with a fresh fixture, disposed afterwards. The hero is
    /// only described here: a test that needs it, or the transform it gives "near", must add it in
    /// its batch.
    /// </summary>
    private static void OnStage(Action<StageFixture> test) => Gpu.Run(() =>
    {
        using var f = new StageFixture("far", "near");
        Scene2D.SetSceneSize(1920, 1080);
        f.Describe(
            new TransformNode.Description
            {
                id = "hero",
                children = [new AnchorNode.Description { id = "head", layer = "near", x = 50, y = 300 }],
            });
        test(f);
    });

    /// <summary>
    /// The root moves opposite to the view, so looking at (10, 20) at scale 1 reads as (−10, −20).
    /// </summary>
    private static Vector2 Camera(StageFixture f) => f.Scene.CameraRoot!.Position;

    [Fact]
    public void ACameraOnAnObjectCentresItsPointAndAnIdsMoveIgnoresItsScale()
    {
        OnStage(f =>
        {
            // The camera move starts at 0.1 s, after the hero has been placed, and asks for scale
            // 2 so that the check for scale 1 means something.
            f.Batch(
                Add("hero", "hero"),
                new MoveObjectXY { objectID = "hero", x = 1000, y = 200 },
                new MoveCameraIDS { id = "cam", targetID = "hero", scale = 2, time = 0.001f, startTime = 0.1f });
            f.Timeline!.Update(0.2f);
            // (1000 − 960, 200 − 540) at scale 1: the camera root moves by minus that.
            Assert.Equal(new MoveCameraXY { x = 40, y = -340, scale = 1 }, f.Scene.CameraTarget, TargetComparer.Instance);
            Assert.Equal(new Vector2(-40, 340), Camera(f));
            Assert.Equal(1f, f.Scene.CameraRoot!.Scale);

            // On the anchor: its point in the layer's camera space, less half the scene.
            var head = f.Scene.ResolveCameraMove(new MoveCameraID { targetID = "hero", anchor = "head" });
            // The anchor's offset adds to the hero's position: 1000 + 50 = 1050 across and 200 +
            // 300 = 500 up.
            Assert.Equal(1050f - 960f, head.x, 0.01f);
            Assert.Equal(500f - 540f, head.y, 0.01f);
            Assert.Equal(1f, head.scale, 0.001f);
            // An unknown target resolves to the resting camera, not to null or an exception.
            Assert.Equal(new MoveCameraXY { x = 0, y = 0, scale = 1 }, f.Scene.ResolveCameraMove(new MoveCameraID { targetID = "ghost" }), TargetComparer.Instance);
        });
    }

    [Fact]
    public void AZoomFromOneToFourIsAtTwoHalfwayWithTwoThirdsOfThePanAndASmallZoomIsLinear()
    {
        OnStage(f =>
        {
            f.Batch();
            var from = new MoveCameraXY { x = 0, y = 0, scale = 1 };
            // Scale is blended by ratio, so halfway from 1 to 4 is √4 = 2. The pan follows the
            // change in 1 / scale: (1 − 1/2) / (1 − 1/4) = 2/3, which takes 300 to 200 and 90 to
            // 60.
            f.Scene.LerpCamera(from, new MoveCameraXY { x = 300, y = 90, scale = 4 }, 0.5f);
            var root = f.Scene.CameraRoot!;
            Assert.Equal(2f, root.Scale, 0.0001f);
            // Viewing (200, 60) at scale 2: ((1 − 2) / 2 × W − 2 × 200, (1 − 2) / 2 × H − 2 × 60).
            Assert.Equal(-960f - 400f, root.Position.X, 0.05f);
            Assert.Equal(-540f - 120f, root.Position.Y, 0.05f);

            // With scales this close the blend is plain: half of 0.005 gives 1.0025, and half of
            // the pan gives 50.
            f.Scene.LerpCamera(from, new MoveCameraXY { x = 100, y = 0, scale = 1.005f }, 0.5f);
            Assert.Equal(1.0025f, root.Scale, 0.00001f);
            Assert.Equal((1 - 1.0025f) / 2 * 1920 - 1.0025f * 50, root.Position.X, 0.01f);

            // A zero zoom leaves the camera where it is.
            f.Scene.LerpCamera(from, new MoveCameraXY { scale = 0 }, 0.5f);
            Assert.Equal(1.0025f, root.Scale, 0.00001f);
        });
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(1f)]
    public void ACameraMoveIsPlacedAtOnceUpToAMillisecondAndOtherwiseLandsOnItsTarget(float time)
    {
        OnStage(f =>
        {
            f.Batch(new MoveCameraXY { id = "cam", x = 100, y = 50, scale = 2, time = time, easing = EaseType.InOutSine });
            // Read before any update, so only a move placed by the batch itself can already be at
            // scale 2.
            var placed = f.Scene.CameraRoot!.Scale == 2f;
            Assert.Equal(time <= 0.001f, placed);
            // The two steps add up to 1.1 s, past the end of the one-second move, so overshooting
            // must still land exactly on the target.
            f.Timeline!.Update(0.5f);
            f.Timeline.Update(0.6f);
            Assert.Equal(2f, f.Scene.CameraRoot.Scale);
            Assert.Equal(new Vector2(-0.5f * 1920 - 200, -0.5f * 1080 - 100), Camera(f));
            Assert.Equal(2f, f.Scene.CameraTarget.scale);
        });
    }

    [Fact]
    public void AShakeStaysWithinItsAmplitudeTimesTheInfluenceAndEndsWhereItBegan()
    {
        OnStage(f =>
        {
            // A fixed seed makes the shake repeat from run to run.
            f.Scene.ShakeRandom = new SystemRandomSource(7);
            // Half influence halves both the pan and the shake on "far": it rests at (−5, −10)
            // where "near" rests at (−10, −20), and its limit below is 15 rather than 30.
            f.Scene.CameraRoot!.SetInfluence("far", 0.5f);
            f.Batch(
                Add("hero", "hero"),
                new MoveCameraXY { id = "place", x = 10, y = 20 },
                new ShakeCamera { id = "shake", layers = ["far", "near"], amountX = 30, amountY = 10, time = 1 });
            var far = f.Scene.CameraRoot.FindLayerTransform("far")!;
            var near = f.Scene.CameraRoot.FindLayerTransform("near")!;
            var rest = (far: new Vector3(-5, -10, 0), near: new Vector3(-10, -20, 0));
            var moved = false;
            // Twelve steps of 0.1 s run past the one-second shake, so the last positions are those
            // after its end.
            for (var i = 1; i <= 12; i++)
            {
                f.Timeline!.Update(0.1f);
                var t = Math.Min(1f, i * 0.1f);
                var dn = near.LocalPosition - rest.near;
                var df = far.LocalPosition - rest.far;
                // The limit shrinks linearly with time. The added 0.1 allows one step of lag and
                // the 0.001 allows for rounding: at t = 0.5 it is 30 × 0.601 = 18.03.
                Assert.InRange(MathF.Abs(dn.X), 0, 30 * (1.001f - t + 0.1f));
                Assert.InRange(MathF.Abs(dn.Y), 0, 10 * (1.001f - t + 0.1f));
                Assert.InRange(MathF.Abs(df.X), 0, 15 * (1.001f - t + 0.1f));
                // Without this, a shake that did nothing would pass the range checks.
                moved |= dn.Length() > 1;
            }

            Assert.True(moved);
            // Compared exactly, so no trace of the shake may remain.
            Assert.Equal(rest.near, near.LocalPosition);
            Assert.Equal(rest.far, far.LocalPosition);
        });
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 1f, 0f)]
    [InlineData(0f, 0f, float.NaN, 0f)]
    [InlineData(0f, 0f, float.PositiveInfinity, 0f)]
    [InlineData(10f, 20f, 1f, float.NaN)]
    [InlineData(10f, 20f, 1f, float.PositiveInfinity)]
    public void ATargetOrShakeThatIsNotAFiniteNumberLeavesTheLayersWhereTheyWere(float x, float y, float scale, float amount)
    {
        OnStage(f =>
        {
            // The first four rows spoil the target and leave the shake at zero; the last two spoil
            // the shake and repeat the placed target. Either way the camera must stay at (10, 20),
            // whether the bad move is immediate or eased.
            f.Batch(
                Add("hero", "hero"),
                new MoveCameraXY { id = "place", x = 10, y = 20 },
                new MoveCameraXY { id = "bad", x = x, y = y, scale = scale, startTime = 0.1f },
                new MoveCameraXY { id = "eased", x = x, y = y, scale = scale, time = 0.5f, startTime = 0.2f },
                new ShakeCamera { id = "shake", layers = ["near"], amountX = amount, amountY = amount, time = 0.5f, startTime = 0.3f });
            // One step of a second passes the end of all the commands, the last being the shake at
            // 0.8 s.
            f.Timeline!.Update(1f);
            Assert.Equal(new Vector2(-10, -20), Camera(f));
            Assert.Equal(1f, f.Scene.CameraRoot!.Scale);
            Assert.Equal(new Vector3(-10, -20, 0), f.Scene.CameraRoot.FindLayerTransform("near")!.LocalPosition);
        });
    }

    [Fact]
    public void AStillShakeStillRemovesAnOffsetLeftOnTheLayers()
    {
        OnStage(f =>
        {
            f.Batch(Add("hero", "hero"), new ShakeCamera { id = "still", layers = ["near"], time = 1, startTime = 0.1f });
            var near = f.Scene.CameraRoot!.FindLayerTransform("near")!;
            // The offset is put on by hand after the batch but before the shake starts at 0.1 s.
            // The update to 0.2 s falls inside the shake, so the offset must go while it runs, not
            // just at its end.
            f.Scene.CameraRoot.Shake(["near"], new Vector2(12, 7));
            Assert.NotEqual(Vector3.Zero, near.LocalPosition);
            f.Timeline!.Update(0.2f);
            Assert.Equal(Vector3.Zero, near.LocalPosition);
        });
    }

    [Fact]
    public void ALayerTintNamesLayersOnceEachIgnoresUnknownNamesAndLandsOnItsColour()
    {
        OnStage(f =>
        {
            // "near" is listed twice but must blend once, and "nowhere" matches no layer. The
            // second command names only an unknown layer, so its immediate black must reach
            // nothing.
            f.Batch(
                new CameraColor { id = "dusk", layers = ["near", "near", "nowhere"], r = 0, g = 0.5f, b = 1, saturation = 0, time = 1 },
                new CameraColor { id = "none", layers = ["nowhere"], r = 0, g = 0, b = 0, time = 0 });
            var far = f.Scene.Layers[0];
            var near = f.Scene.Layers[1];
            f.Timeline!.Update(0.5f);
            // Halfway from white to (0, 0.5, 1) is (0.5, 0.75, 1), with saturation halfway from 1
            // to 0.
            Assert.Equal(0.5f, near.Colour.R, 0.01f);
            Assert.Equal(0.75f, near.Colour.G, 0.01f);
            Assert.Equal(0.5f, near.Saturation, 0.01f);
            // The starting colour stays put during the blend and takes the target's value once the
            // tint lands, as checked below.
            Assert.Equal(Color.White, near.FromColour);
            Assert.Equal(Color.White, far.Colour);

            f.Timeline.Update(0.6f);
            Assert.Equal(new Color(0, 0.5f, 1, 1), near.Colour);
            Assert.Equal(new Color(0, 0.5f, 1, 1), near.FromColour);
            Assert.Equal(0f, near.FromSaturation);
            Assert.Equal(Color.White, far.Colour);
        });
    }

    [Fact]
    public void ACameraFollowShorterThanAMillisecondPlacesTheCameraOnce()
    {
        OnStage(f =>
        {
            f.Batch(
                Add("hero", "hero"),
                new MoveObjectXY { objectID = "hero", x = 1000, y = 200 },
                new CameraFollow { id = "follow", targetID = "hero", time = 0 });
            // No update has run yet, so the batch itself placed the camera.
            Assert.Equal(new Vector2(-40, 340), Camera(f));
            // Moving the hero afterwards shows whether the follow is still active: if it were, the
            // next update would shift the camera.
            f.Scene.GetObject("hero")!.Root.SetPosition(0, 0);
            f.Timeline!.Update(0.5f);
            Assert.Equal(new Vector2(-40, 340), Camera(f));
        });
    }

    /// <summary>
    /// Compares just the position and scale of two moves, within small tolerances, so ids, times
    /// and easing don't matter. A null on either side is unequal, even to another null.
    /// </summary>
    private sealed class TargetComparer : IEqualityComparer<MoveCameraXY>
    {
        public static readonly TargetComparer Instance = new();

        public bool Equals(MoveCameraXY? a, MoveCameraXY? b) =>
            a is not null && b is not null && MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f && MathF.Abs(a.scale - b.scale) < 0.001f;

        /// <summary>
        /// Values within tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(MoveCameraXY obj) => 0;
    }
}
