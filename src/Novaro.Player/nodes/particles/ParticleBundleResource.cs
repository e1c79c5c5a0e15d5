using Novaro.Player.Resources;

namespace Novaro.Player.Nodes.Particles;

/// <summary>A particle bundle in a scene's resource cache, under the names (bundle path, atlas path).</summary>
public sealed class ParticleBundleResource : CachedResource<ParticleBundle>
{
    public override void Load(string[] names, Action onComplete) =>
        ParticleBundle.Load(names, bundle =>
        {
            Value = bundle;
            onComplete();
        });

    public override void Unload()
    {
        Value?.Destroy();
        Value = null;
    }
}
