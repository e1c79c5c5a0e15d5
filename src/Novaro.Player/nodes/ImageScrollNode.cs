using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes;

/// <summary>
/// The node type of scrolling pictures (a sky, a sea): a plain picture made by the image node type,
/// drawn with the scroll shader whose texture offset moves at a constant speed and wraps. The picture
/// node leaves the tree and the scrolling node takes its place. Serves <see cref="Description"/> while
/// the component is live.
/// </summary>
public sealed class ImageScrollNode : Component, INodeType
{
    private static readonly int PerspectiveId = Shader.PropertyToID("_Perspective");
    private static readonly int ScaleId = Shader.PropertyToID("_Scale");

    /// <summary>Smallest texture scale magnitude; smaller ones are raised to it, keeping their sign.</summary>
    public const float MinScale = 0.001f;

    /// <summary>Largest perspective magnitude: a side may narrow to nearly nothing, never to zero or beyond.</summary>
    public const float MaxPerspective = 0.999f;

    /// <summary>A scrolling picture. Field names are the stored format (after the picture's).</summary>
    public sealed class Description : ImageNode.Description
    {
        /// <summary>Scroll speed in texture widths and heights per second.</summary>
        public float speedx;
        public float speedy;

        /// <summary>Perspective: positive narrows the right (x) or top (y) side's texture span, negative the other side's.</summary>
        public float perspx;
        public float perspy;

        /// <summary>Texture repeats across the picture.</summary>
        public float scalex = 1f;
        public float scaley = 1f;
    }

    private ImageNode? _imageNode;
    private Shader? _shader;

    /// <summary>The image node type that makes the picture; the one on this component's object unless set.</summary>
    public ImageNode? ImageNodeType
    {
        get => _imageNode ??= Object?.GetComponent<ImageNode>();
        set => _imageNode = value;
    }

    /// <summary>The scroll shader; <see cref="NodeShaders.ImageScroll"/> unless set.</summary>
    public Shader? ScrollShader
    {
        get
        {
            if (_shader == null)
            {
                NodeShaders.EnsureRegistered();
                _shader = Shader.Find(NodeShaders.ImageScroll);
            }

            return _shader;
        }
        set => _shader = value;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>What the picture needs.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description) => ImageNodeType?.Preload(loader, description);

    /// <summary>
    /// The picture made by the image node type, taken out of the parent's children, given the scroll shader
    /// with its perspective and scale, and wrapped in the scrolling node, which joins the parent instead.
    /// Null when the picture can't be made.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d || ImageNodeType is not { } images || ScrollShader is not { } shader)
            return null;
        if (images.Create(resources, d, parent) is not ImageNodeInstance image)
            return null;
        parent.RemoveChild(image);
        image.ReplaceShader(shader);
        var materials = image.Materials();

        var scaleX = Scale(d.id, d.scalex);
        var scaleY = Scale(d.id, d.scaley);
        var perspX = Perspective(d.id, d.perspx);
        var perspY = Perspective(d.id, d.perspy);
        var perspective = new Vector4(
            perspY < 0 ? 1 + perspY : 1,
            perspX < 0 ? 1 + perspX : 1,
            perspY > 0 ? 1 - perspY : 1,
            perspX > 0 ? 1 - perspX : 1);
        foreach (var m in materials)
        {
            m.SetVector(PerspectiveId, perspective);
            m.SetVector(ScaleId, new Vector4(scaleX, scaleY, 0, 0));
        }

        var speed = new Vector2(Finite(d.id, "speed", d.speedx, 0f), Finite(d.id, "speed", d.speedy, 0f));
        return new ImageScrollNodeInstance(d.id, image, parent, materials, speed);
    }

    /// <summary>A texture scale: not finite as 1, magnitudes below <see cref="MinScale"/> raised to it (0 counts as positive).</summary>
    internal static float Scale(string? id, float scale)
    {
        scale = Finite(id, "scale", scale, 1f);
        if (MathF.Abs(scale) < MinScale)
            return scale >= 0 ? MinScale : -MinScale;
        return scale;
    }

    /// <summary>A perspective: not finite as 0, and held inside ±<see cref="MaxPerspective"/> so no side's factor reaches 0.</summary>
    internal static float Perspective(string? id, float perspective)
    {
        perspective = Finite(id, "perspective", perspective, 0f);
        if (MathF.Abs(perspective) <= MaxPerspective)
            return perspective;
        Log.WarningOnce($"Scene: scrolling picture \"{id}\" has a perspective of {perspective}; it is held at ±{MaxPerspective}");
        return Math.Clamp(perspective, -MaxPerspective, MaxPerspective);
    }

    private static float Finite(string? id, string what, float value, float fallback)
    {
        if (float.IsFinite(value))
            return value;
        Log.WarningOnce($"Scene: scrolling picture \"{id}\" has a {what} of {value}; it counts as {fallback}");
        return fallback;
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
