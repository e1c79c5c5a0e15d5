using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Scene;

/// <summary>
/// The stored type names of the scene's records: the scene file, its layers and the descriptions of this
/// folder's node types. Story files carry these names, which come from the story tools, not from the C#
/// namespaces, so they never change. Node types in other folders register their descriptions from
/// their own tables.
/// </summary>
public static class SceneRecords
{
    public const string NodeTypePrefix = "Novaro.Player.Scene2DNodes.";
    public const string ImageDescriptionName = NodeTypePrefix + "ImageNode+Description";
    public const string AnchorDescriptionName = NodeTypePrefix + "AnchorNode+Description";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the scene's records with the record registry; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<Scene2DData>("Novaro.Player.Drama.Scene2DData");
        RecordTypeRegistry.Register<LayerDescription>("Novaro.Player.Scene2D+LayerDescription");
        RecordTypeRegistry.Register<NodeDescription>("Novaro.Player.Scene2D+NodeDescription");
        RecordTypeRegistry.Register<TransformNode.Description>(NodeTypePrefix + "TransformNode+Description");
        RecordTypeRegistry.Register<ImageNode.Description>(ImageDescriptionName);
        RecordTypeRegistry.Register<AnchorNode.Description>(AnchorDescriptionName);
        return true;
    }
}
