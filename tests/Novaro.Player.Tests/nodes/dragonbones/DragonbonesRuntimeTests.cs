using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>The armature runtime on the cat and small hand-made skeletons: poses at given times, frames, refused data.</summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesRuntimeTests
{
    private static Dictionary<string, object?> Tree(string text) => JsonTree.ParseObject(text);

    /// <summary>Builds the first armature of <paramref name="text"/> (the cat when null), plays an animation and advances it.</summary>
    private static T Posed<T>(string? animation, float[] steps, Func<Armature, T> read, string? text = null, int playTimes = -1) => Gpu.Run(() =>
    {
        var factory = DragonBonesFactory.Shared;
        var data = factory.ParseDragonBonesData(Tree(text ?? CatFixture.SkeletonText), "test");
        var obj = factory.BuildArmature(data.ArmatureNames[0], "test");
        factory.RemoveDragonBonesData("test");
        try
        {
            if (animation is not null)
                obj.Animation.Play(animation, playTimes);
            foreach (var s in steps)
                obj.Armature.AdvanceTime(s);
            return read(obj.Armature);
        }
        finally
        {
            obj.Dispose(destroyObject: true);
        }
    });

    public static TheoryData<string?, float[], int, string, float, float, float> PoseCases => new()
    {
        // At rest the head sits 85 right of and 60 above the body, which is 80 above the feet (y down).
        { null, [0f], -1, "head", 85f, -140f, 0f },
        // Jump, a quarter in (3 of 12 frames at 24 a second): the root, the head's turn and the body's
        // stretch each halfway through their first key: up 20, 15°, 1.25 wide (so the head sits further
        // right, and its turn is seen through the stretch: atan(tan 15° / 1.25)).
        { "jump", [0.125f], -1, "root", 0f, -20f, 0f },
        { "jump", [0.125f], -1, "head", 106.25f, -160f, 12.0992f },
        { "jump", [0.375f], -1, "head", 106.25f, -160f, 12.0992f },
        // Played once it stays on its last frame, back at rest, however long it runs.
        { "jump", [0.3f, 0.7f], -1, "head", 85f, -140f, 0f },
        // Endless idle: 2.5 s is 0.5 s into its second loop, halfway down the first rise and tail swing.
        { "idle", [1.25f, 1.25f], -1, "body", 0f, -83f, 0f },
        { "idle", [2.5f], -1, "tail", -95f, -103f, -10f },
        // Idle asked for twice: 3 s is halfway through the second loop; past 4 s it rests on its last frame.
        { "idle", [3f], 2, "tail", -95f, -106f, -20f },
        { "idle", [3f, 2f], 2, "tail", -95f, -100f, 0f },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void BonesArePosedByTheirFramesAtTheGivenTimes(string? animation, float[] steps, int playTimes, string bone, float x, float y, float degrees)
    {
        var (gx, gy, rotation) = Posed(animation, steps, a =>
        {
            var b = a.GetBone(bone)!;
            return (b.GlobalX, b.GlobalY, b.GlobalRotation * 180f / MathF.PI);
        }, playTimes: playTimes);
        Assert.True(MathF.Abs(x - gx) < 0.01f && MathF.Abs(y - gy) < 0.01f && MathF.Abs(degrees - rotation) < 0.01f, $"({gx}, {gy}) at {rotation}°");
    }

    [Fact]
    public void SlotsFollowTheirDisplayAndColourFrames()
    {
        var (open, closed, collarAlpha) = Posed("idle", [1f], a =>
        {
            var before = a.GetSlot("eyes")!.DisplayIndex;
            a.AdvanceTime(0.7f);
            var after = a.GetSlot("eyes")!.DisplayIndex;
            a.Animation.Play("jump", -1);
            a.AdvanceTime(0.25f);
            return (before, after, a.GetSlot("collar")!.Colour.A);
        });
        Assert.Equal(0, open);
        Assert.Equal(1, closed);
        Assert.Equal(0.5f, collarAlpha, 0.001f);
    }

    private static string OneBone(string frames, string extra = "") => $$"""
        { "frameRate": 10, "armature": [ { "name": "a", {{extra}}
          "bone": [ { "name": "root" } ],
          "animation": [ { "name": "m", "duration": 10, "bone": [ { "name": "root", "translateFrame": [ {{frames}} ] } ] } ] } ] }
        """;

    public static TheoryData<string, float, float> FrameCases => new()
    {
        // Linear, at half time.
        { """{ "duration": 10, "tweenEasing": 0, "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 50f },
        // No "tweenEasing": the frame holds.
        { """{ "duration": 10, "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 0f },
        // Easing out by 1: a quadratic that has done three quarters at half time.
        { """{ "duration": 10, "tweenEasing": 1, "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 75f },
        // A curve through (1, 0) and (1, 0): x = 1 − (1 − t)³, y = t³, so at x 0.5 only 0.88 % is done.
        { """{ "duration": 10, "curve": [1, 0, 1, 0], "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 0.876f },
        // A negative duration counts as 0: the second frame starts at once.
        { """{ "duration": -5, "x": 999 }, { "duration": 10, "tweenEasing": 0, "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 50f },
        // So does one too large to be a number.
        { """{ "duration": 1e400, "x": 999 }, { "duration": 10, "tweenEasing": 0, "x": 0 }, { "duration": 0, "x": 100 }""", 0.5f, 50f },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void FramesTweenByTheirEasingOrCurve(string frames, float time, float x)
    {
        Assert.Equal(x, Posed("m", [time], a => a.GetBone("root")!.GlobalX, OneBone(frames)), 0.05f);
    }

    [Theory]
    [InlineData("", 1f)]
    [InlineData("\"frameRate\": 0,", 1f)]
    [InlineData("\"frameRate\": -3,", 1f)]
    [InlineData("\"frameRate\": 20,", 0.5f)]
    public void TheArmatureRateTimesItsFramesAndFallsBackToTheFileRate(string armatureRate, float seconds)
    {
        var duration = Posed("m", [0f], a => a.Animation.State!.Duration, OneBone("""{ "duration": 10, "x": 0 }""", armatureRate));
        Assert.Equal(seconds, duration, 0.0001f);
    }

    [Fact]
    public void WithoutAnyRateTheFramesRunAtTwentyFourASecond()
    {
        var text = OneBone("""{ "duration": 10, "x": 0 }""").Replace("\"frameRate\": 10,", "", StringComparison.Ordinal);
        Assert.Equal(10f / 24f, Posed("m", [0f], a => a.Animation.State!.Duration, text), 0.0001f);
    }

    private static string Bones(IEnumerable<string> bones) =>
        $$"""{ "armature": [ { "name": "a", "bone": [ {{string.Join(", ", bones)}} ] } ] }""";

    public static TheoryData<string, string> RefusedCases => new()
    {
        { Bones(Enumerable.Range(0, 4097).Select(i => $$"""{ "name": "b{{i}}" }""")), "more than 4096" },
        { Bones(["""{ "name": "a" }""", """{ "name": "b", "parent": "nobody" }"""]), "unknown parent" },
        { Bones(["""{ "name": "a", "parent": "c" }""", """{ "name": "b", "parent": "a" }""", """{ "name": "c", "parent": "b" }"""]), "cycle" },
        { Bones(["""{ "name": "a", "parent": "a" }"""]), "cycle" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void SkeletonsThatCannotBeBuiltAreRefused(string text, string reason)
    {
        var e = Assert.Throws<DragonBonesFormatException>(() => DragonBonesFactory.Shared.ParseDragonBonesData(Tree(text), "refused"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, DragonBonesFactory.Shared.SkeletonCount);
    }

    [Fact]
    public void FeaturesNotPlayedAreWarnedOncePerSkeleton()
    {
        const string text = """
            { "name": "eventful", "armature": [ { "name": "a", "bone": [ { "name": "root" } ], "path": [ {} ],
              "animation": [ { "name": "m", "frame": [ { "events": [] } ] } ] } ] }
            """;
        using var log = new CapturingLogSink();
        DragonBonesFactory.Shared.ParseDragonBonesData(Tree(text), "w");
        DragonBonesFactory.Shared.ParseDragonBonesData(Tree(text), "w");
        DragonBonesFactory.Shared.RemoveDragonBonesData("w");
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"eventful\"", warning.Message, StringComparison.Ordinal);
        Assert.Contains("events", warning.Message, StringComparison.Ordinal);
        Assert.Contains("constraints other than IK", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SubTexturesOutsideTheAtlasAreClamped()
    {
        var atlas = TextureAtlasData.Parse(Tree("""
            { "imagePath": "p.png", "width": 64, "height": 32,
              "SubTexture": [ { "name": "wide", "x": 40, "y": -8, "width": 50, "height": 20 }, { "name": "far", "x": 900, "y": 900, "width": 5, "height": 5 } ] }
            """), "clamp");
        Assert.Equal((40f, 0f, 24f, 20f), atlas.Clamped(atlas.SubTextures["wide"]));
        Assert.Equal((64f, 32f, 0f, 0f), atlas.Clamped(atlas.SubTextures["far"]));
    }

    /// <summary>The mesh vertices (armature space, y up) of the first armature of <paramref name="text"/> after <paramref name="seconds"/> of "m".</summary>
    private static List<(float X, float Y)> MeshAfter(string text, float seconds) => Gpu.Run(() =>
    {
        var factory = DragonBonesFactory.Shared;
        var atlas = factory.ParseTextureAtlasData(Tree("""{ "imagePath": "p.png", "width": 64, "height": 64, "SubTexture": [ { "name": "m", "x": 0, "y": 0, "width": 64, "height": 64 } ] }"""), "mesh");
        atlas.Material = new Novaro.Runtime.Rendering.Material(Novaro.Player.Nodes.Skeletal.SkeletonShader.Find());
        var data = factory.ParseDragonBonesData(Tree(text), "mesh");
        var obj = factory.BuildArmature(data.ArmatureNames[0], "mesh");
        factory.RemoveDragonBonesData("mesh");
        factory.RemoveTextureAtlasData("mesh");
        try
        {
            obj.Animation.Play("m", -1);
            obj.Armature.AdvanceTime(seconds);
            return obj.Armature.Mesh!.Vertices.Select(v => (v.X, v.Y)).ToList();
        }
        finally
        {
            obj.Dispose(destroyObject: true);
            atlas.Material.Destroy();
        }
    });

    private static string MeshArmature(string display, string moved) => $$"""
        { "frameRate": 10, "armature": [ { "name": "a",
          "bone": [ { "name": "root" }, { "name": "b1", "parent": "root", "transform": { "x": 100 } } ],
          "slot": [ { "name": "s", "parent": "root" } ],
          "skin": [ { "slot": [ { "name": "s", "display": [ {{display}} ] } ] } ],
          "animation": [ { "name": "m", "duration": 10, "bone": [ { "name": "{{moved}}", "translateFrame": [ { "duration": 10, "tweenEasing": 0 }, { "duration": 0, "y": 40 } ] } ] } ] } ] }
        """;

    [Fact]
    public void AMeshFollowsItsSlotsBoneAndAWeightedOneItsWeightedBones()
    {
        const string plain = """{ "type": "mesh", "name": "m", "vertices": [0, 0, 100, 0, 0, 100], "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2] }""";
        // Vertex 0 on the root, vertex 1 half on each bone, vertex 2 on b1, which rests at (100, 0).
        const string weighted = """
            { "type": "mesh", "name": "m", "vertices": [0, 0, 100, 0, 0, 100], "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2],
              "weights": [1, 0, 1, 2, 0, 0.5, 1, 0.5, 1, 1, 1], "slotPose": [1, 0, 0, 1, 0, 0], "bonePose": [0, 1, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 100, 0] }
            """;
        // The root moved 40 down (the data's y runs down; the mesh's up).
        Assert.Equal([(0f, -40f), (100f, -40f), (0f, -140f)], MeshAfter(MeshArmature(plain, "root"), 1f));
        // b1 moved 40 down: vertex 1 goes half the way, vertex 2 all of it.
        Assert.Equal([(0f, 0f), (100f, -20f), (0f, -140f)], MeshAfter(MeshArmature(weighted, "b1"), 1f));
    }

    private static string IkArmature(int chain) => $$"""
        { "armature": [ { "name": "a",
          "bone": [ { "name": "root" }, { "name": "upper", "parent": "root", "length": 100 }, { "name": "lower", "parent": "upper", "length": 100, "transform": { "x": 100 } },
                    { "name": "target", "parent": "root", "transform": { "x": 120, "y": -80 } } ],
          "ik": [ { "name": "reach", "bone": "{{(chain == 1 ? "lower" : "upper")}}", "target": "target", "chain": {{chain}}, "bendPositive": true } ] } ] }
        """;

    [Fact]
    public void IkAimsABoneAtItsTargetOrBendsTwoToReachIt()
    {
        var aim = Posed(null, [0f], a => a.GetBone("upper")!.GlobalRotation, IkArmature(0));
        Assert.Equal(MathF.Atan2(-80, 120), aim, 0.0001f);

        var tip = Posed(null, [0f], a =>
        {
            var lower = a.GetBone("lower")!;
            var (s, c) = MathF.SinCos(lower.GlobalRotation);
            return (lower.GlobalX + 100 * c, lower.GlobalY + 100 * s, a.GetBone("upper")!.GlobalRotation);
        }, IkArmature(1));
        Assert.Equal(120f, tip.Item1, 0.05f);
        Assert.Equal(-80f, tip.Item2, 0.05f);
        // Bent to one side: the upper bone leaves the straight line to the target.
        Assert.NotEqual(MathF.Atan2(-80, 120), tip.Item3, 0.1f);
    }

    [Fact]
    public void SettingTheTimeMovesWithinTheCurrentLoop()
    {
        var (second, endsAfter, finished) = Posed("idle", [3f], a =>
        {
            var state = a.Animation.State!;
            state.CurrentTime = 0.5f;
            a.AdvanceTime(0f);
            var inSecond = (state.CurrentTime, state.IsCompleted, a.GetBone("tail")!.GlobalRotation);
            // Still in the second loop: 1.6 s more ends the play.
            a.AdvanceTime(1.6f);
            var ended = state.IsCompleted;
            state.CurrentTime = 0.5f;
            return (inSecond, ended, (state.CurrentTime, state.IsCompleted));
        }, playTimes: 2);
        // Half a second into the second of two loops: the tail halfway up its first swing, 10° of 20.
        Assert.Equal((0.5f, false), (second.CurrentTime, second.IsCompleted));
        Assert.Equal(-10f * MathF.PI / 180f, second.GlobalRotation, 0.0001f);
        Assert.True(endsAfter);
        // Once both loops are played, a time is within the last one.
        Assert.Equal((0.5f, false), finished);
    }
}
