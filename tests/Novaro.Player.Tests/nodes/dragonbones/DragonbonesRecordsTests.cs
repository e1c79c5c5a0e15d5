/*
 * Sends a scene with five kinds of dragonbones description through the binary serializer and back,
 * then checks three things: the name each type is stored under, equality with what went in, and
 * the order of dictionary keys and set values. Records are registered first, because Stored reads
 * the names from the registry.
 */
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Scene;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

public sealed class DragonbonesRecordsTests
{
    /// <summary>
    /// Answers null for a type the registry does not know, so a missing registration appears as a
    /// null in the compared names instead of an exception.
    /// </summary>
    private static string? Stored(Type type) => RecordTypeRegistry.TryGet(type, out var record) ? record.StoredName : null;

    [Fact]
    public void TheArmatureDescriptionsAreStoredUnderTheirNamesAndReadBackWithTheirOrderAndSets()
    {
        AppStartup.RegisterRecords();
        var cat = new DragonbonesNode.Description
        {
            id = "cat", path = "c_ske.json", layer = "chars", animation = "idle",
            interactions = [new() { bone = "tail", limitR = 30, interactArea = new() { x = -40, w = 90, h = 30 } }],
        };
        // The key z_last is put in before a_first, so a dictionary that sorted its keys on the way
        // would be noticed. The values are given as b, a, B for the same reason.
        var variants = new DragonbonesVariantsNode.Description
        {
            id = "v", dragonbonesID = "cat",
            slots = new() { ["collar"] = new() { ["z_last"] = new() { conditions = [new() { name = "coat", values = new(["b", "a", "B"], StringComparer.Ordinal) }] }, ["a_first"] = new() } },
            animations = new() { ["jump"] = new() { conditions = [] } },
        };
        var scene = new Scene2DData
        {
            width = 720, height = 1280,
            descriptions =
            [
                cat, variants,
                new DragonbonesSkinNode.Description { id = "s", dragonbonesID = "cat", path = "w_ske.json", atlasPaths = ["w_tex.json"] },
                new DragonbonesAnchorNode.Description { id = "a", dragonbonesID = "cat", bone = "tail_tip", scale = 2 },
                new DragonbonesTagsNode.Description { id = "t", tags = "collar:blue", ignoreSlots = new(["eyes"], StringComparer.Ordinal) },
            ],
        };

        var read = BinarySerializer.Deserialize<Scene2DData>(BinarySerializer.Serialize(scene, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!)!;

        // The types live in the namespace Novaro.Player.Nodes.Dragonbones, but the stored names
        // say Scene2DNodes, with Legacy for the tags node. Stored names are therefore independent
        // of the C# namespace, and moving a class must not change them.
        Assert.Equal(
        [
            "Novaro.Player.Scene2DNodes.DragonbonesNode+Description",
            "Novaro.Player.Scene2DNodes.DragonbonesVariantsNode+Description",
            "Novaro.Player.Scene2DNodes.DragonbonesSkinNode+Description",
            "Novaro.Player.Scene2DNodes.DragonbonesAnchorNode+Description",
            "Novaro.Player.Scene2DNodes.Legacy.DragonbonesTagsNode+Description",
        ], read.descriptions!.Select(d => Stored(d.GetType())));
        Assert.Equal("Novaro.Player.Scene2DNodes.DragonbonesNode+Description+Interaction", Stored(typeof(DragonbonesNode.Description.Interaction)));
        Assert.Equal("Novaro.Player.Scene2DNodes.DragonbonesNode+Description+Interaction+Area", Stored(typeof(DragonbonesNode.Description.Interaction.Area)));
        Assert.Equal("Novaro.Player.Scene2DNodes.DragonbonesVariantsNode+Conditions", Stored(typeof(DragonbonesVariantsNode.Conditions)));
        Assert.Equal("Novaro.Player.Scene2DNodes.DragonbonesVariantsNode+Condition", Stored(typeof(DragonbonesVariantsNode.Condition)));
        // Equality is checked index by index, so the order of the descriptions counts too; the id
        // tells which one differed.
        for (var i = 0; i < scene.descriptions!.Count; i++)
            Assert.True(Scene2D.IsEqual(scene.descriptions[i], read.descriptions![i]), scene.descriptions[i]!.id);

        var back = (DragonbonesVariantsNode.Description)read.descriptions![1]!;
        Assert.Equal(["z_last", "a_first"], back.slots!["collar"].Keys);
        // Ordinal order goes by character code: B is 66, a is 97 and b is 98.
        Assert.Equal(["B", "a", "b"], back.slots["collar"]["z_last"].conditions![0].values!);
        var interaction = ((DragonbonesNode.Description)read.descriptions[0]!).interactions![0];
        // Only the x of -40 was set above; 0.91, 0.06 and 1 are the values an interaction has when
        // nothing is given, and they must survive the round trip.
        Assert.Equal((0.91f, 0.06f, 1f, -40f), (interaction.wobbleFactor, interaction.wobbleSpeed, interaction.weight, interaction.interactArea!.x));
    }
}
