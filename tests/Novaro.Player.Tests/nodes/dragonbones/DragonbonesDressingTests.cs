/*
 * Checks the three ways the cat's look is changed: variants driven by object variables, a line of
 * tags, and a skin node. The pure parts, conditions and tag parsing, are tested on plain data; the
 * rest runs on a stage, where a batch builds the nodes, timed variable commands cause new passes,
 * and the results are read from the armature's slots, its animation state or the node's materials.
 * Order among sibling nodes matters throughout: a dressing node created before its armature finds
 * nothing to dress at first.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Tests.Scene;
using Condition = Novaro.Player.Nodes.Dragonbones.DragonbonesVariantsNode.Condition;
using Conditions = Novaro.Player.Nodes.Dragonbones.DragonbonesVariantsNode.Conditions;
using static Novaro.Player.Tests.Nodes.Dragonbones.CatFixture;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>Dressing the cat by object variables (variants) and by a line of tags.</summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesDressingTests
{
    /// <summary>
    /// Passing a bare null gives a null array, not an array holding null, so it stands for a
    /// condition without values. The set is ordered and compared by ordinal, which the case and "ß"
    /// cases below rely on.
    /// </summary>
    private static Condition When(string name, bool negative, params string[]? values) =>
        new() { name = name, negative = negative, values = values is null ? null : new SortedSet<string>(values, StringComparer.Ordinal) };

    /// <summary>
    /// A missing variable behaves like one with an unlisted value: the plain condition fails and
    /// the negated one holds.
    /// </summary>
    public static TheoryData<Condition, Dictionary<string, string>, bool> ConditionCases => new()
    {
        { When("coat", false, "winter"), new(), false },
        { When("coat", true, "winter"), new(), true },
        { When("coat", false, "winter"), new() { ["coat"] = "summer" }, false },
        { When("coat", true, "winter"), new() { ["coat"] = "summer" }, true },
        { When("coat", false, "summer", "winter"), new() { ["coat"] = "winter" }, true },
        { When("coat", true, "summer", "winter"), new() { ["coat"] = "winter" }, false },
        // Values compare by their characters.
        { When("coat", false, "Winter"), new() { ["coat"] = "winter" }, false },
        { When("coat", false, "straße"), new() { ["coat"] = "strasse" }, false },
        // No values: no value matches.
        { When("coat", false, null), new() { ["coat"] = "winter" }, false },
        { When("coat", true, null), new() { ["coat"] = "winter" }, true },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void AConditionHoldsWhenTheVariableHasOneOfItsValuesUnlessNegated(Condition condition, Dictionary<string, string> variables, bool holds) =>
        Assert.Equal(holds, condition.Check(variables));

    /// <summary>
    /// Checked against a = "1" only. In the third case "b" is missing, so its negated condition
    /// holds and the whole list does; in the last the plain condition on "b" fails and takes the
    /// list with it.
    /// </summary>
    public static TheoryData<List<Condition>?, bool> ConjunctionCases => new()
    {
        { null, true },
        { [], true },
        { [When("a", false, "1"), When("b", true, "2")], true },
        { [When("a", false, "1"), When("b", false, "2")], false },
    };

    [Theory]
    [MemberData(nameof(ConjunctionCases))]
    public void ConditionsHoldWhenAllOfThemDo(List<Condition>? list, bool holds) =>
        Assert.Equal(holds, new Conditions { conditions = list }.Check(new Dictionary<string, string> { ["a"] = "1" }));

    /// <summary>
    /// The order of entries is part of the data: collar_blue is tried before collar_red, whose
    /// empty list always holds and so acts as the fallback. The eyes have no such fallback and can
    /// end up empty. "no_such_slot" is there to show that an unknown slot is passed over without
    /// failing the rest.
    /// </summary>
    private static readonly DragonbonesVariantsNode.Description Variants = new()
    {
        id = "dress",
        dragonbonesID = "cat",
        slots = new()
        {
            ["collar"] = new() { ["collar_blue"] = new() { conditions = [When("coat", false, "winter")] }, ["collar_red"] = new() { conditions = [] } },
            ["eyes"] = new() { ["eyes_closed"] = new() { conditions = [When("mood", false, "sleepy")] } },
            ["no_such_slot"] = new() { ["x"] = new() },
        },
        animations = new()
        {
            ["jump"] = new() { conditions = [When("mood", false, "happy")] },
            ["idle"] = new() { conditions = [When("mood", false, "calm")] },
        },
    };

    /// <summary>The cat and its variants added, then each set of variables passed in turn; per step the collar's and eyes' display and the animation.</summary>
    private static List<(int Collar, int Eyes, string? Animation)> Dress(params Dictionary<string, string>[] steps) => OnStage(stage =>
    {
        // The cat comes before the variants, so its armature exists when they are first applied.
        stage.Describe(Placed("g", 400, 100, Cat(), Variants));
        var commands = new List<Command> { StageFixture.Add("o", "g") };
        // Step i is set at i + 0.5, so the Update(1f) calls in the loop reach one step each: the
        // first at 0.5 on the way to 1, the second at 1.5 on the way to 2.
        commands.AddRange(steps.Select((v, i) => new SetObjectVars { objectID = "o", startTime = i + 0.5f, variables = v }));
        stage.Batch([.. commands]);
        var node = Node(stage)!;
        var armature = node.ArmatureObject!.Armature;
        var seen = new List<(int, int, string?)>();
        void Look()
        {
            // An update of zero seconds runs the node without moving its animation on.
            node.Update(0f);
            // The display index is the position among the slot's own displays, with -1 for an
            // empty slot; the name is null while no animation has been started.
            seen.Add((armature.GetSlot("collar")!.DisplayIndex, armature.GetSlot("eyes")!.DisplayIndex, node.AnimationState?.Name));
        }

        // Looks once before any variables arrive, so the list holds one entry more than there are
        // steps.
        Look();
        for (var i = 0; i < steps.Length; i++)
        {
            stage.Timeline!.Update(1f);
            Look();
        }

        return seen;
    });

    /// <summary>
    /// The collar's index is the armature's and not the table's: blue is listed first in the
    /// variants but is display 1, and red is display 0.
    /// </summary>
    [Fact]
    public void VariablesChooseTheFirstDisplayThatHoldsEmptyTheRestAndPickTheFirstAnimation()
    {
        var seen = Dress(new() { ["coat"] = "winter", ["mood"] = "happy" }, new() { ["coat"] = "summer", ["mood"] = "sleepy" });
        Assert.Equal(
        [
            // Added with no variables: the red collar holds by its empty list, the eyes hold nothing.
            (0, -1, null),
            (1, -1, "jump"),
            // Merged: the winter coat is gone, the mood is sleepy, so no animation is asked for and the jump stays.
            (0, 1, "jump"),
        ], seen);
    }

    [Fact]
    public void AnAnimationThatHoldsIsStartedAgainAtEveryPass()
    {
        var time = OnStage(stage =>
        {
            stage.Describe(Placed("g", 400, 100, Cat(), Variants));
            // The second command changes a variable that no condition names. It still causes a
            // pass, and since the mood is still "calm", "idle" holds again.
            stage.Batch(StageFixture.Add("o", "g"), new SetObjectVars { objectID = "o", startTime = 0.5f, variables = new() { ["mood"] = "calm" } },
                new SetObjectVars { objectID = "o", startTime = 1.5f, variables = new() { ["other"] = "x" } });
            var node = Node(stage)!;
            stage.Timeline!.Update(1f);
            // The timeline alone doesn't move the animation, so this puts it at 0.5 seconds;
            // falling back to 0 after the next pass shows the restart.
            node.Update(0.5f);
            var before = node.AnimationState!.CurrentTime;
            stage.Timeline.Update(1f);
            return (before, node.AnimationState!.CurrentTime);
        });
        Assert.Equal(0.5f, time.before, 0.001f);
        Assert.Equal(0f, time.Item2, 0.001f);
    }

    /// <summary>
    /// Commas separate entries and the first colon in an entry splits off its group, so "a:b:c" is
    /// the tag "b:c" in "a". An entry without a colon joins the latest group, or "tag" if there is
    /// none yet. Spaces are kept, empty tags dropped, and an entry with an empty group name is
    /// skipped without becoming the current group. A group named again adds to its first
    /// appearance: "hair:long,tag:x,hair:short,long" gives hair three tags and stays first.
    /// </summary>
    public static TheoryData<string?, (string, string[])[]> TagCases => new()
    {
        { null, [] },
        { "", [] },
        { "sad", [("tag", ["sad"])] },
        { "sad,hair:long,short,eyes:,hat:cap", [("tag", ["sad"]), ("hair", ["long", "short"]), ("eyes", []), ("hat", ["cap"])] },
        { "a:b:c", [("a", ["b:c"])] },
        { ":x,,y", [("tag", ["y"])] },
        { " hair : long ", [(" hair ", [" long "])] },
        { "hair:long,tag:x,hair:short,long", [("hair", ["long", "short", "long"]), ("tag", ["x"])] },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void TheTagsLineGroupsTagsUnderTheirGroupNames(string? text, (string, string[])[] groups) =>
        Assert.Equal(groups.Select(g => (g.Item1, g.Item2.ToList())), DragonbonesTagsNode.ParseTags(text).Select(g => (g.Group, g.Tags)), new GroupComparer());

    private sealed class GroupComparer : IEqualityComparer<(string, List<string>)>
    {
        /// <summary>
        /// Lists compare by reference by default, so the tags are compared item by item, in order.
        /// </summary>
        public bool Equals((string, List<string>) a, (string, List<string>) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);

        /// <summary>
        /// Hashing the group name alone is enough: equal pairs have equal names, and pairs that
        /// differ only in tags may share a hash.
        /// </summary>
        public int GetHashCode((string, List<string>) g) => g.Item1.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the tags, the slots to ignore, and the expected displays of collar and eyes.
    /// Both slots start at display 0, so a 0 means untouched. In the last case "blue" would give
    /// the collar display 1, but the slot is ignored and stays at 0.
    /// </summary>
    public static TheoryData<string, string[]?, int, int> TaggingCases => new()
    {
        // A substring picks the first display that holds it.
        { "collar:blue", null, 1, 0 },
        // A group without tags empties its slots; "eyes" prefixes only the eyes slot.
        { "eyes:", null, 0, -1 },
        // The last group that prefixes a slot decides: "col" then "collar" without a match empties it.
        { "col:blue,collar:green", null, -1, 0 },
        // Tags before any group belong to "tag", which no slot's name begins with.
        { "blue,closed", null, 0, 0 },
        { "eyes:closed,collar:blue", ["collar"], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(TaggingCases))]
    public void TagsChooseTheDisplaysOfTheSlotsTheirGroupsPrefix(string tags, string[]? ignore, int collar, int eyes)
    {
        var (c, e) = OnStage(stage =>
        {
            var tagging = new DragonbonesTagsNode.Description
            {
                id = "tags", tags = tags, ignoreSlots = ignore is null ? null : new SortedSet<string>(ignore, StringComparer.Ordinal),
            };
            // The cat is placed before the tags node, so the tags can take effect in the same
            // build.
            stage.Describe(Placed("g", 400, 100, Cat(), tagging));
            stage.Batch(StageFixture.Add("o", "g"));
            var node = Node(stage)!;
            node.Update(0f);
            var armature = node.ArmatureObject!.Armature;
            return (armature.GetSlot("collar")!.DisplayIndex, armature.GetSlot("eyes")!.DisplayIndex);
        });
        Assert.Equal(collar, c);
        Assert.Equal(eyes, e);
    }

    [Fact]
    public void ATagsNodeBeforeItsArmatureWaitsForTheNextRebuildAndTheFirstArmatureInTreeOrderIsDressed()
    {
        var (atFirst, afterRebuild, second) = OnStage(stage =>
        {
            var tagging = new DragonbonesTagsNode.Description { id = "tags", tags = "collar:blue" };
            // The tags node comes first, so there is no armature yet when it is made. "cat" is
            // nested one level deeper than "cat2" but comes before it in tree order, so a search
            // level by level would dress the wrong one.
            stage.Describe(Placed("g", 400, 100, tagging, Placed("inner", 0, 0, Cat()), Cat(id: "cat2")));
            // No node here uses "x"; the command only serves to cause the rebuild at 0.5.
            stage.Batch(StageFixture.Add("o", "g"), new SetObjectVars { objectID = "o", startTime = 0.5f, variables = new() { ["x"] = "y" } });
            var first = Node(stage, nodeId: "cat")!;
            var other = Node(stage, nodeId: "cat2")!;
            first.Update(0f);
            var a = first.ArmatureObject!.Armature.GetSlot("collar")!.DisplayIndex;
            stage.Timeline!.Update(1f);
            first.Update(0f);
            other.Update(0f);
            return (a, first.ArmatureObject.Armature.GetSlot("collar")!.DisplayIndex, other.ArmatureObject!.Armature.GetSlot("collar")!.DisplayIndex);
        });
        Assert.Equal(0, atFirst);
        Assert.Equal(1, afterRebuild);
        // The second cat was updated too, so its 0 means it was left undressed and not merely
        // waiting for an update.
        Assert.Equal(0, second);
    }

    /// <summary>
    /// The number of materials serves as a count of dressings, as each one brings in the winter
    /// coat's atlas.
    /// </summary>
    [Fact]
    public void ASkinMadeBeforeItsArmatureWaitsToBeShownAgainAndEachShowingDressesOnce()
    {
        var (atFirst, shownTwice, reshown, body) = OnStage(stage =>
        {
            var winter = new DragonbonesSkinNode.Description { id = "winter", dragonbonesID = "cat", path = WinterPath };
            // The skin is placed ahead of the cat on purpose, so it finds no armature when it is
            // made.
            stage.Describe(Placed("g", 400, 100, winter, Cat()));
            stage.Batch(StageFixture.Add("o", "g"));
            var node = Node(stage)!;
            var skin = (DragonbonesSkinNodeInstance)stage.Scene.Objects!["o"].Root.FindNode("winter")!;
            var a = node.Materials.Count;
            // The skin is already visible, so this is no change and must not dress the cat.
            skin.SetVisible(true);
            var b = node.Materials.Count;
            skin.SetVisible(false);
            // Going from hidden to shown dresses the cat, now that its armature exists. The
            // repeated call after it must not add a third material.
            skin.SetVisible(true);
            skin.SetVisible(true);
            return (a, b, node.Materials.Count, node.ArmatureObject!.Armature.GetSlot("body")!.CurrentDisplay!.Data.Name);
        });
        // One material per atlas: the cat's alone, then one more per dressing.
        Assert.Equal(1, atFirst);
        Assert.Equal(1, shownTwice);
        Assert.Equal(2, reshown);
        // Counting materials doesn't prove the swap, so this checks that the body slot now shows
        // the coat's display.
        Assert.Equal("coat", body);
    }
}
