/*
 * Exercises the Spine node from description to frame loop, and supplies the helpers that the
 * neighbouring test classes import. Keeper and Group build descriptions, OnStage runs work on a
 * fresh stage served from the sample folder, and Body looks up the live node. A test describes
 * nodes, adds an object with a batch, drives the node and returns plain values, which it asserts
 * after the stage is gone.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The Spine, skin and animation nodes on a real stage with the lamp keeper.</summary>
[Collection(SerialCollection.Name)]
public sealed class SpineNodeTests
{
    /// <summary>
    /// The defaults give a blue, idling keeper called "body", the id that Body and the animation
    /// node tests look for. Passing null for the animation leaves the tracks empty, so a test can
    /// fill them itself.
    /// </summary>
    internal static SpineNode.Description Keeper(string id = "body", string layer = "chars", string? skin = "blue", string? animation = "idle", string? path = SpineFixture.SkeletonPath) =>
        new() { id = id, path = path, atlasPath = SpineFixture.AtlasPath, layer = layer, skin = skin, animation = animation };

    internal static TransformNode.Description Group(string id, params NodeDescription[] children) =>
        new() { id = id, children = [.. children] };

    /// <summary>
    /// The stage is disposed as soon as work returns, so work should hand back values it has
    /// already read, not nodes to be queried later.
    /// </summary>
    internal static T OnStage<T>(Func<StageFixture, T> work) => Gpu.Run(() =>
    {
        using var stage = new StageFixture("bg", "chars");
        ResProvider.Provider = new FolderResProvider(SpineFixture.Folder);
        return work(stage);
    });

    /// <summary>
    /// Answers null when the object is absent, when the node is not found and when it is of another
    /// type, so a test can assert that no Spine node was made.
    /// </summary>
    internal static SpineNodeInstance? Body(StageFixture stage, string objectId = "o", string nodeId = "body") =>
        stage.Scene.Objects?.GetValueOrDefault(objectId)?.Root.FindNode(nodeId) as SpineNodeInstance;

    [Fact]
    public void ADescriptionMakesASkinnedLoopingSkeletonOnItsLayer()
    {
        var (made, skin, looping, layer, layers) = OnStage(stage =>
        {
            stage.Describe(Keeper());
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            var entry = node.Skeleton!.State.GetCurrent(0);
            // The last part of this check ties the entry on track 0 to PosedEntry by reference:
            // the animation named in the description is tracked just like one started through
            // Animate.
            return (node.Skeleton.Object!.Parent == stage.Scene.Objects!["o"].Root.FindLayerTransform("chars"),
                node.Skeleton.Skeleton.Skin?.Name, entry is { Loop: true, Animation.Name: "idle" } && ReferenceEquals(entry, node.PosedEntry),
                node.Skeleton.Object.Layer == node.Skeleton.Object.Parent!.Layer, node.GetLayers());
        });
        Assert.True(made);
        Assert.Equal("blue", skin);
        Assert.True(looping);
        Assert.True(layer);
        Assert.Equal(["chars"], layers);
    }

    [Theory]
    [InlineData("nowhere", SpineFixture.SkeletonPath)]
    [InlineData("chars", "spine/missing.json")]
    [InlineData("chars", "")]
    public void WhatIsMissingMakesNoNode(string layer, string path)
    {
        var (node, children) = OnStage(stage =>
        {
            stage.Describe(Keeper(layer: layer, path: path));
            stage.Batch(StageFixture.Add("o", "body"));
            // The object itself is still added when its node cannot be made; its root simply has
            // no children.
            return (Body(stage), stage.Scene.Objects!["o"].Root.Children.Count());
        });
        Assert.Null(node);
        Assert.Equal(0, children);
    }

    public static TheoryData<float[], float[], bool> PoseCases => new()
    {
        // A pose at 0.5 of the 2 s idle is at 1 s and stays frozen; 0.75 then reuses that entry at 1.5 s.
        { [0.5f, 0.75f], [1f, 1.5f], true },
        // A running loop is replaced by a new frozen entry.
        { [-1f, 0.3f], [0.5f, 0.6f], false },
        // A non-finite t changes nothing.
        { [0.5f, float.NaN], [1f, 1f], true },
        { [0.5f, float.NegativeInfinity], [1f, 1f], true },
    };

    /// <summary>Each t is followed by half a second of play, so frozen entries show it by keeping their time.</summary>
    [Theory]
    [MemberData(nameof(PoseCases))]
    public void PosesFreezeAtAFractionAndReuseTheirEntry(float[] ts, float[] trackTimes, bool secondIsFirst)
    {
        var (times, same) = OnStage(stage =>
        {
            stage.Describe(Keeper(animation: null));
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            var list = new List<float>();
            var entries = new List<object>();
            foreach (var t in ts)
            {
                // A t of -1 plays the animation as a loop, while a fraction freezes it at that
                // share of its length: 0.3 of the 2 s idle is 0.6 s.
                node.Animate("idle", t);
                node.Skeleton!.Advance(0.5f);
                var entry = node.Skeleton.State.GetCurrent(0)!;
                entries.Add(entry);
                list.Add(entry.TrackTime);
            }

            // Each case has exactly two values of t, so comparing the first two entries tells
            // whether the second call reused the first one's entry.
            return (list, ReferenceEquals(entries[0], entries[1]));
        });
        Assert.Equal(trackTimes, times.Select(t => MathF.Round(t, 4)));
        Assert.Equal(secondIsFirst, same);
    }

    [Fact]
    public void APoseShowsAtOnceAndAnEmptyNameClearsEveryTrack()
    {
        var (headX, tracks, posed, unknown) = OnStage(stage =>
        {
            stage.Describe(Keeper(animation: null));
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            node.Animate("idle", 0.25f);
            // The bone is read without any Advance in between, so Animate itself must have applied
            // the pose, here at 0.25 × 2 = 0.5 s.
            var x = node.Skeleton!.Skeleton.FindBone("head")!.WorldX;
            // A second track is filled so that the empty name has more than track 0 to clear.
            node.Animate("wave", 1, 1f, 1f, 0f, true);
            node.Animate("", 0f);
            var left = node.Skeleton.State.Tracks.Count(e => e is not null);
            // The tracks are empty by now, so a count of 0 afterwards shows that an unknown name
            // starts nothing.
            node.Animate("no-such-animation", -1f);
            return (x, left, node.PosedEntry, node.Skeleton.State.Tracks.Count(e => e is not null));
        });
        Assert.Equal(-3.839f, headX, 0.01f);
        Assert.Equal(0, tracks);
        Assert.Null(posed);
        Assert.Equal(0, unknown);
    }

    public static TheoryData<float, float, float, float> TrackFormCases => new()
    {
        { 0.5f, 2f, 0.5f, 2f },
        // Unusable numbers: a mix of 0, a speed of 1.
        { -1f, float.NaN, 0f, 1f },
        { float.PositiveInfinity, float.PositiveInfinity, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(TrackFormCases))]
    public void TheLoopingTrackFormCalledTwiceOnlyRetimesTheRunningEntry(float mix, float speed, float expectedMix, float expectedSpeed)
    {
        var (same, time, gotMix, gotSpeed) = OnStage(stage =>
        {
            stage.Describe(Keeper(animation: null));
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            node.Animate("wave", 1, 1f, 1f, 0f, true);
            var entry = node.Skeleton!.State.GetCurrent(1)!;
            node.Skeleton.Advance(0.25f);
            // The same looping animation on the same track keeps its entry and its time, and takes
            // over the new speed and mix. Restarting instead would make a repeated call jump back
            // to 0 s.
            node.Animate("wave", 1, 0.3f, speed, mix, true);
            var again = node.Skeleton.State.GetCurrent(1)!;
            return (ReferenceEquals(entry, again), again.TrackTime, again.MixDuration, again.TimeScale);
        });
        Assert.True(same);
        // The first call ran at speed 1, so 0.25 s of play gives 0.25 s of track time, and the
        // second call must not rescale it.
        Assert.Equal(0.25f, time, 0.0001f);
        Assert.Equal(expectedMix, gotMix);
        Assert.Equal(expectedSpeed, gotSpeed);
    }

    [Fact]
    public void TintsKeepTheMaterialAlphaAndSaturationSwitchesOnOnlyForRealChanges()
    {
        var (nearOne, afterHalf, afterOne, colour, otherLayer, shared) = OnStage(stage =>
        {
            stage.Describe(Keeper(), Keeper(id: "twin"));
            stage.Batch(StageFixture.Add("o", "body"), StageFixture.Add("p", "twin"));
            var node = Body(stage)!;
            var twin = Body(stage, "p", "twin")!;
            var m = node.Materials[0];
            // Half alpha is set on the material itself, so the 0.9 in the tints below would show
            // if SetColor overwrote it.
            m.Color = new Color(1, 1, 1, 0.5f);
            // A saturation of 1.0005 is too close to the starting 1 to count as a change, so the
            // keyword stays off.
            node.SetColor("chars", new Color(0.2f, 0.4f, 0.6f, 0.9f), 1.0005f);
            var near = m.IsKeywordEnabled(SkeletonShader.SaturationKeyword);
            node.SetColor("chars", Color.White, 0.5f);
            var half = node.Materials.All(x => x.IsKeywordEnabled(SkeletonShader.SaturationKeyword) && x.GetFloat("_Saturation") == 0.5f);
            // Going back to 1 is a real change from 0.5, and the keyword stays on afterwards: it
            // is switched on by a change, not by the value being below 1.
            node.SetColor("chars", new Color(0.2f, 0.4f, 0.6f, 0.9f), 1f);
            var one = m.IsKeywordEnabled(SkeletonShader.SaturationKeyword);
            var c = m.Color;
            // The node lies on "chars", so a colour for "bg" must leave its material as it was.
            node.SetColor("bg", Color.Black, 0f);
            // Two nodes made from the same files share their materials, so a tint given to one
            // also reaches the other.
            return (near, half, one, c, m.Color, ReferenceEquals(twin.Materials[0], m));
        });
        Assert.False(nearOne);
        Assert.True(afterHalf);
        Assert.True(afterOne);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), colour);
        Assert.Equal(colour, otherLayer);
        Assert.True(shared);
    }

    [Fact]
    public void TheBoundsAnswerTapsOnlyWhileShown()
    {
        var (hitShown, missShown, hitHidden, boundsHidden) = OnStage(stage =>
        {
            stage.Describe(Keeper(animation: null));
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            node.GetBounds(out var b);
            var centre = new Vector2(b.Center.X, b.Center.Y);
            var shown = node.HitTest(centre);
            // One full width right of the centre is half a width beyond the right edge, a clear
            // miss.
            var miss = node.HitTest(centre + new Vector2(b.Size.X, 0));
            node.SetVisible(false);
            return (shown, miss, node.HitTest(centre), node.GetBounds(out _));
        });
        Assert.True(hitShown);
        Assert.False(missShown);
        Assert.False(hitHidden);
        Assert.False(boundsHidden);
    }

    [Fact]
    public void AnimateObjectScrubsThePoseAlongTheCommandsTime()
    {
        var (early, late, frozen) = OnStage(stage =>
        {
            stage.Describe(Keeper(animation: null));
            // The command spreads the whole 2 s idle over its own 4 s, so each second of the
            // timeline moves the pose by 0.5 s.
            var animate = new AnimateObject { id = "scrub", objectID = "o", animation = "idle", time = 4f, startTime = 0f };
            stage.Batch(StageFixture.Add("o", "body"), animate);
            var node = Body(stage)!;
            stage.Timeline!.Update(1f);
            var a = node.Skeleton!.State.GetCurrent(0)!.TrackTime;
            // Update takes a step, not a position: 1 s and then 2 s make 3 s, or 3/4 of the
            // command, which is 1.5 s of idle.
            stage.Timeline.Update(2f);
            var entry = node.Skeleton.State.GetCurrent(0)!;
            return (a, entry.TrackTime, entry.TimeScale == 0f);
        });
        Assert.Equal(0.5f, early, 0.05f);
        Assert.Equal(1.5f, late, 0.05f);
        Assert.True(frozen);
    }

    [Fact]
    public void TheSkeletonStepsItselfInTheFrameLoopAndItsNodeUpdateDoesNothing()
    {
        var (afterNodeUpdate, afterFrames, meshVertices) = OnStage(stage =>
        {
            var host = new TestHost();
            var loopRoot = new EngineObject("loop", host.Loop);
            // Putting the stage under a root that belongs to the host's loop lets StepFrames reach
            // the skeleton.
            stage.Stage.Object.SetParent(loopRoot);
            stage.Describe(Keeper());
            stage.Batch(StageFixture.Add("o", "body"));
            var node = Body(stage)!;
            // A whole second is passed in, yet the track time must stay 0. If the node advanced
            // the skeleton too, time would count twice once the loop runs.
            node.Update(1f);
            var t0 = node.Skeleton!.State.GetCurrent(0)!.TrackTime;
            host.FrameStep = 0.1;
            // Five steps of 0.1 s give the 0.5 s expected below.
            host.StepFrames(5);
            var t1 = node.Skeleton.State.GetCurrent(0)!.TrackTime;
            var n = node.Skeleton.Mesh.VertexCount;
            // Everything needed has been read by now, since this also takes down the stage placed
            // beneath it.
            loopRoot.Destroy();
            return (t0, t1, n);
        });
        Assert.Equal(0f, afterNodeUpdate);
        Assert.Equal(0.5f, afterFrames, 0.01f);
        Assert.Equal(32, meshVertices);
    }
}
