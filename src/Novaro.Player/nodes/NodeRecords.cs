using Novaro.Player.Engine.Binary;
using Novaro.Player.Nodes.Legacy;

namespace Novaro.Player.Nodes;

/// <summary>
/// Stored type names of the descriptions of this folder's node types. Scene files carry these names,
/// which come from the story tools, not from the C# namespaces, so they never change.
/// </summary>
public static class NodeRecords
{
    public const string Prefix = "Novaro.Player.Scene2DNodes.";
    public const string LegacyPrefix = "Novaro.Player.Scene2DNodes.Legacy.";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the descriptions with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<SequenceNode.Description>(Prefix + "SequenceNode+Description");
        RecordTypeRegistry.Register<SequenceNode.Frame>(Prefix + "SequenceNode+Frame");
        RecordTypeRegistry.Register<VariantsNode.Description>(Prefix + "VariantsNode+Description");
        RecordTypeRegistry.Register<TextNode.Description>(Prefix + "TextNode+Description");
        RecordTypeRegistry.Register<ImageScrollNode.Description>(Prefix + "ImageScrollNode+Description");
        RecordTypeRegistry.Register<BreathNode.Description>(LegacyPrefix + "BreathNode+Description");
        RecordTypeRegistry.Register<CameraAlphaNode.Description>(LegacyPrefix + "CameraAlphaNode+Description");
        return true;
    }
}
