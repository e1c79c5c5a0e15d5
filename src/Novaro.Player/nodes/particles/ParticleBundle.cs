using Novaro.Player.Resources;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// A loaded particle bundle: its emitters and sequences, its sprite atlas and the atlas texture, which it
/// owns. Effects share the records; destroy them before the bundle.
/// </summary>
public sealed class ParticleBundle
{
    public ParticleBundle(BundleData bundle, AtlasData atlas, Texture? texture, string name = "")
    {
        Bundle = bundle;
        Atlas = atlas;
        Texture = texture;
        Name = name;
    }

    public BundleData Bundle { get; }

    public AtlasData Atlas { get; }

    public Texture? Texture { get; private set; }

    /// <summary>The bundle's path, for log lines.</summary>
    public string Name { get; }

    /// <summary>
    /// A new effect of the first emitter named <paramref name="emitterName"/> (ordinal) under
    /// <paramref name="parent"/>; null, with nothing made, when no emitter has the name.
    /// </summary>
    public ParticleEffect? Spawn(string? emitterName, EngineObject parent, IRandomSource? random = null)
    {
        var emitter = Bundle.emitters is { } emitters
            ? Array.Find(emitters, e => e is not null && string.Equals(e.name, emitterName, StringComparison.Ordinal))
            : null;
        return emitter is null ? null : new ParticleEffect(emitter.id, Bundle, Atlas, Texture, parent, random, Name);
    }

    /// <summary>Destroys the atlas texture and forgets it.</summary>
    public void Destroy()
    {
        TextureResource.Unload(Texture);
        Texture = null;
    }

    /// <summary>
    /// Loads the bundle JSON (<paramref name="names"/>[0]), its atlas JSON ([1]) and the atlas image through
    /// the current provider, answering null when any step fails. An image name without "/" lies beside the atlas.
    /// </summary>
    public static void Load(string[]? names, Action<ParticleBundle?> onLoaded)
    {
        if (names is not { Length: >= 2 } || string.IsNullOrEmpty(names[0]) || string.IsNullOrEmpty(names[1]))
        {
            onLoaded(null);
            return;
        }

        var bundlePath = names[0];
        var atlasPath = names[1];
        ResProvider.LoadText(bundlePath, bundleText =>
        {
            if (bundleText is null || ParticleJson.ReadBundle(bundleText, bundlePath) is not { } bundle)
            {
                onLoaded(null);
                return;
            }

            ResProvider.LoadText(atlasPath, atlasText =>
            {
                var atlas = atlasText is null ? null : ParticleJson.ReadAtlas(atlasText, atlasPath);
                if (atlas?.meta?.image is not { Length: > 0 } image)
                {
                    onLoaded(null);
                    return;
                }

                TextureResource.Load(ImagePath(atlasPath, image), texture =>
                    onLoaded(texture is null ? null : new ParticleBundle(bundle, atlas, texture, bundlePath)));
            });
        });
    }

    /// <summary>The atlas image's resource path: a name with "/" as it is, else beside the atlas.</summary>
    public static string ImagePath(string atlasPath, string image)
    {
        if (image.Contains('/', StringComparison.Ordinal))
            return image;
        var slash = atlasPath.LastIndexOf('/');
        return slash < 0 ? image : atlasPath[..slash] + "/" + image;
    }
}
