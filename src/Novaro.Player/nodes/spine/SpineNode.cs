using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine;

/// <summary>
/// The node type of skeletal characters: a leaf that shows a cached skeleton on one of the scene's
/// layers, with a skin and a looping animation from its description.
/// </summary>
public sealed class SpineNode : Component, INodeType
{
    /// <summary>Skeletons one resource cache keeps.</summary>
    public const int CacheLimit = 3;

    /// <summary>A skeletal character of a scene object. Field names and order are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The skeleton JSON.</summary>
        public string? path;

        /// <summary>The atlas text; its pages lie in its folder.</summary>
        public string? atlasPath;

        public string? layer;

        /// <summary>Skin set at creation; empty for the skeleton's default.</summary>
        public string? skin;

        /// <summary>Animation looped on track 0 at creation; empty for none.</summary>
        public string? animation;
    }

    /// <summary>The shader of the page materials; the skeleton shader when null.</summary>
    public Shader? Shader { get; set; }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Asks for the skeleton under (path, atlas path), at most <see cref="CacheLimit"/> of them kept.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is not Description d)
            return;
        loader.SetLimit<SpineSkeletonResource>(CacheLimit);
        SpineSkeletonResource.Shader = Shader ?? SkeletonShader.Find();
        loader.Add<SpineSkeletonResource>(d.path ?? "", d.atlasPath ?? "");
    }

    /// <summary>The skeleton on the parent's layer transform; null when the layer or the skeleton is missing.</summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        if (parent.GetLayerTransform(d.layer) is not { } layerTransform)
            return null;
        if (resources.Get<SkeletonData>(d.path ?? "", d.atlasPath ?? "") is not { } data)
            return null;
        var materials = data.Atlases.SelectMany(a => a.Materials).ToList();
        SkeletonAnimation skeleton;
        try
        {
            skeleton = new SkeletonAnimation(data);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"Spine skeleton {d.path}: {ex.Message}");
            return null;
        }

        var obj = new EngineObject("spine " + d.id) { Layer = layerTransform.Layer };
        obj.SetParent(layerTransform, keepWorldPlacement: false);
        obj.AddComponent(new MeshRenderer());
        obj.AddComponent(skeleton);
        var node = new SpineNodeInstance(parent, skeleton, materials, d);
        if (!string.IsNullOrEmpty(d.skin))
            node.SetSkin(d.skin);
        if (!string.IsNullOrEmpty(d.animation))
            node.Animate(d.animation, -1f);
        else
            skeleton.Advance(0f);
        skeleton.AfterUpdate();
        return node;
    }

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
