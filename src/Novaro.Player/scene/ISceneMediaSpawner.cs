using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// Makes what the particle and video commands show. The particle and video node types own their
/// resources, effects and descriptions and install this with <see cref="Scene2D.MediaSpawner"/>.
/// </summary>
public interface ISceneMediaSpawner
{
    /// <summary>Whether the loaded resources hold the particle bundle of <paramref name="command"/> (its path with the atlas path).</summary>
    bool HasParticleBundle(IResourceLookup resources, Particles command);

    /// <summary>
    /// Spawns the command's emitter from its bundle under <paramref name="layerTransform"/>, placed at the
    /// command's x, y, scale and rotation (degrees), and answers the leaf node "<paramref name="nodeId"/>"
    /// holding the effect, made a child of <paramref name="root"/>; null when the bundle or emitter is missing.
    /// </summary>
    NodeInstance? SpawnParticles(IResourceLookup resources, Particles command, string nodeId, TransformNodeInstance root, EngineObject layerTransform);

    /// <summary>
    /// The description of a video node with id <paramref name="nodeId"/> that plays the command's video
    /// once on its layer, its lower-left corner at (x, y), w × h scene units, untinted; a width or height
    /// of 0 comes from the video's aspect, centring the picture on x or y.
    /// </summary>
    NodeDescription MakeVideoDescription(string nodeId, Video command, int x, int y, int w, int h);
}
