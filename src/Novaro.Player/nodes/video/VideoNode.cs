using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// The node type that shows a video in a scene object: a quad on one layer whose texture is a
/// <see cref="NativeVideoPlayer"/>'s picture, sized on the first picture (a side under 0.01 follows the
/// video's aspect and centres the quad on that axis), tinted with the scene and playing while shown.
/// </summary>
public sealed class VideoNode : Component, INodeType
{
    /// <summary>Where a picture keeps its alpha.</summary>
    public enum SeparateAlpha
    {
        /// <summary>The picture's own alpha.</summary>
        Interleaved = 0,

        /// <summary>Colour in the left half, alpha in the right.</summary>
        AlphaOnRight = 1,

        /// <summary>Colour in the top half, alpha in the bottom.</summary>
        AlphaOnBottom = 2,
    }

    /// <summary>A video of a scene object. Field names and order are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        public string? path;
        public string? layer;
        public bool loop;

        /// <summary>Lower-left corner in the layer transform, scene units.</summary>
        public float x;
        public float y;

        /// <summary>Size; under 0.01 follows the video's aspect.</summary>
        public float w;
        public float h;

        public float r = 1f;
        public float g = 1f;
        public float b = 1f;
        public float a = 1f;
        public SeparateAlpha separateAlpha = SeparateAlpha.Interleaved;
    }

    private static readonly int AlphaOffsetId = Shader.PropertyToID("_AlphaOffset");
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private Shader? _shader;

    /// <summary>The quad's shader; the video shader unless set.</summary>
    public Shader? Shader
    {
        get
        {
            if (_shader == null)
            {
                VideoShaders.Register();
                _shader = Shader.Find(VideoShaders.Video);
            }

            return _shader;
        }
        set => _shader = value;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>A looping video keeps its bytes; one played once prefers a local path, played in place.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is not Description { path: { Length: > 0 } path } d)
            return;
        if (d.loop)
            loader.Add<VideoResource>(path);
        else
            loader.Add<VideoPathResource>(path);
    }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d || Shader is not { } shader)
            return null;
        if (parent.GetLayerTransform(d.layer) is not { } layerTransform)
            return null;
        if (string.IsNullOrEmpty(d.path) || resources.Get<VideoData>(d.path) is not { } data)
            return null;

        var nodeObject = new EngineObject(d.id ?? "") { Layer = layerTransform.Layer };
        nodeObject.SetParent(layerTransform, keepWorldPlacement: false);
        var material = new Material(shader) { Name = VideoShaders.Video };
        material.SetInt(Material.SrcBlendId, 5);
        material.SetInt(Material.DstBlendId, 10);
        material.SetInt(Material.BlendOpId, 0);
        material.SetFloat(SaturationId, 1f);
        switch (d.separateAlpha)
        {
            case SeparateAlpha.AlphaOnRight:
                material.EnableKeyword("SEPARATE_ALPHA");
                material.SetVector(AlphaOffsetId, new Vector4(0.5f, 1f, 0.5f, 0f));
                break;
            case SeparateAlpha.AlphaOnBottom:
                material.EnableKeyword("SEPARATE_ALPHA");
                material.SetVector(AlphaOffsetId, new Vector4(1f, 0.5f, 0f, 0.5f));
                break;
        }

        var player = new NativeVideoPlayer(layerTransform.Loop);
        void OnVideoLoad() => BuildQuad(d, nodeObject, material, player);
        var loading = data.HasPath ? player.Load(data.Path, d.loop, OnVideoLoad) : player.Load(data.Bytes, d.loop, OnVideoLoad);
        if (!loading)
        {
            // Nothing shows: leave nothing behind.
            nodeObject.Destroy();
            material.Destroy();
            return null;
        }

        player.Play();
        return new VideoNodeInstance(d, parent, nodeObject, material, player);
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);

    /// <summary>The quad, once the first picture gives the video's size.</summary>
    internal static void BuildQuad(Description d, EngineObject nodeObject, Material material, NativeVideoPlayer player)
    {
        if (nodeObject.IsDestroyed || player.Texture() is not { } texture || player.Width() == 0 || player.Height() == 0)
            return;
        float x = d.x, y = d.y, w = d.w, h = d.h;
        float width = player.Width(), height = player.Height();
        if (MathF.Abs(w) < 0.01f)
        {
            w = h * width / height;
            x -= w / 2f;
        }

        if (MathF.Abs(h) < 0.01f)
        {
            h = d.w * height / width;
            y -= h / 2f;
        }

        material.MainTexture = texture;
        var uvMin = new Vector2(0f, player.Height() % 16 != 0 ? 1.5f / height : 0f);
        var uvMax = new Vector2(player.Width() % 16 != 0 ? 1f - 1.5f / width : 1f, 1f);
        var mesh = QuadMeshBuilder.BuildQuad(w, h, Vector2.Zero, uvMin, uvMax);
        material.Color = new Color(d.r, d.g, d.b, d.a);
        var renderer = nodeObject.AddComponent(new MeshRenderer { Mesh = mesh });
        renderer.SharedMaterials = [material];
        nodeObject.LocalPosition = new Vector3(x, y, 0f);
    }
}
