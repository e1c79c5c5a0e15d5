using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Scene;

/// <summary>
/// The stored type names of the node descriptions. Story files name each after its node-type
/// component ("Novaro.Player.Scene2DNodes." + type + "+Description"), independent of where the
/// classes live here; the base node and layer records are in the story records' table. Safe to
/// call more than once.
/// </summary>
public static class SceneRecords
{
    public const string NodeTypePrefix = "Novaro.Player.Scene2DNodes.";

    public static void Register()
    {
        RecordTypeRegistry.Register<TransformNode.Description>(NodeTypePrefix + "TransformNode+Description");
    }
}
