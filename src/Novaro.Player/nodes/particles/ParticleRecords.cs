using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Particles;

/// <summary>Stored type names of the particle node's description; scene files carry them.</summary>
public static class ParticleRecords
{
    public const string ParticlesDescriptionName = "Novaro.Player.Scene2DNodes.ParticlesNode+Description";

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the description with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<ParticlesNode.Description>(ParticlesDescriptionName);
        return true;
    }
}
