/*
 * Drives an armature node on a real stage, using the cat from the sample files, and checks what
 * the node reports afterwards. Built sets the stage, the resource provider and the objects up
 * inside Gpu.Run, then hands the stage to the test's work function; WithCat narrows that to a
 * single cat node. The stage is disposed before Built returns, so each test reads what it needs
 * while the stage lives and returns it, mostly as a tuple, for the assertions outside. Tests that
 * need a log sink or timeline commands set up their own stage in the same order: provider,
 * descriptions, batch.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Nodes.Dragonbones.CatFixture;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>The armature node on a real stage with the cat: building, tints, poses, queued displays, skins, bounds.</summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesNodeTests
{
    private const string Empty = """{ "name": "empty", "armature": [] }""";

    /// <summary>Builds <paramref name="descriptions"/> as objects "o", "p", ... from the sample files plus <paramref name="extra"/>.</summary>
    private static T Built<T>(Func<StageFixture, T> work, NodeDescription[] descriptions, params (string, string)[] extra) => Gpu.Run(() =>
    {
        // The stage is gone once this lambda returns, so work must return values already read out,
        // not something that still needs the live stage.
        using var stage = new StageFixture("bg", "chars");
        ResProvider.Provider = Files(extra);
        stage.Describe(descriptions);
        // Object ids count up from the letter o: with two descriptions, index 0 gives "o" and
        // index 1 gives "p", each holding the description at the same index.
        stage.Batch([.. descriptions.Select((d, i) => StageFixture.Add(((char)('o' + i)).ToString(), d.id!))]);
        return work(stage);
    });

    /// <summary>
    /// The null-forgiving operator makes a cat that failed to build show up as a null reference in
    /// the first member access of the work function.
    /// </summary>
    private static T WithCat<T>(Func<StageFixture, DragonbonesNodeInstance, T> work, string? animation = null) =>
        Built(stage => work(stage, Node(stage)!), [Cat(animation: animation)]);

    /// <summary>
    /// Columns are the armature asked for, the skeleton path and the armature name expected. Null
    /// picks the file's first armature, while an empty string is looked up like a name and finds
    /// none, as "dog" does. A file with no armatures or a missing file ends in null as well.
    /// </summary>
    public static TheoryData<string?, string, string?> BuildCases => new()
    {
        // No armature name: the file's first.
        { null, SkeletonPath, "cat" },
        { "cat", SkeletonPath, "cat" },
        { "dog", SkeletonPath, null },
        { "", SkeletonPath, null },
        { null, "dragonbones/empty_ske.json", null },
        { null, "dragonbones/missing_ske.json", null },
    };

    [Theory]
    [MemberData(nameof(BuildCases))]
    public void TheNamedOrFirstArmatureIsBuiltAndNothingStaysRegistered(string? armature, string path, string? built)
    {
        var (name, registered, next) = Built(stage =>
        {
            // In the failing rows there is no armature to read, so the null-conditional chain
            // turns this into a null name, which is what those rows expect.
            var node = Node(stage);
            var name = node?.ArmatureObject?.Armature.Data.Name;
            // Both counts are read while the node is still alive and before the second character
            // is built. Neither count can be negative, so a sum of zero means both registries are
            // empty.
            var left = DragonBonesFactory.Shared.SkeletonCount + DragonBonesFactory.Shared.AtlasCount;
            // Another character built afterwards is unaffected by what came before.
            stage.Describe(Cat(id: "again"));
            stage.Batch(StageFixture.Add("q", "again"));
            return (name, left, Node(stage, "q", "again") is not null);
        }, [Cat(armature: armature, path: path)], ("dragonbones/empty_ske.json", Empty), ("dragonbones/empty_tex.json", """{ "imagePath": "cat_tex.png" }"""));
        Assert.Equal(built, name);
        Assert.Equal(0, registered);
        Assert.True(next);
    }

    [Fact]
    public void ANodeIsPutUnderItsLayerAndWithoutTheLayerThereIsNone()
    {
        // Two objects are built: "o" on the existing layer chars, and "p" whose description names
        // the layer nowhere, which the stage was not given. The second lookup must therefore come
        // back null.
        var (parent, layer, layers, missing) = Built(stage =>
        {
            var node = Node(stage)!;
            var transform = stage.Scene.Objects!["o"].Root.FindLayerTransform("chars")!;
            return (ReferenceEquals(node.ArmatureObject!.Object.Parent, transform), node.ArmatureObject.Object.Children.All(c => c.Layer == transform.Layer),
                node.GetLayers(), Node(stage, "p", "elsewhere"));
        }, [Cat(), Cat(id: "elsewhere", layer: "nowhere")]);
        Assert.True(parent);
        Assert.True(layer);
        Assert.Equal(["chars"], layers);
        Assert.Null(missing);
    }

    [Fact]
    public void ASkeletonThatCannotBeBuiltLogsOneErrorNamingItsFile()
    {
        // Each bone names the next one as its parent, modulo three: b0 under b1, b1 under b2, b2
        // under b0. No bone is a root, so the parents form a closed loop.
        var bones = string.Join(", ", Enumerable.Range(0, 3).Select(i => $$"""{ "name": "b{{i}}", "parent": "b{{(i + 1) % 3}}" }"""));
        var (node, errors) = Gpu.Run(() =>
        {
            using var stage = new StageFixture("bg", "chars");
            ResProvider.Provider = Files(("dragonbones/loop_ske.json", $$"""{ "armature": [ { "name": "a", "bone": [ {{bones}} ] } ] }"""),
                ("dragonbones/loop_tex.json", """{ "imagePath": "cat_tex.png" }"""));
            // The sink is opened before the description and the batch, so the error logged while
            // building lands in it. It is read before it is disposed at the end of the lambda.
            using var log = new CapturingLogSink();
            stage.Describe(Cat(path: "dragonbones/loop_ske.json"));
            stage.Batch(StageFixture.Add("o", "cat"));
            return (Node(stage), log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList());
        });
        Assert.Null(node);
        var error = Assert.Single(errors);
        Assert.Contains("dragonbones/loop_ske.json", error, StringComparison.Ordinal);
        Assert.Contains("cycle", error, StringComparison.Ordinal);
    }

    [Fact]
    public void TintsKeepTheMaterialAlphaAndSaturationSwitchesOnOnceForRealChanges()
    {
        // Traces one material through four tints. Saturation 1 on a fresh material leaves the
        // keyword off, 0.5 turns it on, and going back to 1 leaves it on with the value at 1. The
        // colour is given with alpha 0.2 but read back with alpha 1. The last call tints the layer
        // bg, which is not the cat's, so the black must not reach this material.
        var (atOne, afterHalf, afterOne, colour, otherLayer) = WithCat((_, node) =>
        {
            var m = node.Materials[0];
            node.SetColor("chars", new Color(0.2f, 0.4f, 0.6f, 0.2f), 1f);
            var one = m.IsKeywordEnabled(SkeletonShader.SaturationKeyword);
            node.SetColor("chars", Color.White, 0.5f);
            var half = m.IsKeywordEnabled(SkeletonShader.SaturationKeyword) && m.GetFloat("_Saturation") == 0.5f;
            node.SetColor("chars", new Color(0.2f, 0.4f, 0.6f, 0.2f), 1f);
            var c = m.Color;
            var still = m.IsKeywordEnabled(SkeletonShader.SaturationKeyword) && m.GetFloat("_Saturation") == 1f;
            node.SetColor("bg", Color.Black, 0f);
            return (one, half, still, c, m.Color);
        });
        Assert.False(atOne);
        Assert.True(afterHalf);
        Assert.True(afterOne);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), colour);
        Assert.Equal(colour, otherLayer);
    }

    [Fact]
    public void APoseScrubsAlongTheAnimationAndAPlayWithoutPositionRunsEndlessly()
    {
        // A position from 0 to 1 is a share of the animation: 0.5 of idle gives 1 second and 0.25
        // gives 0.5, so idle lasts 2 seconds. The 0.3 update in between does not add to the second
        // pose. Position -1 plays from the start, and two updates of 0.3 reach 0.6.
        var (half, quarter, endless, stopped, kept) = WithCat((_, node) =>
        {
            node.Animate("idle", 0.5f);
            var a = node.AnimationState!.CurrentTime;
            node.Update(0.3f);
            node.Animate("idle", 0.25f);
            var b = node.AnimationState!.CurrentTime;
            node.Animate("idle", -1f);
            node.Update(0.3f);
            node.Update(0.3f);
            var c = node.AnimationState!.CurrentTime;
            var state = node.AnimationState;
            // The empty name stops the armature's own animation, and the unknown name starts
            // nothing. Neither replaces the node's AnimationState, which stays the same object
            // although the armature's state is null.
            node.Animate("", 0f);
            node.Animate("nothing", -1f);
            return (a, b, c, node.ArmatureObject!.Animation.State is null, ReferenceEquals(state, node.AnimationState));
        });
        Assert.Equal(1f, half, 0.0001f);
        Assert.Equal(0.5f, quarter, 0.0001f);
        Assert.Equal(0.6f, endless, 0.0001f);
        Assert.True(stopped);
        Assert.True(kept);
    }

    [Fact]
    public void TheAnimateCommandScrubsTheArmatureAlongItsTime()
    {
        var (early, late) = Gpu.Run(() =>
        {
            using var stage = new StageFixture("bg", "chars");
            ResProvider.Provider = Files();
            stage.Describe(Cat());
            // The command spans 4 seconds from time 0. Timeline updates are steps that add up: 1
            // gives 1/4 of the way, then 2 more gives 3/4. Over a jump of 0.5 seconds that is
            // 0.125 and 0.375.
            stage.Batch(StageFixture.Add("o", "cat"), new AnimateObject { id = "scrub", objectID = "o", animation = "jump", time = 4f, startTime = 0f });
            var node = Node(stage)!;
            stage.Timeline!.Update(1f);
            var a = node.AnimationState!.CurrentTime;
            stage.Timeline.Update(2f);
            return (a, node.AnimationState!.CurrentTime);
        });
        // A quarter and three quarters of the half-second jump.
        Assert.Equal(0.125f, early, 0.02f);
        Assert.Equal(0.375f, late, 0.02f);
    }

    [Fact]
    public void QueuedDisplaysApplyAtTheNextUpdateTheLastPerSlotWinning()
    {
        var (beforeUpdate, collar, eyes, missing, table) = WithCat((_, node) =>
        {
            // Only the last of the two collar requests counts, so index 1 (collar_blue) is
            // expected after the update. A display the slot does not have sets eyes to -1, which
            // shows nothing, and a request for an unknown slot is dropped without creating it.
            node.SetSlotDisplay("collar", "collar_red");
            node.SetSlotDisplay("collar", "collar_blue");
            node.SetSlotDisplay("eyes", "no_such_display");
            node.SetSlotDisplay("no_such_slot", "collar_red");
            var armature = node.ArmatureObject!.Armature;
            var before = armature.GetSlot("collar")!.DisplayIndex;
            // An update of zero seconds is enough to apply the queue, so the change does not
            // depend on time passing.
            node.Update(0f);
            return (before, armature.GetSlot("collar")!.DisplayIndex, armature.GetSlot("eyes")!.DisplayIndex, armature.GetSlot("no_such_slot"), node.SlotDisplays());
        });
        Assert.Equal(0, beforeUpdate);
        Assert.Equal(1, collar);
        Assert.Equal(-1, eyes);
        Assert.Null(missing);
        // The comparison is in sequence, so the order of the slots in the table is checked along
        // with their names.
        Assert.Equal(["tail", "tail_tip", "leg_back", "body", "leg_front", "ear_l", "ear_r", "head", "eyes", "collar"], table!.Keys);
        Assert.Equal(["collar_red", "collar_blue"], table["collar"]);
    }

    [Fact]
    public void HiddenArmaturesHaveNoBounds()
    {
        var (shown, hidden, zero) = WithCat((_, node) =>
        {
            var a = node.GetBounds(out Bounds _);
            node.SetVisible(false);
            // The out value must be reset to the default when the call answers false, so a caller
            // never sees the earlier bounds.
            var b = node.GetBounds(out var bounds);
            return (a, b, bounds.Equals(default(Bounds)));
        });
        Assert.True(shown);
        Assert.False(hidden);
        Assert.True(zero);
    }

    [Fact]
    public void ASkinsMaterialsJoinTheNodesSoTintsReachThemAndDestroyTakesThemAll()
    {
        var (count, tinted, destroyed, bad) = Gpu.Run(() =>
        {
            using var stage = new StageFixture("bg", "chars");
            // The bone x is its own parent, the shortest possible loop, so this skeleton fails to
            // build although its atlas can be read.
            ResProvider.Provider = Files(("dragonbones/bad_ske.json", """{ "armature": [ { "name": "b", "bone": [ { "name": "x", "parent": "x" } ] } ] }"""),
                ("dragonbones/bad_tex.json", """{ "imagePath": "cat_winter_tex.png" }"""));
            var winter = new DragonbonesSkinNode.Description { id = "winter", dragonbonesID = "cat", path = WinterPath };
            var broken = new DragonbonesSkinNode.Description { id = "broken", dragonbonesID = "cat", path = "dragonbones/bad_ske.json" };
            stage.Describe(Placed("g", 0, 0, Cat(), winter, broken));
            stage.Batch(StageFixture.Add("o", "g"));
            var node = Node(stage, nodeId: "cat")!;
            node.SetColor("chars", new Color(0.5f, 0.5f, 0.5f), 1f);
            // The list is a copy, so the materials can still be checked after Destroy. The tints
            // and the body's display are likewise read before it.
            var materials = node.Materials.ToList();
            var body = node.ArmatureObject!.Armature.GetSlot("body")!.CurrentDisplay!.Data.Name;
            var reds = materials.Select(m => m.Color.R).ToList();
            Assert.Equal(0, DragonBonesFactory.Shared.SkeletonCount + DragonBonesFactory.Shared.AtlasCount);
            node.Destroy();
            return (materials.Count, reds, materials.All(m => m.IsDestroyed), body);
        });
        // The cat's atlas, the winter atlas, and the broken skin's atlas (made before its skeleton failed).
        Assert.Equal(3, count);
        Assert.True(tinted.All(r => r == 0.5f), string.Join(", ", tinted));
        Assert.True(destroyed, "destroyed");
        // The variable bad holds the name of the body's current display: the slot still shows
        // "coat" after the second skin has failed.
        Assert.Equal("coat", bad);
    }
}
