/*
 * Checks a node that shows one of several children, chosen by the value of an object variable. The
 * first test asks the node type directly which child description a set of variables picks; the
 * other two run it in a scene, where timed commands change the variable, and look at whether node
 * instances are reused, hidden, pruned or rebuilt. Identity is the point there, so they hold on to
 * instances and compare references.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Nodes;

[Collection(SerialCollection.Name)]
public sealed class VariantsNodeTests
{
    private static TransformNode.Description Group(string id, float x) => new() { id = id, x = x };

    /// <summary>
    /// Fills the table the description already has, so its values must not be null by default. A
    /// value given twice would keep its last child.
    /// </summary>
    private static VariantsNode.Description Variants(string id, string name, params (string Value, NodeDescription Child)[] values)
    {
        var d = new VariantsNode.Description { id = id, name = name };
        foreach (var (value, child) in values)
            d.values![value] = child;
        return d;
    }

    /// <summary>
    /// Sets one variable on object "o" at the given time, so the tests must add their object under
    /// that id.
    /// </summary>
    private static SetObjectVars Vars(float at, string name, string value) =>
        new() { objectID = "o", startTime = at, variables = new() { [name] = value } };

    /// <summary>
    /// The match is on the whole string and its case: "Day" and "day " both miss "day". A miss
    /// gives null rather than a default child.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string?> Picks => new()
    {
        { "no variables", null, null },
        { "variable missing", new() { ["other"] = "day" }, null },
        { "empty value", new() { ["time"] = "" }, null },
        { "unlisted value", new() { ["time"] = "dawn" }, null },
        { "value in other case", new() { ["time"] = "Day" }, null },
        { "value with a space", new() { ["time"] = "day " }, null },
        { "listed value", new() { ["time"] = "night" }, "night-group" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void OnlyTheExactValueOfTheVariablePicksAChild(string _, Dictionary<string, string>? variables, string? picked)
    {
        var d = Variants("v", "time", ("day", Group("day-group", 0)), ("night", Group("night-group", 0)));
        var children = new VariantsNode().GetChildDescriptions(d, variables);
        // A null result passes through "?." and matches a null pick; Single throws if more than
        // one child comes back.
        Assert.Equal(picked, children?.Single().id);
    }

    [Fact]
    public void SwitchingAwayAndBackShowsTheSameNodeUntilABatchPrunesIt()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("bg");
            f.Describe(Variants("v", "time", ("day", Group("day", 1)), ("night", Group("night", 2))));
            // The changes sit at 0.5, 1.5 and 2.5, so each Update(1f) below, ending at 1, 2 and 3,
            // crosses exactly one of them.
            f.Batch(Add("o", "v"), Vars(0.5f, "time", "day"), Vars(1.5f, "time", "night"), Vars(2.5f, "time", "day"));
            var node = (TransformNodeInstance)f.Scene.GetObject("o")!.Root.FindChild("v")!;
            // The instance is a plain transform node, checked by exact type, and it has no
            // children until the variable gets a value.
            var atStart = node.GetType() == typeof(TransformNodeInstance) && !node.Children.Any();
            f.Timeline!.Update(1f);
            var day = (TransformNodeInstance)node.FindChild("day")!;
            f.Timeline.Update(1f);
            var night = (TransformNodeInstance)node.FindChild("night")!;
            var second = (day.Visible, night.Visible);
            f.Timeline.Update(1f);
            // Both children are still there after switching back; the one not picked is only
            // hidden, which is why the same "day" returns.
            var back = (ReferenceEquals(day, node.FindChild("day")), day.Visible, night.Visible, node.Children.Count());

            // The next batch can only pick night, so day is pruned and a later pick makes it anew.
            f.Batch(Add("o", "v"), Vars(0, "time", "night"), new SetObjectVars { objectID = "o", startTime = 1, variables = [] });
            var pruned = node.FindChild("day") is null;
            // Sets the variable by hand and rebuilds directly, so "day" is picked again without
            // another batch that could prune nodes.
            f.Scene.GetObject("o")!.Variables["time"] = "day";
            Scene2D.BuildNodes(f.Cache!, f.Scene.GetDescription("v"), f.Scene.GetObject("o")!.Root, f.Scene.GetObject("o")!.Variables);
            var remade = node.FindChild("day") is { } again && !ReferenceEquals(again, day);
            return (atStart, second, back, pruned, remade);
        });
        Assert.True(r.atStart);
        Assert.Equal((false, true), r.second);
        Assert.Equal((true, true, false, 2), r.back);
        Assert.True(r.pruned);
        Assert.True(r.remade);
    }

    [Fact]
    public void AReloadWithTheSameKeysPatchesTheVariantsInPlaceAndNewKeysRebuild()
    {
        Gpu.Run(() =>
        {
            using var f = new StageFixture("bg");
            f.Describe(Variants("v", "time", ("day", Group("day", 1)), ("night", Group("night", 2))));
            f.Batch(Add("o", "v"), Vars(0, "time", "day"));
            var o = f.Scene.GetObject("o")!;
            var node = o.Root.FindChild("v");
            var day = (TransformNodeInstance)((TransformNodeInstance)node!).FindChild("day")!;

            Scene2D.SetDescriptions([Variants("v", "time", ("day", Group("day", 40)), ("night", Group("night", 2)))], null);
            Assert.Same(node, o.Root.FindChild("v"));
            // "day" was fetched before the reload, so its X going from 1 to 40 shows the same
            // instance was patched.
            Assert.Equal(40f, day.X);

            // A key renamed can't be patched: the object is built again from the new table.
            Scene2D.SetDescriptions([Variants("v", "time", ("day", Group("day", 40)), ("dusk", Group("dusk", 2)))], null);
            Assert.NotSame(node, o.Root.FindChild("v"));
            // The rebuilt object must also point at the new description, or later comparisons
            // would be made against the old table.
            Assert.Same(f.Scene.GetDescription("v"), o.Description);
        });
    }
}
