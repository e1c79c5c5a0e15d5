/*
 * Checks how animation nodes drive the tracks of a Spine body on a stage. Run builds a group
 * holding the body and the nodes under test, advances the skeleton, may hide and re-show one node,
 * and returns the tracks as plain names and times for the tests to compare. The test that needs
 * the animation node ahead of its target builds its own stage instead.
 */
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using static Novaro.Player.Tests.Nodes.Spine.SpineNodeTests;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The animation node: it starts its animation on a track of the target each time it is shown.</summary>
[Collection(SerialCollection.Name)]
public sealed class AnimationNodeTests
{
    private static AnimationNode.Description Anim(string id, string animation, int track = 1, bool loop = true, float weight = 1f, string target = "body") =>
        new() { id = id, targetID = target, animation = animation, track = track, loop = loop, weight = weight, speed = 1f, mix = 0f };

    /// <summary>Shows the tree, plays 0.25 s, hides and re-shows <paramref name="reshow"/>, and answers each track's animation and time.</summary>
    private static List<(string? Animation, float Time)> Run(string? reshow, params NodeDescription[] nodes) => OnStage(stage =>
    {
        // The body comes first so that it exists when the animation nodes after it are shown, and
        // it gets no animation of its own so that track 0 stays free.
        stage.Describe(Group("char", [Keeper(animation: null), .. nodes]));
        stage.Batch(StageFixture.Add("o", "char"));
        var body = Body(stage)!;
        body.Skeleton!.Advance(0.25f);
        if (reshow is not null)
        {
            var node = stage.Scene.Objects!["o"].Root.FindNode(reshow)!;
            node.SetVisible(false);
            node.SetVisible(true);
        }

        return body.Skeleton.State.Tracks.Select(e => (e?.Animation.Name, e?.TrackTime ?? 0f)).ToList();
    });

    [Fact]
    public void ALoopingNodeShownAgainKeepsItsAnimationRunningAndAOneShotRestarts()
    {
        // Track 0 is an empty slot ahead of track 1, hence the leading (null, 0). The loop keeps
        // its 0.25 s through the re-show.
        Assert.Equal([(null, 0f), ("wave", 0.25f)], Run("w", Anim("w", "wave")));
        Assert.Equal([(null, 0f), ("wave", 0f)], Run("w", Anim("w", "wave", loop: false)));
    }

    [Fact]
    public void NodesOnTwoTracksBothPlayAndOnOneTrackTheLaterWins()
    {
        Assert.Equal([("idle", 0.25f), ("wave", 0.25f)], Run(null, Anim("a", "idle", track: 0), Anim("b", "wave", track: 1)));
        // Both nodes use the default track 1, so "b", shown after "a", replaces its entry.
        Assert.Equal([(null, 0f), ("idle", 0.25f)], Run(null, Anim("a", "wave"), Anim("b", "idle")));
    }

    [Fact]
    public void ATargetDescribedLaterIsOnlyFoundWhenShownAgain()
    {
        var first = OnStage(stage =>
        {
            // The animation node precedes its target here, so its first showing finds no body and
            // track 1 stays empty.
            stage.Describe(Group("char", Anim("w", "wave"), Keeper(animation: null)));
            stage.Batch(StageFixture.Add("o", "char"));
            var before = Body(stage)!.Skeleton!.State.GetCurrent(1);
            var node = stage.Scene.Objects!["o"].Root.FindNode("w")!;
            node.SetVisible(false);
            node.SetVisible(true);
            return (before, Body(stage)!.Skeleton!.State.GetCurrent(1)?.Animation.Name);
        });
        Assert.Null(first.before);
        Assert.Equal("wave", first.Item2);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void ATrackOutsideTheStateIsLoggedAndChangesNothing(int track)
    {
        using var log = new Novaro.Runtime.Logging.CapturingLogSink();
        // The list is empty, without even a null slot, because a refused track number must not
        // grow the track list.
        Assert.Equal([], Run(null, Anim("w", "wave", track: track)));
        Assert.Contains(log.Messages, m => m.StartsWith(SpineNodeInstance.AnimationFailure, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(7f)]
    public void TheWeightChangesNothing(float weight)
    {
        Assert.Equal(Run("w", Anim("w", "wave", weight: 1f)), Run("w", Anim("w", "wave", weight: weight)));
    }
}
