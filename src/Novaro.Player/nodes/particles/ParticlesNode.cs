using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// The node type that puts a particle effect into a scene object: a leaf that spawns one named emitter
/// of a cached bundle on one of the scene's layers and steps it every frame.
/// </summary>
public sealed class ParticlesNode : Component, INodeType
{
    /// <summary>A particle effect of a scene object. Field names and order are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The bundle JSON.</summary>
        public string? path;

        /// <summary>The sprite atlas JSON.</summary>
        public string? atlasPath;

        /// <summary>The <c>name</c> of the root emitter in the bundle.</summary>
        public string? emitter;

        public string? layer;

        /// <summary>Position in the parent's layer transform.</summary>
        public float x;
        public float y;

        public float scale = 1f;

        /// <summary>Radians.</summary>
        public float rotation;
    }

    /// <summary>Where the effects' random values come from; the shared source when null.</summary>
    public IRandomSource? Random { get; set; }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Asks for the bundle under (path, atlas path) when the description names one.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is Description { path: { Length: > 0 } path } d)
            loader.Add<ParticleBundleResource>(path, d.atlasPath ?? "");
    }

    /// <summary>The effect on the parent's layer transform, placed by the description; null when the layer, bundle or emitter is missing.</summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        if (parent.GetLayerTransform(d.layer) is not { } layerTransform)
            return null;
        if (string.IsNullOrEmpty(d.path) || resources.Get<ParticleBundle>(d.path, d.atlasPath ?? "") is not { } bundle)
            return null;
        if (bundle.Spawn(d.emitter, layerTransform, Random) is not { } effect)
            return null;
        effect.SetName(d.id ?? "");
        effect.SetX(d.x);
        effect.SetY(d.y);
        effect.SetScale(d.scale);
        effect.SetRotation(d.rotation);
        return new ParticlesNodeInstance(d.id, parent, effect, d.layer);
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
