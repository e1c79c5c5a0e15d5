using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;

namespace Novaro.Player.Scene;

/// <summary>
/// Asks the cache for what the particle and video commands of a batch need. The particle and video
/// node types own their resource classes and install this with <see cref="Scene2D.MediaRequests"/>.
/// </summary>
public interface ISceneMediaRequests
{
    /// <summary>The particle bundle of <paramref name="command"/> (its path with the atlas path as extra name).</summary>
    void RequestParticles(IResourceRequests requests, Particles command);

    /// <summary>The video of <paramref name="command"/> (its path, no extra names).</summary>
    void RequestVideo(IResourceRequests requests, Video command);
}
