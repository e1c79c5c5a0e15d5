using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Particles;

/// <summary>Stored type names of the particle node's description; scene files carry them.</summary>
public static class ParticleRecords
{
    public const string ParticlesDescriptionName = "Novaro.Player.Scene2DNodes.ParticlesNode+Description";

    private static int _registered;

    /// <summary>Registers the description with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
            return;
        RecordTypeRegistry.Register<ParticlesNode.Description>(ParticlesDescriptionName);
    }
}
