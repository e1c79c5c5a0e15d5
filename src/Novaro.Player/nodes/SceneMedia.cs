using Novaro.Player.Engine.Commands;
using ParticlesCommand = Novaro.Player.Engine.Commands.Particles;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Nodes;

/// <summary>
/// What the scene's particle and video commands load and show, from the node types that own those
/// resources. Videos are not shown yet: their requests load nothing and their descriptions build nothing.
/// </summary>
public sealed class SceneMedia : ISceneMediaRequests, ISceneMediaSpawner
{
    /// <summary>Where spawned effects draw their random values; the shared source when null.</summary>
    public IRandomSource? Random { get; set; }

    public void RequestParticles(IResourceRequests requests, ParticlesCommand command)
    {
        if (!string.IsNullOrEmpty(command.path))
            requests.Add<ParticleBundleResource>(command.path, command.atlasPath ?? "");
    }

    public bool HasParticleBundle(IResourceLookup resources, ParticlesCommand command) => Bundle(resources, command) is not null;

    /// <summary>The effect placed at the command's x, y and scale, turned by its rotation in degrees.</summary>
    public NodeInstance? SpawnParticles(IResourceLookup resources, ParticlesCommand command, string nodeId, TransformNodeInstance root, EngineObject layerTransform)
    {
        if (Bundle(resources, command)?.Spawn(command.emitter, layerTransform, Random) is not { } effect)
            return null;
        effect.SetX(command.x);
        effect.SetY(command.y);
        effect.SetScale(command.scale);
        effect.SetRotation(command.rotation * (MathF.PI / 180f));
        return new ParticlesNodeInstance(nodeId, root, effect, command.layer);
    }

    public void RequestVideo(IResourceRequests requests, Video command) =>
        Log.WarningOnce("Scene: videos are not played yet; video commands load nothing");

    public NodeDescription MakeVideoDescription(string nodeId, Video command, int x, int y, int w, int h)
    {
        Log.WarningOnce("Scene: videos are not played yet; video commands show nothing");
        return new EmptyNodeDescription(nodeId);
    }

    private static ParticleBundle? Bundle(IResourceLookup resources, ParticlesCommand command) =>
        string.IsNullOrEmpty(command.path) ? null : resources.Get<ParticleBundle>(command.path, command.atlasPath ?? "");
}
