using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// The node type of armature characters: a leaf that builds an armature from a cached
/// <see cref="DragonBonesData"/> on one of the scene's layers, with a starting animation and bones the reader
/// may drag. Every armature is built from a registration under "_tmpID" that is removed at once.
/// </summary>
public sealed class DragonbonesNode : Component, INodeType
{
    /// <summary>Characters one resource cache keeps.</summary>
    public const int ResourceLimit = 3;

    public const string TempId = "_tmpID";

    /// <summary>Parsed skeleton files by path, for every load of the process.</summary>
    public static LruCache<Dictionary<string, object?>> SkeletonJsonCache { get; } = new(8);

    /// <summary>Parsed atlas descriptions by path.</summary>
    public static LruCache<Dictionary<string, object?>> AtlasJsonCache { get; } = new(32);

    /// <summary>The provider the caches were filled from.</summary>
    public static WeakReference<ResProvider>? CacheProvider { get; set; }

    /// <summary>The camera hit tests render single armatures with; set when a node type starts.</summary>
    public static Camera? HitTestCamera { get; set; }

    /// <summary>An armature character of a scene object. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The skeleton file ("…_ske.json").</summary>
        public string? path;

        /// <summary>Explicit atlas descriptions; none (or a first empty one) derives "…_tex.json" from <see cref="path"/>.</summary>
        public string[]? atlasPaths;

        /// <summary>The armature to build; the file's first when null.</summary>
        public string? armature;

        public string? layer;

        /// <summary>Played with its stored play count at creation; empty for none.</summary>
        public string? animation;

        public Interaction[]? interactions;

        /// <summary>A bone the reader can drag or turn.</summary>
        public sealed class Interaction
        {
            public string? bone;
            public float limitX;
            public float limitY;

            /// <summary>Degrees.</summary>
            public float limitR;
            public float wobbleFactor = 0.91f;
            public float wobbleSpeed = 0.06f;
            public float weight = 1f;
            public float interactRadius;
            public Area? interactArea;
            public bool drawBorder;

            /// <summary>A grab rectangle centred at (x, y) from the bone.</summary>
            public sealed class Area
            {
                public float x;
                public float y;
                public float w;
                public float h;
            }
        }
    }

    /// <summary>The shader of every armature material; the skeleton shader when null.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The scene's hit-test camera, copied into <see cref="HitTestCamera"/> when the component starts.</summary>
    public Camera? SceneHitTestCamera { get; set; }

    /// <summary>The names a description's resource goes by: the skeleton path, then the atlas paths.</summary>
    public static string[] ResourceNames(string? path, string[]? atlasPaths) => [path ?? "", .. atlasPaths ?? []];

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(IResourceRequests loader, NodeDescription description)
    {
        if (description is not Description d)
            return;
        loader.SetLimit<DragonBonesResource>(ResourceLimit);
        loader.Add<DragonBonesResource>(ResourceNames(d.path, d.atlasPaths));
    }

    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d)
            return null;
        if (parent.GetLayerTransform(d.layer) is not { } layerTransform)
            return null;
        if (resources.Get<DragonBonesData>(ResourceNames(d.path, d.atlasPaths)) is not { } data)
            return null;
        var factory = DragonBonesFactory.Shared;
        var materials = new List<Material>();
        ArmatureObject? armature = null;
        try
        {
            materials = CreateMaterials(TempId, Shader ?? SkeletonShader.Find(), data.Atlases);
            var skeleton = factory.ParseDragonBonesData(data.Armature, TempId);
            var name = d.armature ?? skeleton.ArmatureNames.FirstOrDefault();
            if (!string.IsNullOrEmpty(name))
                armature = factory.BuildArmature(name, TempId);
        }
        catch (DragonBonesFormatException e)
        {
            Log.Error($"DragonBones skeleton {d.path}: {e.Message}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or InvalidCastException)
        {
            // An armature name the skeleton lacks, or data the builder cannot use, builds nothing.
        }
        finally
        {
            factory.RemoveTextureAtlasData(TempId);
            factory.RemoveDragonBonesData(TempId);
        }

        if (armature is null)
        {
            DestroyMaterials(materials);
            return null;
        }

        armature.Object.Name = d.id ?? "";
        armature.Object.SetParent(layerTransform, keepWorldPlacement: false);
        var node = new DragonbonesNodeInstance(parent, armature, materials, d);
        node.SetLayer(layerTransform.Layer);
        if (!string.IsNullOrEmpty(d.animation))
            node.Animate(d.animation, -1f);
        return node;
    }

    /// <summary>One material per atlas (named after its texture + "_UI_Mat"), the atlases registered under <paramref name="dataName"/>.</summary>
    public static List<Material> CreateMaterials(string dataName, Shader shader, List<(Dictionary<string, object?> Map, Texture Texture)> atlases)
    {
        var list = new List<Material>();
        foreach (var (map, texture) in atlases)
        {
            TextureAtlasData atlas;
            try
            {
                atlas = DragonBonesFactory.Shared.ParseTextureAtlasData(map, dataName);
            }
            catch (DragonBonesFormatException e)
            {
                Log.Error($"DragonBones atlas {texture.Name}: {e.Message}");
                continue;
            }

            var material = new Material(shader) { Name = texture.Name + "_UI_Mat", MainTexture = texture, Blend = BlendState.AlphaBlend };
            material.SetFloat("_Saturation", 1f);
            if (atlas.Width < 2)
                atlas.Width = (uint)Math.Max(0, texture.Width);
            if (atlas.Height < 2)
                atlas.Height = (uint)Math.Max(0, texture.Height);
            atlas.DisposesTexture = false;
            atlas.Material = material;
            list.Add(material);
        }

        return list;
    }

    public static void DestroyMaterials(List<Material>? materials)
    {
        if (materials is null)
            return;
        foreach (var m in materials)
            m.Destroy();
        materials.Clear();
    }

    protected override void OnEnable()
    {
        if (SceneHitTestCamera is not null)
            HitTestCamera = SceneHitTestCamera;
        Scene2D.RegisterNodeType<Description>(this);
    }

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
