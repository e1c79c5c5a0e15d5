/*
 * Plays scripted mouse and finger input to a dragonbones node and checks how its bones are
 * dragged, turned and sprung back. Drag builds a cat with the given interactions, puts its stage
 * under a test host's loop and passes both to the test's lambda, which returns plain values to
 * assert on. Input set on the host takes effect in Frame, which samples it and then updates the
 * node. The expected numbers rest on two rules: a dragged bone takes 0.3 of the pointer's move,
 * less as it nears its limit, and a released one springs back in steps of 1/60 s.
 */
using System.Numerics;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Interaction = Novaro.Player.Nodes.Dragonbones.DragonbonesNode.Description.Interaction;
using static Novaro.Player.Tests.Nodes.Dragonbones.CatFixture;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>
/// Dragging the cat's tail with scripted pointer input: the cat stands at (400, 100) on a stage whose scene
/// units are screen pixels, so its tail bone is at (305, 200) and its tail's picture centred at (265, 200).
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesTouchTests
{
    /// <summary>
    /// The tail rests 95 left of and 100 above the cat's origin at (400, 100), hence (305, 200).
    /// Its picture's centre is 40 further left, which is the x of -40 in Tail's area.
    /// </summary>
    private static readonly Vector2 TailBone = new(305, 200);
    private static readonly Vector2 TailPicture = new(265, 200);

    /// <summary>The tail, grabbed on its picture.</summary>
    private static Interaction Tail(float limitX = 20, float limitY = 20, float limitR = 0) =>
        new() { bone = "tail", limitX = limitX, limitY = limitY, limitR = limitR, interactArea = new() { x = -40, y = 0, w = 90, h = 30 } };

    /// <summary>A cat with <paramref name="interactions"/> on a stage stepped by a test host; the work gets the host and the node.</summary>
    private static T Drag<T>(Interaction[] interactions, Func<TestHost, DragonbonesNodeInstance, StageFixture, T> work) => OnStage(stage =>
    {
        var host = new TestHost();
        host.Input.ScreenWidth = stage.Width;
        host.Input.ScreenHeight = stage.Height;
        var loopRoot = new EngineObject("loop", host.Loop);
        stage.Stage.Object.SetParent(loopRoot);
        try
        {
            stage.Describe(Placed("g", 400, 100, Cat(interactions: interactions)));
            stage.Batch(StageFixture.Add("o", "g"));
            return work(host, Node(stage)!, stage);
        }
        finally
        {
            // OnStage supplied the stage, so it is taken out from under the loop root before that
            // root is destroyed, in the finally block so that a failing test does it too.
            stage.Stage.Object.SetParent(null);
            loopRoot.Destroy();
        }
    });

    /// <summary>One frame: the host samples the input, then the node steps as the scene would step it.</summary>
    private static void Frame(TestHost host, DragonbonesNodeInstance node, float dt = 1f / 30f)
    {
        // Sampling comes first, so a press, move or release set just before this call acts within
        // the same frame; the other way round the node would still see the previous input.
        host.StepFrame(dt);
        node.Update(dt);
    }

    private static void MoveTo(TestHost host, DragonbonesNodeInstance node, Vector2 p)
    {
        host.Input.PointerPosition = p;
        Frame(host, node);
    }

    /// <summary>
    /// Each move adds its length * 0.3 * (1 - offset / limit), with the offset from before the
    /// move. The first 10 pixels give 3, the next 10 give 3 * (1 - 3 / 20) = 2.55, and the jump of
    /// 380 would pass 20, so it is clamped.
    /// </summary>
    [Fact]
    public void ADragFollowsWithGrowingResistanceStopsAtTheLimitAndSpringsBack()
    {
        var (first, second, clamped, held, released) = Drag([Tail()], (host, node, _) =>
        {
            var bone = node.Interactions![0].Bone;
            host.Input.PointerDown(TailPicture);
            Frame(host, node);
            MoveTo(host, node, TailPicture + new Vector2(10, 0));
            var a = bone.OffsetX;
            MoveTo(host, node, TailPicture + new Vector2(20, 0));
            var b = bone.OffsetX;
            MoveTo(host, node, TailPicture + new Vector2(400, 0));
            var c = bone.OffsetX;
            // At the limit the factor is 0: moving back does not move the bone while it is held.
            MoveTo(host, node, TailPicture);
            var d = bone.OffsetX;
            host.Input.PointerUp();
            // 0.02 s holds one spring step: the speed becomes -20 * 0.06 = -1.2 and the offset
            // 18.8.
            Frame(host, node, 0.02f);
            return (a, b, c, d, bone.OffsetX);
        });
        Assert.Equal(3f, first, 0.001f);
        Assert.Equal(3f + 0.85f * 3f, second, 0.001f);
        Assert.Equal(20f, clamped, 0.001f);
        Assert.Equal(20f, held, 0.001f);
        Assert.Equal(20f - 20f * 0.06f, released, 0.001f);
    }

    /// <summary>
    /// A step sets velocity to velocity * 0.91 - offset * 0.06, then adds it to the offset. From 10
    /// at rest, the first step gives -0.6 and 9.4, the second -0.546 - 0.564 = -1.11 and 8.29.
    /// </summary>
    [Fact]
    public void TheSpringStepsAtSixtyASecondCatchingUpAtMostOneSecond()
    {
        var (one, two, kept, fiveSeconds, oneSecond) = Drag([Tail()], (host, node, _) =>
        {
            var tail = node.Interactions![0];
            void Release(float dt)
            {
                // Offset, velocity and leftover time are all reset, so that the four releases
                // start alike and can be compared.
                tail.Bone.OffsetX = 10f;
                tail.Velocity = Vector3.Zero;
                tail.StepTime = 0f;
                node.Update(dt);
            }

            Release(0.02f);
            var afterOne = (tail.Velocity.X, tail.Bone.OffsetX);
            // 0.05 s is about three sixtieths, yet two steps run and the last sixtieth stays in
            // StepTime.
            Release(0.05f);
            var afterTwo = (tail.Velocity.X, tail.Bone.OffsetX, tail.StepTime);
            Release(5f);
            var five = tail.Bone.OffsetX;
            Release(1f);
            return (afterOne, afterTwo, afterTwo.StepTime, five, tail.Bone.OffsetX);
        });
        Assert.Equal(-0.6f, one.X, 0.0001f);
        Assert.Equal(9.4f, one.OffsetX, 0.0001f);
        Assert.Equal(-0.6f * 0.91f - 9.4f * 0.06f, two.X, 0.0001f);
        Assert.Equal(9.4f - 0.6f * 0.91f - 9.4f * 0.06f, two.OffsetX, 0.0001f);
        Assert.Equal(1f / 60f, kept, 0.0001f);
        Assert.Equal(oneSecond, fiveSeconds, 0.0001f);
        // A spring that never moved would also give equal ends, so the bone must have left its
        // start of 10.
        Assert.NotEqual(10f, oneSecond, 0.5f);
    }

    /// <summary>
    /// Each case drags 10 right and 10 up, so an axis with a limit of 20 moves by 10 * 0.3 = 3.
    /// </summary>
    public static TheoryData<float, float, Vector2, float, float> AxisCases => new()
    {
        // Only x may move: the diagonal drag moves the bone along x alone.
        { 20f, 0f, new Vector2(10, 10), 3f, 0f },
        // Only y: the pointer's upward move is the data's negative y.
        { 0f, 20f, new Vector2(10, 10), 0f, -3f },
        { 20f, 20f, new Vector2(10, 10), 3f, -3f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void AnAxisWithoutALimitIsHeldAtZero(float limitX, float limitY, Vector2 move, float x, float y)
    {
        var (ox, oy) = Drag([Tail(limitX, limitY)], (host, node, _) =>
        {
            host.Input.PointerDown(TailPicture);
            Frame(host, node);
            MoveTo(host, node, TailPicture + move);
            return (node.Interactions![0].Bone.OffsetX, node.Interactions[0].Bone.OffsetY);
        });
        Assert.Equal(x, ox, 0.001f);
        Assert.Equal(y, oy, 0.001f);
    }

    /// <summary>
    /// The press lands 50 from the bone, inside its radius of 60. Eighteen moves of 10° then carry
    /// the pointer through 180°, six times the limit. The limit is given in degrees, while
    /// OffsetRotation is in radians, hence π/6.
    /// </summary>
    [Fact]
    public void TurningThePointerHalfARoundTheBoneStopsItsTurnAtTheLimit()
    {
        var turned = Drag([new Interaction { bone = "tail", limitR = 30, interactRadius = 60 }], (host, node, _) =>
        {
            host.Input.PointerDown(TailBone + new Vector2(50, 0));
            Frame(host, node);
            for (var k = 1; k <= 18; k++)
            {
                var a = k * MathF.PI / 18f;
                MoveTo(host, node, TailBone + 50 * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }

            return node.Interactions![0].Bone.OffsetRotation;
        });
        // Counter-clockwise on the screen is a negative turn in the data's y-down space.
        Assert.Equal(-MathF.PI / 6f, turned, 0.0001f);
    }

    public static TheoryData<Vector2, string?> GrabCases => new()
    {
        // Both areas cover the tail's picture: the one declared later is tried first.
        { TailPicture, "body" },
        // Only the tail's area reaches its tip end.
        { new Vector2(225, 200), "tail" },
        { new Vector2(100, 50), null },
    };

    /// <summary>
    /// The mouse is pointer 0, so the list names the bones it holds. The head is declared last, but
    /// its radius of 0.01 keeps it from being hit: order only decides between bones under the
    /// pointer.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrabCases))]
    public void APointerGrabsTheLastDeclaredBoneItHits(Vector2 at, string? grabbed)
    {
        var body = new Interaction { bone = "body", limitX = 10, interactArea = new() { x = -100, y = 0, w = 150, h = 100 } };
        var held = Drag([Tail(), body, new Interaction { bone = "head", interactRadius = 0.01f, limitX = 5 }], (host, node, _) =>
        {
            host.Input.PointerDown(at);
            Frame(host, node);
            return node.Interactions!.Where(i => i.PointerId == 0).Select(i => i.Bone.Name).ToList();
        });
        Assert.Equal(grabbed is null ? [] : [grabbed], held);
    }

    /// <summary>
    /// Both areas lie under the press and the body takes it. The hit test must then answer true
    /// without the tail grabbing the same pointer, which would put two names in the list.
    /// </summary>
    [Fact]
    public void AHitTestInThePressFrameGrabsNoSecondBone()
    {
        var body = new Interaction { bone = "body", limitX = 10, interactArea = new() { x = -100, y = 0, w = 150, h = 100 } };
        var (held, hit) = Drag([Tail(), body], (host, node, stage) =>
        {
            host.Input.PointerDown(TailPicture);
            Frame(host, node);
            var h = node.HitTest(World(stage, TailPicture.X, TailPicture.Y));
            return (node.Interactions!.Where(i => i.PointerId == 0).Select(i => i.Bone.Name).ToList(), h);
        });
        Assert.Equal(["body"], held);
        Assert.True(hit);
    }

    /// <summary>
    /// Finger 7 takes the tail, so finger 8's move of -50 and the mouse at +300 must not count: 7's
    /// 10 pixels alone give 3. When 7 ends, PointerId returns to -1, the mark of a free bone, and
    /// the spring starts in that same frame.
    /// </summary>
    [Fact]
    public void TouchesGrabMoveAndLetGoByFinger()
    {
        var (grabbed, moved, freed, other) = Drag([Tail()], (host, node, _) =>
        {
            var tail = node.Interactions![0];
            host.Input.AddTouch(new Touch(7, TouchPhase.Began, TailPicture));
            host.Input.AddTouch(new Touch(8, TouchPhase.Began, TailPicture));
            Frame(host, node);
            var g = tail.PointerId;
            host.Input.AddTouch(new Touch(7, TouchPhase.Moved, TailPicture + new Vector2(10, 0)));
            host.Input.AddTouch(new Touch(8, TouchPhase.Moved, TailPicture + new Vector2(-50, 0)));
            // The mouse is not read while touches come in.
            host.Input.PointerDown(TailPicture + new Vector2(300, 0));
            Frame(host, node);
            var m = tail.Bone.OffsetX;
            host.Input.AddTouch(new Touch(7, TouchPhase.Ended, TailPicture));
            Frame(host, node);
            return (g, m, tail.PointerId, tail.Bone.OffsetX < m);
        });
        Assert.Equal(7, grabbed);
        Assert.Equal(3f, moved, 0.001f);
        Assert.Equal(-1, freed);
        Assert.True(other);
    }

    /// <summary>
    /// The largest float as both offset and wobble speed drives the spring out of range. Velocity
    /// must be cleared along with the offset, or the next step would add a non-finite speed again.
    /// </summary>
    [Fact]
    public void ASpringThatGoesNonFinitePutsTheBoneBackAtRest()
    {
        var wild = Tail();
        wild.wobbleSpeed = float.MaxValue;
        var (x, v) = Drag([wild], (_, node, _) =>
        {
            var i = node.Interactions![0];
            i.Bone.OffsetX = float.MaxValue;
            node.Update(0.1f);
            return (i.Bone.OffsetX, i.Velocity);
        });
        Assert.Equal(0f, x);
        Assert.Equal(Vector3.Zero, v);
    }
}
