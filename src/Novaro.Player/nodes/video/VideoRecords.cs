using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Video;

/// <summary>Stored type names of the video node's description; scene files carry them.</summary>
public static class VideoRecords
{
    public const string VideoDescriptionName = "Novaro.Player.Scene2DNodes.VideoNode+Description";

    private static int _registered;

    /// <summary>Registers the description with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        RecordTypeRegistry.Register<VideoNode.Description>(VideoDescriptionName);
    }
}
