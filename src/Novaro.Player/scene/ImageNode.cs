using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The node type of pictures: one texture drawn as a w × h rectangle on one scene layer, tinted and
/// combined with what lies behind it through one of fourteen blend modes.
/// </summary>
public sealed class ImageNode : Component, INodeType
{
    /// <summary>How many texture resources the cache keeps into the next state; set on every preload.</summary>
    public const int TextureLimit = 3;

    /// <summary>How a picture is combined with what lies behind it (stored by number).</summary>
    public enum BlendMode
    {
        Normal = 0,
        Darken = 1,
        Multiply = 2,
        ColorBurn = 3,
        LinearBurn = 4,
        Lighten = 5,
        Screen = 6,
        ColorDodge = 7,
        LinearDodge = 8,
        Overlay = 9,
        SoftLight = 10,
        HardLight = 11,
        VividLight = 12,
        LinearLight = 13,
    }

    /// <summary>A picture of the scene. Field names and order are the stored format; the scrolling picture extends it.</summary>
    public class Description : NodeDescription
    {
        /// <summary>Texture resource path; null or empty draws a plain white picture.</summary>
        public string? path;

        /// <summary>The scene layer the picture is drawn on.</summary>
        public string? layer;

        /// <summary>Local position of the lower-left corner in the layer, scene units.</summary>
        public float x;
        public float y;

        /// <summary>Size in scene units.</summary>
        public float w;
        public float h;

        public BlendMode blendMode = BlendMode.Normal;

        /// <summary>The renderer's colour and the base colour for tinting.</summary>
        public float r = 1f;
        public float g = 1f;
        public float b = 1f;
        public float a = 1f;
    }

    /// <summary>Keyword (or none) and the three blend integers of one material of a mode.</summary>
    internal readonly record struct BlendRow(string? Keyword, int Src, int Dst, int Op);

    // Factor codes: 0 zero, 1 one, 2 destination colour, 5 source alpha, 6 one minus source colour,
    // 10 one minus source alpha. Operation codes: 0 add, 2 reverse subtract, 3 minimum, 4 maximum.
    private static readonly (BlendRow First, BlendRow? Second)[] BlendTable =
    [
        (new(null, 5, 10, 0), null),                                              // Normal
        (new("BLEND_DARKEN", 1, 1, 3), null),                                     // Darken
        (new("BLEND_MULTIPLY", 2, 10, 0), null),                                  // Multiply
        (new("BLEND_COLOR_BURN", 1, 6, 0), null),                                 // ColorBurn
        (new("BLEND_LINEAR_BURN", 1, 1, 0), null),                                // LinearBurn
        (new("BLEND_LIGHTEN", 1, 1, 4), null),                                    // Lighten
        (new("BLEND_MULTIPLY", 1, 6, 0), null),                                   // Screen: no keyword of its own
        (new("BLEND_COLOR_DODGE", 2, 0, 0), null),                                // ColorDodge
        (new(null, 5, 1, 0), null),                                               // LinearDodge
        (new("BLEND_OVERLAY", 2, 2, 0), new("BLEND_OVERLAY2", 2, 0, 0)),          // Overlay
        (new("BLEND_SOFT_LIGHT", 2, 2, 0), new("BLEND_SOFT_LIGHT2", 2, 0, 0)),    // SoftLight
        (new("BLEND_HARD_LIGHT", 1, 1, 0), new("BLEND_HARD_LIGHT2", 2, 0, 0)),    // HardLight
        (new("BLEND_VIVID_LIGHT", 2, 0, 0), new("BLEND_VIVID_LIGHT2", 1, 6, 0)),  // VividLight
        (new("BLEND_LINEAR_LIGHT", 1, 1, 0), new("BLEND_LINEAR_LIGHT2", 1, 1, 2)), // LinearLight
    ];

    private Shader? _shader;

