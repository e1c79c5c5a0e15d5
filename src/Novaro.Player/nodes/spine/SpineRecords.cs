using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Spine;

/// <summary>Stored type names of the skeletal node descriptions; scene files carry them.</summary>
public static class SpineRecords
{
    public const string SpineDescriptionName = "Novaro.Player.Scene2DNodes.SpineNode+Description";
    public const string SpineSkinDescriptionName = "Novaro.Player.Scene2DNodes.SpineSkinNode+Description";
    public const string AnimationDescriptionName = "Novaro.Player.Scene2DNodes.AnimationNode+Description";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the descriptions with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<SpineNode.Description>(SpineDescriptionName);
        RecordTypeRegistry.Register<SpineSkinNode.Description>(SpineSkinDescriptionName);
        RecordTypeRegistry.Register<AnimationNode.Description>(AnimationDescriptionName);
        return true;
    }
}
