/*
 * Runs scene commands through a timeline and checks where objects, colours, flips, transitions and
 * spawned media stand at chosen moments. OnStage prepares the shared descriptions, Batch applies
 * the commands and runs those due at time zero, and Step moves the same timeline on by a number of
 * seconds. Times therefore add up across steps, and a test picks its steps to land inside or
 * beyond a command's span. Assertions run inside the stage lambda, while the objects are alive.
 * ProbeNode records the calls it receives, and RecordingSpawner does the same for particles and
 * video.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// Object commands on a real stage and the real timeline. "hero" is built from a group at (100, 50)
/// holding a probe leaf (2 × 1 world units) and the anchor "hand" at (10, 20) with scale 0.5; "friend"
/// from a bare group. Moves place the objects' roots, which start at (0, 0).
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class SceneObjectCommandsTests
{
    /// <summary>
    /// The probe type is registered before Describe, since the "hero" description contains one. A
    /// test that calls Describe again replaces this table for its own batch.
    /// </summary>
    private static void OnStage(Action<StageFixture> test) => Gpu.Run(() =>
    {
        using var f = new StageFixture("bg", "fg");
        Scene2D.RegisterNodeType<ProbeDescription>(new ProbeNodeType());
        f.Describe(
            new TransformNode.Description
            {
                id = "hero",
                x = 100,
                y = 50,
                children =
                [
                    new ProbeDescription { id = "body", layer = "fg", bounds = new Bounds(Vector3.Zero, new Vector3(2, 1, 0)) },
                    new AnchorNode.Description { id = "hand", layer = "fg", x = 10, y = 20, scale = 0.5f },
                ],
            },
            new TransformNode.Description { id = "friend" });
        test(f);
    });

    /// <summary>
    /// Throws if the object does not exist, so a failed add shows up here rather than in a later
    /// comparison.
    /// </summary>
    private static TransformNodeInstance Root(StageFixture f, string id) => f.Scene.GetObject(id)!.Root;

    /// <summary>
    /// The argument is the time since the previous step, not a point on the timeline: steps of 0.5
    /// and 0.6 end at 1.1 s.
    /// </summary>
    private static void Step(StageFixture f, float seconds) => f.Timeline!.Update(seconds);

    /// <summary>
    /// The two rows are zero and the limit itself, 0.001 s. The position is read without a Step, so
    /// the batch alone has to place the object.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void AMoveOfAMillisecondOrLessPlacesTheObjectAtOnce(float time)
    {
        OnStage(f =>
        {
            f.Batch(Add("friend", "friend"), new MoveObjectXY { id = "m", objectID = "friend", x = 30, y = 40, scale = 2, time = time });
            Assert.Equal(new Vector2(30, 40), Root(f, "friend").Position);
            Assert.Equal(2f, Root(f, "friend").Scale);
        });
    }

    [Fact]
    public void ALinearMoveOverOneSecondIsHalfwayAtHalfASecondAndLandsExactly()
    {
        OnStage(f =>
        {
            var move = new MoveObjectXY { id = "m", objectID = "friend", x = 300, y = -100, scale = 3, time = 1, easing = EaseType.Linear };
            f.Batch(Add("friend", "friend"), move);
            Step(f, 0.5f);
            var root = Root(f, "friend");
            // Halfway from 0 to 300 is 150 and from 0 to -100 is -50; scale goes from 1 to 3 and
            // so stands at 2.
            Assert.Equal(150f, root.Position.X, 0.5f);
            Assert.Equal(-50f, root.Position.Y, 0.5f);
            Assert.Equal(2f, root.Scale, 0.01f);

            // This reaches 1.1 s, past the end of the move, so the values must be exactly the
            // target's and must not run beyond it.
            Step(f, 0.6f);
            Assert.Equal(new Vector2(300, -100), root.Position);
            Assert.Equal(3f, root.Scale);
            // LastMove holds the command object itself.
            Assert.Same(move, f.Scene.GetObject("friend")!.LastMove);
        });
    }

    [Fact]
    public void AnOvershootingEaseCarriesTheObjectPastTheTargetAndBack()
    {
        OnStage(f =>
        {
            f.Batch(Add("friend", "friend"), new MoveObjectXY { id = "m", objectID = "friend", x = 100, time = 1, easing = EaseType.OutBack });
            var xs = new List<float>();
            // Twelve steps of 0.1 s reach 1.2 s, which samples the whole one-second move and
            // leaves steps after its end.
            for (var i = 0; i < 12; i++)
            {
                Step(f, 0.1f);
                xs.Add(Root(f, "friend").X);
            }

            Assert.True(xs.Max() > 105f, $"peak {xs.Max()}");
            // The last sample must be the exact target, whatever the curve did on the way.
            Assert.Equal(100f, xs[^1]);
        });
    }

    /// <summary>
    /// Columns are target, anchor, then the expected x, y and scale. In the first row hero's root
    /// is at (0, 0) with scale 1, so the group's (100, 50) plus the hand's (10, 20) gives (110,
    /// 70), at scale 1 × 0.5.
    /// </summary>
    public static TheoryData<string?, string?, float, float, float> MoveToObjectRows() => new()
    {
        // The anchor's point in the layer's camera-root space, at the root's scale times the anchor's.
        { "hero", "hand", 110, 70, 0.5f },
        // No such node, or a node that is no anchor: the target root's place.
        { "hero", "nothing", 0, 0, 1 },
        { "hero", "body", 0, 0, 1 },
        // No such object: the scene as laid out.
        { "ghost", "hand", 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(MoveToObjectRows))]
    public void AMoveToAnObjectAimsAtItsAnchorOrItsRoot(string? target, string? anchor, float x, float y, float scale)
    {
        OnStage(f =>
        {
            // The move has no duration, so friend is already in place when the batch returns. The
            // target and anchor may name nothing, and the move must still complete.
            f.Batch(Add("hero", "hero"), Add("friend", "friend"), new MoveObjectID { objectID = "friend", targetID = target, anchor = anchor });
            var root = Root(f, "friend");
            Assert.Equal(x, root.Position.X, 0.01f);
            Assert.Equal(y, root.Position.Y, 0.01f);
            Assert.Equal(scale, root.Scale, 0.001f);
        });
    }

    [Fact]
    public void FollowsAndCameraTrackingTakeTheirPlacesAfterEachStepsMovesInOrder()
    {
        OnStage(f =>
        {
            // The camera centres its target in this size, which is where the 320 and 180 below
            // come from.
            Scene2D.SetSceneSize(640, 360);
            // Listed before the move, yet each step the follower and the camera land on the mover's new place.
            f.Batch(
                Add("hero", "hero"),
                Add("friend", "friend"),
                new CameraFollow { id = "cam", targetID = "friend", time = 2 },
                new FollowObject { id = "follow", objectID = "friend", targetID = "hero", time = 2 },
                new MoveObjectXY { id = "move", objectID = "hero", x = 400, y = 250, time = 1 });
            // Eight steps of 0.15 s reach 1.2 s, so the loop covers the move and also some time
            // after it, while both follows, which last 2 s, are still running.
            for (var i = 0; i < 8; i++)
            {
                Step(f, 0.15f);
                var hero = Root(f, "hero").Position;
                Assert.Equal(hero, Root(f, "friend").Position);
                var camera = f.Scene.CameraRoot!.Position;
                // The camera root moves opposite to the target: with hero at its final (400, 250)
                // the root stands at (-80, -70).
                Assert.Equal(-(hero.X - 320), camera.X, 0.01f);
                Assert.Equal(-(hero.Y - 180), camera.Y, 0.01f);
            }
        });
    }

    [Fact]
    public void AFollowShorterThanAMillisecondPlacesTheObjectOnce()
    {
        OnStage(f =>
        {
            f.Batch(
                Add("hero", "hero"),
                Add("friend", "friend"),
                new MoveObjectXY { id = "m", objectID = "hero", x = 100, y = 50 },
                new FollowObject { id = "f", objectID = "friend", targetID = "hero", time = 0 });
            Assert.Equal(new Vector2(100, 50), Root(f, "friend").Position);
            // Hero is moved away by hand once the follow is over; friend must stay at (100, 50),
            // which shows that the follow does not go on.
            Root(f, "hero").SetPosition(0, 0);
            Step(f, 0.5f);
            Assert.Equal(new Vector2(100, 50), Root(f, "friend").Position);
        });
    }

    [Fact]
    public void ATintRunsFromTheLastColourToTheTargetAndNeverPastIt()
    {
        OnStage(f =>
        {
            f.Batch(
                Add("friend", "friend"),
                new SetObjectColor { id = "c1", objectID = "friend", r = 0, g = 0.5f, b = 1, saturation = 0, time = 0.001f },
                new SetObjectColor { id = "c2", objectID = "friend", startTime = 0.1f, r = 1, g = 1, b = 0, saturation = 1, time = 1 });
            // The first tint lasts no more than a millisecond, so its colour and saturation are in
            // place without a step.
            var o = f.Scene.GetObject("friend")!;
            Assert.Equal(new Color(0, 0.5f, 1, 1), o.Colour);
            Assert.Equal(0f, o.Saturation);

            // At 0.6 s the second tint, begun at 0.1 s, is halfway: red 0 to 1 gives 0.5, green
            // 0.5 to 1 gives 0.75, and blue 1 to 0 gives 0.5.
            Step(f, 0.6f);
            Assert.Equal(0.5f, o.Colour.R, 0.01f);
            Assert.Equal(0.75f, o.Colour.G, 0.01f);
            Assert.Equal(0.5f, o.Colour.B, 0.01f);
            Assert.Equal(0.5f, o.Saturation, 0.01f);
            // While a tint runs, FromColour keeps the colour it set out from; blending from the
            // current colour instead would bend the run.
            Assert.Equal(new Color(0, 0.5f, 1, 1), o.FromColour);

            Step(f, 1f);
            Assert.Equal(new Color(1, 1, 0, 1), o.Colour);
            // Once the tint has ended, the starting values become the target's, so a following
            // tint sets out from there.
            Assert.Equal(new Color(1, 1, 0, 1), o.FromColour);
            Assert.Equal(1f, o.FromSaturation);
        });
    }

    [Fact]
    public void FlipRemovePushFrontVariablesAndAnimationActOnTheirObject()
    {
        OnStage(f =>
        {
            // Start times are spread so that the steps below, ending at 0.15, 0.75 and 1.75 s,
            // each pass a different group of commands. The last one removes an object that does
            // not exist and must do no harm.
            f.Batch(
                Add("hero", "hero"),
                Add("friend", "friend"),
                new FlipObject { id = "flip", objectID = "hero" },
                new PushObjectFront { id = "front", objectID = "hero", startTime = 0.1f },
                new SetObjectVars { id = "vars", objectID = "hero", startTime = 0.1f, variables = new() { ["mood"] = "happy" } },
                new AnimateObject { id = "loop", objectID = "hero", animation = "idle", startTime = 0.1f },
                new AnimateObject { id = "scrub", objectID = "hero", animation = "wave", startTime = 0.2f, time = 1 },
                new FlipObject { id = "flip-back", objectID = "hero", startTime = 1.5f },
                new RemoveObject { id = "remove", objectID = "friend", startTime = 1.5f },
                new RemoveObject { id = "nobody", objectID = "ghost" });
            var hero = f.Scene.GetObject("hero")!;
            Assert.True(hero.Root.Flipped);
            // Friend was added after hero and so stands in front until the push at 0.1 s.
            Assert.True(f.Scene.GetObject("friend")!.Order > hero.Order);

            Step(f, 0.15f);
            Assert.True(hero.Order > f.Scene.GetObject("friend")!.Order);
            Assert.Equal("happy", hero.Variables["mood"]);
            var body = (ProbeNode)hero.Root.FindNode("body")!;
            // An animation command without a time passes -1 to the node instead of a progress
            // value.
            Assert.Contains("Animate idle -1", body.Calls);

            Step(f, 0.6f);
            // At 0.75 s the scrub that began at 0.2 s has run 0.55 of its second. Matching the
            // start of the text leaves room for float rounding in the later digits.
            Assert.Contains(body.Calls, c => c.StartsWith("Animate wave 0.5", StringComparison.Ordinal));
            Step(f, 1f);
            // The scrub ended at 1.2 s, and its last call must be exactly 1 even though the step
            // jumped past that moment.
            Assert.Equal("Animate wave 1", body.Calls.Last(c => c.StartsWith("Animate", StringComparison.Ordinal)));
            Assert.False(hero.Root.Flipped);
            // A removed object is hidden but can still be looked up in the scene.
            Assert.False(f.Scene.GetObject("friend")!.IsVisible);
        });
    }

    [Fact]
    public void APopLeftStartsOffTheSceneByTheRootsPlacePlusItsScaledWidth()
    {
        OnStage(f =>
        {
            // Scene 360 units high in a view 10 world units high: 36 units a world unit; the body is 2 wide.
            f.Batch(
                Add("hero", "hero"),
                new MoveObjectXY { id = "m", objectID = "hero", x = 100, y = 50 },
                new ObjectTransition { id = "pop", objectID = "hero", type = ObjectTransition.Type.PopLeft, time = 1 });
            var root = (ObjectRoot)Root(f, "hero");
            // The root's x of 100 plus the body's 2 × 36 = 72 makes 172, so the object starts 172
            // units to the left.
            Assert.Equal(-(100 + 36 * 2), root.Offset.X, 0.01f);
            Assert.Equal(0f, root.Offset.Y);
            Step(f, 1.1f);
            // The transition works on Offset alone and must leave it at zero, so that the object
            // rests at its own position.
            Assert.Equal(Vector3.Zero, root.Offset);
            Assert.True(root.Visible);
        });
    }

    [Fact]
    public void AFlipOutEndsShownButFlatAndAFadeOutEndsHiddenWithoutItsSnapshot()
    {
        OnStage(f =>
        {
            f.Batch(
                Add("hero", "hero"),
                Add("friend", "friend"),
                new ObjectTransition { id = "flip", objectID = "friend", type = ObjectTransition.Type.Flip, outTransition = true, time = 1 },
                new ObjectTransition { id = "fade", objectID = "hero", type = ObjectTransition.Type.FadeOut, time = 1 }.LegacyFix());
            var hero = f.Scene.GetObject("hero")!;
            Step(f, 0.5f);
            // During the fade the snapshot stands in for the object, which is itself already
            // hidden.
            Assert.NotNull(hero.Imposter);
            Assert.False(hero.IsVisible);

            Step(f, 0.6f);
            var friend = (ObjectRoot)Root(f, "friend");
            Assert.True(friend.Visible);
            // A flip out leaves the object visible with no width, so it is the scale and not
            // Visible that tells it has gone.
            Assert.Equal(0f, friend.ScaleFactor.X, 0.001f);
            Assert.False(hero.IsVisible);
            // The snapshot is dropped at the end of the fade; one that stayed would keep the
            // object on screen.
            Assert.Null(hero.Imposter);
        });
    }

    [Fact]
    public void AWipeWhoseShaderIsMissingFadesAndTheMissIsRemembered()
    {
        OnStage(f =>
        {
            var searched = new List<string>();
            // The working lookup is kept so that the replacement fails for the wipe shader alone.
            // It is installed before the batch, because the transition looks for its shader as the
            // batch runs.
            var real = f.Scene.findShader;
            f.Scene.findShader = name =>
            {
                searched.Add(name);
                return name == SceneShaders.Wipe ? null : real(name);
            };
            Scene2D.SetSceneSize(f.Width, f.Height);
            f.Picture("red.png", 4, 4, (_, _) => new Color32(255, 0, 0));
            f.Describe(Image("card", "fg", 100, 100, 80, 80, "red.png"));
            f.Batch(
                Add("card", "card"),
                new ObjectTransition { id = "w1", objectID = "card", type = ObjectTransition.Type.WipeLeft, time = 1 },
                new ObjectTransition { id = "w2", objectID = "card", type = ObjectTransition.Type.WipeRight, startTime = 2, time = 1 });
            var card = f.Scene.GetObject("card")!;
            Assert.NotNull(card.Imposter);
            // The fallback still works from a snapshot, drawn with the fade shader instead of the
            // wipe.
            Assert.Equal(f.Scene.ObjectFadeShader, card.Imposter!.Materials.Single().Shader);
            // One search in all: the wipe shader was asked for once, and the fade shader did not
            // go through this lookup.
            Assert.Equal([SceneShaders.Wipe], searched);
        });
    }

    [Fact]
    public void ParticleAndVideoSpawnsMakeOneObjectEachWithANewIdAndNoSecondOnReplay()
    {
        OnStage(f =>
        {
            var spawner = new RecordingSpawner();
            Scene2D.MediaSpawner = spawner;
            // The video's expected place below is worked out from this size.
            Scene2D.SetSceneSize(640, 360);
            var sparks = new Particles { id = "p1", path = "fx/sparks", atlasPath = "fx/atlas", emitter = "burst", layer = "fg", x = 5, y = 6, scale = 2, rotation = 90 };
            var rain = new Particles { id = "p2", path = "fx/rain", emitter = "drops", layer = "fg" };
            var film = new Video { id = "v", path = "clips/intro.mp4", layer = "bg" };
            f.Batch(Add("friend", "friend"), sparks, rain, film);

            var spawned = f.Scene.Objects!.Keys.Where(k => k != "friend").ToList();
            Assert.Equal(3, spawned.Count);
            // The key is a fixed prefix followed by a Guid, so two spawns do not collide; slicing
            // off the prefix leaves the part to parse.
            Assert.Equal(2, spawned.Count(k => k.StartsWith("particle_", StringComparison.Ordinal) && Guid.TryParse(k["particle_".Length..], out _)));
            Assert.Single(spawned, k => k.StartsWith("video_", StringComparison.Ordinal) && Guid.TryParse(k["video_".Length..], out _));
            // The second entry shows the defaults: place (0, 0), scale 1 and rotation 0.
            Assert.Equal(["fx/sparks burst 5 6 2 90", "fx/rain drops 0 0 1 0"], spawner.Spawned);
            // The video names no place or size, so it gets x = 640 / 2 = 320, y = 0, width 0 and
            // the full height of 360.
            Assert.Equal(["clips/intro.mp4 bg 320 0 0 360"], spawner.Videos);
            // Drawn in front of what was there.
            Assert.True(spawned.All(k => f.Scene.GetObject(k)!.Order > f.Scene.GetObject("friend")!.Order));

            // The same spawn steps again (a replay) find their objects.
            var timeline = new CommandTimeline { Speed = 1 };
            var again = new Particles { id = "p3", path = "fx/sparks", emitter = "burst", layer = "fg" };
            f.Scene.Apply(timeline, again, f.Cache!);
            timeline.Update(0);
            timeline.Seek(0);
            // Two particle spawns from the batch plus one here make three. The path is the same as
            // in p1, yet the new command gets its own object; the repeated run of that command
            // adds none.
            Assert.Equal(3, spawner.Spawned.Count);
            Assert.Equal(4, f.Scene.Objects!.Count(o => o.Key != "friend"));
        });
    }

    [Fact]
    public void AParticleSpawnWithoutItsBundleMakesNoObjectAndWithoutItsEmitterAnEmptyOne()
    {
        OnStage(f =>
        {
            // With a list given, just the named bundles count as present, so "fx/missing" is
            // refused before an object is made.
            var spawner = new RecordingSpawner { Bundles = ["fx/sparks"] };
            Scene2D.MediaSpawner = spawner;
            f.Batch(
                new Particles { id = "p1", path = "fx/missing", emitter = "burst", layer = "fg" },
                new Particles { id = "p2", path = "fx/sparks", emitter = "none", layer = "fg" });
            // The object that remains belongs to p2: its bundle exists, so the object was made,
            // but the spawner returned no node to put under it.
            var spawned = Assert.Single(f.Scene.Objects!);
            Assert.Empty(spawned.Value.Root.Children);
        });
    }

    /// <summary>Stands in for the particle and video node types; records what it is asked to make.</summary>
    private sealed class RecordingSpawner : ISceneMediaSpawner
    {
        /// <summary>The bundles the cache holds; null: every bundle.</summary>
        public List<string>? Bundles { get; init; }

        public List<string> Spawned { get; } = [];

        public List<string> Videos { get; } = [];

        /// <summary>
        /// The path is looked at only when a bundle list is set; without one a command passes
        /// whatever its path.
        /// </summary>
        public bool HasParticleBundle(IResourceLookup resources, Particles command) => Bundles is null || Bundles.Contains(command.path!);

        public NodeInstance? SpawnParticles(IResourceLookup resources, Particles command, string nodeId, TransformNodeInstance root, EngineObject layerTransform)
        {
            // Leaves before recording, so Spawned lists just the spawns that produced a node.
            if (command.emitter == "none")
                return null;
            // Invariant formatting keeps the decimal point the same under any culture, so the
            // tests can compare whole strings.
            Spawned.Add(FormattableString.Invariant($"{command.path} {command.emitter} {command.x} {command.y} {command.scale} {command.rotation}"));
            return new ProbeNode(new ProbeDescription { id = nodeId }, root, layerTransform);
        }

        /// <summary>
        /// Unlike SpawnParticles this returns a description and not a node, so the scene builds the
        /// node itself, through the probe type that OnStage registers.
        /// </summary>
        public NodeDescription MakeVideoDescription(string nodeId, Video command, int x, int y, int w, int h)
        {
            Videos.Add($"{command.path} {command.layer} {x} {y} {w} {h}");
            return new ProbeDescription { id = nodeId, layer = command.layer };
        }
    }
}
