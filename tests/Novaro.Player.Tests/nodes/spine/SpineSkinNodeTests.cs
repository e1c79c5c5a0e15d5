/*
 * Runs the skin node on a stage beside the spine node it targets and reads the name of the skin in
 * use. Each test describes a group, adds it as object "o" and then changes visibility, variables
 * or the order of the nodes. The work happens inside OnStage, whose callback returns the observed
 * values, and the assertions follow outside. Group, Keeper, Body and OnStage come from
 * SpineNodeTests through the static using.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes;
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Logging;
using static Novaro.Player.Tests.Nodes.Spine.SpineNodeTests;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The skin node: it sets its skin on the target each time it is shown.</summary>
[Collection(SerialCollection.Name)]
public sealed class SpineSkinNodeTests
{
    /// <summary>
    /// The target is named by node id. The id parameter is there for groups holding several skin
    /// nodes, which need to be told apart.
    /// </summary>
    private static SpineSkinNode.Description Skin(string skin, string target = "body", string id = "outfit") => new() { id = id, spineID = target, skin = skin };

    /// <summary>
    /// Null means that no skin is set; a missing body or skeleton throws instead, so the two cannot
    /// be confused.
    /// </summary>
    private static string? SkinOf(StageFixture stage) => Body(stage)!.Skeleton!.Skeleton.Skin?.Name;

    [Fact]
    public void EachShowingSetsTheSkinAndHidingLeavesIt()
    {
        var (shown, hiddenThenSkinChanged, shownAgain, twice) = OnStage(stage =>
        {
            stage.Describe(Group("char", Keeper(), Skin("red")));
            stage.Batch(StageFixture.Add("o", "char"));
            var outfit = (SpineSkinNodeInstance)stage.Scene.Objects!["o"].Root.FindNode("outfit")!;
            var a = SkinOf(stage);
            outfit.SetVisible(false);
            // Changes the skin behind the hidden node's back. Blue must stay until the node is
            // shown again, which puts red back.
            Body(stage)!.SetSkin("blue");
            var b = SkinOf(stage);
            outfit.SetVisible(true);
            var c = SkinOf(stage);
            Body(stage)!.SetSkin("blue");
            // The node is already visible, so this call is no new showing and blue stays. Only the
            // change from hidden to visible sets the skin.
            outfit.SetVisible(true);
            return (a, b, c, SkinOf(stage));
        });
        Assert.Equal("red", shown);
        Assert.Equal("blue", hiddenThenSkinChanged);
        Assert.Equal("red", shownAgain);
        Assert.Equal("blue", twice);
    }

    [Fact]
    public void UnderAVariantsNodeAnObjectVariablePicksTheSkinOnEveryChange()
    {
        var skins = OnStage(stage =>
        {
            var outfits = new VariantsNode.Description
            {
                id = "outfits",
                name = "outfit",
                values = new() { ["red"] = Skin("red", id: "red"), ["blue"] = Skin("blue", id: "blue") },
            };
            // The keeper starts without a skin of its own, so each name seen below was set by a
            // variant.
            stage.Describe(Group("char", Keeper(skin: null, animation: null), outfits));
            var seen = new List<string?>();
            // Returning to red at the end shows that a variant used before sets its skin again,
            // not just on its first showing.
            foreach (var outfit in new[] { "red", "blue", "red" })
            {
                // The count of results so far gives each command its own id: vars-0, vars-1,
                // vars-2.
                var vars = new SetObjectVars { id = "vars-" + seen.Count, objectID = "o", variables = new() { ["outfit"] = outfit } };
                // As each state of a chapter does: the object again, then its variables.
                stage.Batch(StageFixture.Add("o", "char"), vars);
                seen.Add(SkinOf(stage));
            }

            return seen;
        });
        Assert.Equal(["red", "blue", "red"], skins);
    }

    [Fact]
    public void ATargetDescribedLaterIsOnlyFoundWhenShownAgain()
    {
        var (first, afterReshow) = OnStage(stage =>
        {
            // The skin node stands before its target in the group, so on its first showing there
            // is no body to find and the keeper keeps its blue. Nothing retries by itself; hiding
            // and showing the node looks the target up again.
            stage.Describe(Group("char", Skin("red"), Keeper()));
            stage.Batch(StageFixture.Add("o", "char"));
            var outfit = stage.Scene.Objects!["o"].Root.FindNode("outfit")!;
            var a = SkinOf(stage);
            outfit.SetVisible(false);
            outfit.SetVisible(true);
            return (a, SkinOf(stage));
        });
        Assert.Equal("blue", first);
        Assert.Equal("red", afterReshow);
    }

    [Fact]
    public void AnUnknownSkinOrATargetOfAnotherTypeChangesNothing()
    {
        var (skin, logged, otherType) = OnStage(stage =>
        {
            using var log = new CapturingLogSink();
            // Two failures side by side: "green" is no skin of the right target, and "red" is a
            // real skin aimed at an image, so only the target's type can stop it.
            stage.Describe(Group("char", Keeper(), StageFixture.Image("picture", "chars", 0, 0, 10, 10), Skin("green"), Skin("red", target: "picture", id: "outfit2")));
            stage.Batch(StageFixture.Add("o", "char"));
            // Counted before the sink is disposed at the end of the callback. The space after
            // "green" makes the prefix match the whole skin name. The last value confirms that the
            // picture exists, so the second node met a wrong type and not a missing target.
            return (SkinOf(stage), log.Messages.Where(m => m.StartsWith(SpineNodeInstance.SkinFailure + "green ", StringComparison.Ordinal)).Count(),
                stage.Scene.Objects!["o"].Root.FindNode("picture") is ImageNodeInstance);
        });
        Assert.Equal("blue", skin);
        Assert.Equal(1, logged);
        Assert.True(otherType);
    }
}
