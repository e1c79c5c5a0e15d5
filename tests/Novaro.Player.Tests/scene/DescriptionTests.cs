/*
 * Checks when two scene descriptions count as equal and that they survive binary storage.
 * Scene2D.IsEqual is run over pairs of descriptions, boxed values and nulls, then over a
 * description that contains itself. The storage test writes a tree, looks for the type name in the
 * raw bytes, reads it back and compares the two with IsEqual.
 */
using System.Text;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Scene;
using static Novaro.Player.Tests.Scene.SceneFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class DescriptionTests
{
    /// <summary>
    /// Adds no fields, so only the concrete type can tell it from a plain group.
    /// </summary>
    private sealed class OtherGroupDescription : TransformNode.Description;

    /// <summary>
    /// Id and name are fixed, so two picks differ only in their values and the order these were
    /// added in.
    /// </summary>
    private static PickDescription Pick(params (string Key, NodeDescription Value)[] values) =>
        new() { id = "p", name = "v", values = values.ToDictionary(v => v.Key, v => v.Value) };

    /// <summary>
    /// Ids are given throughout because a new description makes up its own, which would make any
    /// two differ. Map order counts: the same two entries swapped are unequal.
    /// </summary>
    public static TheoryData<string, object?, object?, bool> Cases => new()
    {
        { "equal fields, nested", Group("g", 1, 2, 3, Group("c", 4)), Group("g", 1, 2, 3, Group("c", 4)), true },
        { "a nested field differs", Group("g", children: Group("c", 4)), Group("g", children: Group("c", 5)), false },
        { "a nested record's own fields count", Group("g", children: Probe("c", "bg")), Group("g", children: Probe("c", "fg")), false },
        { "same fields, other concrete type", Group("g"), new OtherGroupDescription { id = "g" }, false },
        { "maps in the same order", Pick(("1", Probe("a")), ("2", Probe("b"))), Pick(("1", Probe("a")), ("2", Probe("b"))), true },
        { "maps in another order", Pick(("1", Probe("a")), ("2", Probe("b"))), Pick(("2", Probe("b")), ("1", Probe("a"))), false },
        { "boxed values", 1.5f, 1.5f, true },
        { "boxed values that differ", 1, 2, false },
        { "two nulls", null, null, true },
        { "one null", null, Group("g"), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsEqualComparesRunTimeTypesAndJsonText(string name, object? a, object? b, bool equal)
    {
        Assert.True(equal == Scene2D.IsEqual(a, b), name);
    }

    [Fact]
    public void IsEqualHoldsForADescriptionAndItselfAndRefusesALoop()
    {
        var g = Group("g", children: Group("c"));
        Assert.True(Scene2D.IsEqual(g, g));
        var loop = Group("loop");
        // The group is now its own child. The comparison must end with false, not recurse without
        // end or throw.
        loop.AddChild(loop);
        Assert.False(Scene2D.IsEqual(loop, Group("loop")));
    }

    [Fact]
    public void GroupDescriptionsAreStoredUnderTheNodeTypeNameAndReadBack()
    {
        SceneRecords.Register();
        // Registering a second time must do no harm.
        SceneRecords.Register();
        var tree = Group("g", 1.5f, -2, 0.5f, Group("c", 3));
        // Compression is off so that the type name can be found as plain text in the bytes.
        var bytes = BinarySerializer.Serialize(tree, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!;
        Assert.Contains("Novaro.Player.Scene2DNodes.TransformNode+Description", Encoding.UTF8.GetString(bytes));

        var read = BinarySerializer.Deserialize<TransformNode.Description>(bytes)!;
        Assert.True(Scene2D.IsEqual(tree, read));
        // The child is declared by its base type, so the cast also shows that its concrete type
        // was restored.
        Assert.Equal(3, ((TransformNode.Description)read.children![0]).x);

        var defaults = BinarySerializer.Deserialize<TransformNode.Description>(BinarySerializer.Serialize(new TransformNode.Description())!)!;
        Assert.Equal((0f, 0f, 1f, null), (defaults.x, defaults.y, defaults.scale, defaults.children));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", new TransformNode.Description().id);
    }
}