    /// <summary>The image shader every material starts from; the scene's image shader unless set.</summary>
    public Shader? ImageShader
    {
        get
        {
            if (_shader == null)
            {
                SceneShaders.Register();
                _shader = Shader.Find(SceneShaders.Image);
            }

            return _shader;
        }
        set => _shader = value;
    }

    /// <summary>Local z of the second blend layer is minus this value.</summary>
    public float BlendZOffset { get; set; } = 0.001f;

    /// <summary>An image has no children.</summary>
    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>
    /// Sets the texture limit, then asks for the picture's texture when it has a path, and compiles the shader
    /// variants its blend mode draws with, so the first frame that shows it does not stall on a compile.
    /// </summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        loader.SetLimit<TextureResource>(TextureLimit);
        if (description is not Description image)
            return;
        if (image.path is { Length: > 0 } path)
            loader.Add<TextureResource>(path);
        CompileVariants(ImageShader, image.blendMode);
    }

    /// <summary>Compiles the variants of a mode's materials (window thread only; elsewhere they compile when first drawn).</summary>
    internal static void CompileVariants(Shader? shader, BlendMode mode)
    {
        if (shader is null || !GraphicsContext.IsOwnerThread)
            return;
        var index = (int)mode;
        if (index < 0 || index >= BlendTable.Length)
        {
            shader.Compile();
            return;
        }
        var (first, second) = BlendTable[index];
        shader.Compile(first.Keyword is { } k ? [k] : null);
        if (second is { Keyword: { } k2 })
            shader.Compile([k2]);
    }

    /// <summary>
    /// Makes the picture under the parent's transform for its layer; null, with nothing made, when the
    /// parent has no such layer or the cache holds no texture for the path.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        var layerTransform = parent.GetLayerTransform(d.layer);
        if (layerTransform is null)
            return null;
        var texture = string.IsNullOrEmpty(d.path) ? Texture.White : resources.Get<Texture>(d.path);
        if (texture is null || ImageShader is not { } shader)
            return null;
        // The cached texture is shared; clamping suits every picture drawn from it.
        texture.WrapMode = TextureWrapMode.Clamp;
        var (first, second) = CreateMaterials(shader, d.blendMode);
        var colour = new Color(d.r, d.g, d.b, d.a);
        var sprite = Sprite.Whole(texture);

        var obj = new EngineObject(d.id ?? "", layerTransform);
        var renderer = obj.AddComponent(new SpriteRenderer { Sprite = sprite, Color = colour });
        renderer.Material = first;
        var size = renderer.Size;
        obj.LocalScale = new Vector3(d.w / size.X, d.h / size.Y, 1);
        obj.LocalPosition = new Vector3(d.x, d.y, 0);
        if (second is not null)
        {
            var blend = new EngineObject((d.id ?? "") + "_add_blend", obj) { LocalPosition = new Vector3(0, 0, -BlendZOffset) };
            blend.AddComponent(new SpriteRenderer { Sprite = sprite, Color = colour }).Material = second;
        }

        return new ImageNodeInstance(parent, obj, d);
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);

    /// <summary>
    /// The materials of a mode: the first always, the second for the two-layer modes (Overlay to
    /// LinearLight). A mode outside the table gets one material with no keyword and no blend integers.
    /// </summary>
    internal static (Material First, Material? Second) CreateMaterials(Shader shader, BlendMode mode)
    {
        var index = (int)mode;
        if (index < 0 || index >= BlendTable.Length)
            return (new Material(shader) { Name = shader.Name }, null);
        var (first, second) = BlendTable[index];
        return (MakeMaterial(shader, first), second is { } row ? MakeMaterial(shader, row) : null);
    }

    private static Material MakeMaterial(Shader shader, BlendRow row)
    {
        var material = new Material(shader) { Name = shader.Name };
        if (row.Keyword != null)
            material.EnableKeyword(row.Keyword);
        material.SetInt(Material.SrcBlendId, row.Src);
        material.SetInt(Material.DstBlendId, row.Dst);
        material.SetInt(Material.BlendOpId, row.Op);
        return material;
    }
}
