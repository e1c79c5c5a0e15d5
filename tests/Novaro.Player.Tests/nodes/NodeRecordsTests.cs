/*
 * Checks how node descriptions are stored and which defaults they start with. The first test
 * registers the record types, sends a scene with one description of each of five kinds through the
 * binary serializer and back, and compares both stored type names and contents. The second creates
 * descriptions in code and reads their fields, with no serializer involved.
 */
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Nodes;
using Novaro.Player.Nodes.Legacy;
using Novaro.Player.Scene;

namespace Novaro.Player.Tests.Nodes;

public sealed class NodeRecordsTests
{
    /// <summary>
    /// An unregistered type gives null, which then shows up as a mismatch in the comparison instead
    /// of an exception.
    /// </summary>
    private static string? Stored(Type type) => RecordTypeRegistry.TryGet(type, out var record) ? record.StoredName : null;

    [Fact]
    public void EveryDescriptionIsStoredUnderItsNameAndReadBackWhole()
    {
        // Has to come first: the serializer and the name lookups below depend on the registered
        // records.
        AppStartup.RegisterRecords();
        var sequence = new SequenceNode.Description { id = "seq", loop = false };
        sequence.AddFrame(new ImageNode.Description { id = "f1", path = "a.png" }, 0.25f);
        var variants = new VariantsNode.Description { id = "var", name = "time" };
        // The text description sits inside the variants, as the image does inside the sequence, so
        // nested descriptions of other types go through the round trip too.
        variants.values!["day"] = new TextNode.Description { id = "t", text = "hello", alignment = TextNode.TextAlignment.Right, variable = "who", fontSize = 30 };
        var scroll = new ImageScrollNode.Description { id = "sky", path = "sky.png", layer = "bg", w = 720, speedx = -0.05f, perspy = 0.3f, scalex = 2 };
        var breath = new BreathNode.Description { id = "b", target = "pic", heightmap = "hm.png", weightRX = 0.01f, speedA = 3 };
        var fade = new CameraAlphaNode.Description { id = "ca", targets = ["a", "b"], scaleFrom = 1, scaleAlphaFrom = 1, scaleTo = 1.4f };
        var scene = new Scene2DData { width = 720, height = 1280, descriptions = [sequence, variants, scroll, breath, fade] };

        var bytes = BinarySerializer.Serialize(scene, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!;
        var read = BinarySerializer.Deserialize<Scene2DData>(bytes)!;

        // The stored names say Scene2DNodes where the C# namespaces say Nodes. They belong to the
        // data format, so moving a class must not change them. Comparing whole lists also fixes
        // order and count, which the index loop below relies on.
        Assert.Equal(
        [
            "Novaro.Player.Scene2DNodes.SequenceNode+Description",
            "Novaro.Player.Scene2DNodes.VariantsNode+Description",
            "Novaro.Player.Scene2DNodes.ImageScrollNode+Description",
            "Novaro.Player.Scene2DNodes.Legacy.BreathNode+Description",
            "Novaro.Player.Scene2DNodes.Legacy.CameraAlphaNode+Description",
        ], read.descriptions!.Select(d => Stored(d.GetType())));
        // Frames and texts occur only inside other descriptions, so their names are looked up
        // separately.
        Assert.Equal("Novaro.Player.Scene2DNodes.SequenceNode+Frame", Stored(typeof(SequenceNode.Frame)));
        Assert.Equal("Novaro.Player.Scene2DNodes.TextNode+Description", Stored(typeof(TextNode.Description)));
        for (var i = 0; i < scene.descriptions!.Count; i++)
            Assert.True(Scene2D.IsEqual(scene.descriptions[i], read.descriptions![i]), scene.descriptions[i]!.id);
    }

    [Fact]
    public void DescriptionsMadeInCodeStartFromTheStoredDefaults()
    {
        var sequence = new SequenceNode.Description();
        var text = new TextNode.Description();
        var scroll = new ImageScrollNode.Description();
        var breath = new BreathNode.Description();
        // The frames list exists from the start, so AddFrame needs no setup, and a sequence loops
        // unless told otherwise.
        Assert.Equal((0, true), (sequence.frames!.Count, sequence.loop));
        Assert.Empty(new VariantsNode.Description().values!);
        Assert.Equal((16, 0f, 0f, 0f, 1f, TextNode.TextAlignment.Center), (text.fontSize, text.r, text.g, text.b, text.a, text.alignment));
        Assert.Equal((1f, 1f, 1f, 0f), (scroll.scalex, scroll.scaley, scroll.r, scroll.speedx));
        Assert.Equal((1f, 1f, 1f, 1f, 0f), (breath.speedR, breath.speedG, breath.speedB, breath.speedA, breath.weightRX));
        // Unlike the frames and the variants, the targets start as null and not as an empty
        // collection.
        Assert.Null(new CameraAlphaNode.Description().targets);
    }
}
