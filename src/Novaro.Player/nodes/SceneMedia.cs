using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Video;
using ParticlesCommand = Novaro.Player.Engine.Commands.Particles;
using VideoCommand = Novaro.Player.Engine.Commands.Video;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Nodes;

/// <summary>What the scene's particle and video commands load and show, from the node types that own those resources.</summary>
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

    /// <summary>The video as a local path where the provider has one (played once, in place).</summary>
    public void RequestVideo(IResourceRequests requests, VideoCommand command)
    {
        if (!string.IsNullOrEmpty(command.path))
            requests.Add<VideoPathResource>(command.path);
    }

    /// <summary>A video played once on the command's layer, untinted, at the place and size given.</summary>
    public NodeDescription MakeVideoDescription(string nodeId, VideoCommand command, int x, int y, int w, int h) => new VideoNode.Description
    {
        id = nodeId,
        path = command.path,
        layer = command.layer,
        loop = false,
        x = x,
        y = y,
        w = w,
        h = h,
    };

    private static ParticleBundle? Bundle(IResourceLookup resources, ParticlesCommand command) =>
        string.IsNullOrEmpty(command.path) ? null : resources.Get<ParticleBundle>(command.path, command.atlasPath ?? "");
}
