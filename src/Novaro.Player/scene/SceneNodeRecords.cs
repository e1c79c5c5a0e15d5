using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Scene;

/// <summary>
/// Stored type names of the descriptions of this folder's node types. Scene files carry these names,
/// which come from the story tools, not from the C# namespaces, so they never change.
/// </summary>
public static class SceneNodeRecords
{
    public const string ImageDescriptionName = "Novaro.Player.Scene2DNodes.ImageNode+Description";
    public const string AnchorDescriptionName = "Novaro.Player.Scene2DNodes.AnchorNode+Description";

    private static int _registered;

    /// <summary>Registers the descriptions with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register()
    {
        if (Volatile.Read(ref _registered) != 0)
            return;
        RecordTypeRegistry.Register<ImageNode.Description>(ImageDescriptionName);
        RecordTypeRegistry.Register<AnchorNode.Description>(AnchorDescriptionName);
        Volatile.Write(ref _registered, 1);
    }
}
