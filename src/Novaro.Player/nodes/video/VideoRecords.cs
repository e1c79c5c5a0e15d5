using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Video;

/// <summary>Stored type names of the video node's description; scene files carry them.</summary>
public static class VideoRecords
{
    public const string VideoDescriptionName = "Novaro.Player.Scene2DNodes.VideoNode+Description";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the description with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<VideoNode.Description>(VideoDescriptionName);
        return true;
    }
}
