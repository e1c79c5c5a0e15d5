using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Legacy;

/// <summary>
/// The node type of breathing: it draws nothing, but gives a picture of its scene object the breath
/// shader and a heightmap, and drives four sine waves that displace the picture's texels by the
/// heightmap's channels. Serves <see cref="Description"/> while the component is live.
/// </summary>
public sealed class BreathNode : Component, INodeType
{
    /// <summary>A breath on one picture. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The id of the picture to drive, anywhere in the scene object.</summary>
        public string? target;

        /// <summary>Resource path of the heightmap texture.</summary>
        public string? heightmap;

        public float weightRX;
        public float weightRY;
        public float speedR = 1f;
        public float weightGX;
        public float weightGY;
        public float speedG = 1f;
        public float weightBX;
        public float weightBY;
        public float speedB = 1f;
        public float weightAX;
        public float weightAY;
        public float speedA = 1f;
    }

    private Shader? _shader;

    /// <summary>The breath shader; <see cref="NodeShaders.Breath"/> unless set.</summary>
    public Shader? BreathShader
    {
        get
        {
            if (_shader == null)
            {
                NodeShaders.EnsureRegistered();
                _shader = Shader.Find(NodeShaders.Breath);
            }

            return _shader;
        }
        set => _shader = value;
    }

    /// <summary>Where each node's wave phases come from; the shared source unless set.</summary>
    public IRandomSource? Random { get; set; }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Asks for the heightmap when there is one.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is Description { heightmap: { Length: > 0 } heightmap })
            loader.Add<TextureResource>(heightmap);
    }

    /// <summary>The breathing node; null, with nothing made, when the cache holds no heightmap.</summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d || string.IsNullOrEmpty(d.heightmap) || BreathShader is not { } shader)
            return null;
        if (resources.Get<Texture>(d.heightmap) is not { } heightmap)
            return null;
        heightmap.WrapMode = TextureWrapMode.Clamp;
        return new BreathNodeInstance(parent, d, heightmap, shader, Random ?? SystemRandomSource.Shared);
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
