using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// A character in a scene's resource cache under (skeleton path, atlas paths...): the parsed files and the
/// atlas textures. The parsed texts are shared process-wide through <see cref="DragonbonesNode.SkeletonJsonCache"/>
/// and <see cref="DragonbonesNode.AtlasJsonCache"/>, which empty when the resource provider changes.
/// </summary>
public sealed class DragonBonesResource : CachedResource<DragonBonesData>
{
    /// <summary>Skeleton and atlas texts longer than this are refused.</summary>
    public const int MaxTextLength = 16 * 1024 * 1024;

    public const string ParseFailure = "JSON parse exception ";

    public override void Load(string[] names, Action onComplete) =>
        Load(names, data =>
        {
            Value = data;
            onComplete();
        });

    /// <summary>Unloads every atlas texture (built-in ones are refused there); the held record stays.</summary>
    public override void Unload()
    {
        if (Value?.Atlases is not { } atlases)
            return;
        foreach (var (_, texture) in atlases)
            TextureResource.Unload(texture);
    }

    /// <summary>
    /// Loads the skeleton (<paramref name="names"/>[0]) and its atlases: the explicit paths that follow, or the
    /// one derived from the skeleton path ("x_ske.json" → "x_tex.json"). Answers exactly once, with null when
    /// the skeleton is missing or unreadable.
    /// </summary>
    public static void Load(string[]? names, Action<DragonBonesData?> onLoaded)
    {
        var skeletonPath = names is { Length: > 0 } ? names[0] : null;
        if (string.IsNullOrEmpty(skeletonPath))
        {
            onLoaded(null);
            return;
        }

        var atlasPaths = names![1..];
        var absolutePath = atlasPaths.Length > 0 && !string.IsNullOrEmpty(atlasPaths[0]);
        if (!absolutePath)
        {
            var at = skeletonPath.LastIndexOf("_ske.json", StringComparison.Ordinal);
            if (at < 0)
            {
                onLoaded(null);
                return;
            }

            atlasPaths = [skeletonPath[..at] + "_tex.json"];
        }

        ValidateCaches();
        if (DragonbonesNode.SkeletonJsonCache.Get(skeletonPath) is { } cached)
        {
            LoadAtlases(cached, atlasPaths, absolutePath, onLoaded);
            return;
        }

        ResProvider.LoadText(skeletonPath, text =>
        {
            if (ParseJson(text, skeletonPath) is not { } map)
            {
                onLoaded(null);
                return;
            }

            if (ResourceCache.CachingEnabled)
                DragonbonesNode.SkeletonJsonCache.Add(skeletonPath, map);
            LoadAtlases(map, atlasPaths, absolutePath, onLoaded);
        });
    }

    /// <summary>Empties both JSON caches when the current provider is not the one they were filled from.</summary>
    private static void ValidateCaches()
    {
        var current = ResProvider.Provider;
        if (DragonbonesNode.CacheProvider is { } weak && weak.TryGetTarget(out var known) && ReferenceEquals(known, current))
            return;
        DragonbonesNode.CacheProvider = current is null ? null : new WeakReference<ResProvider>(current);
        DragonbonesNode.AtlasJsonCache.Clear();
        DragonbonesNode.SkeletonJsonCache.Clear();
    }

    private static void LoadAtlases(Dictionary<string, object?> skeleton, string[] atlasPaths, bool absolutePath, Action<DragonBonesData?> onLoaded)
    {
        var result = new DragonBonesData { Armature = skeleton };
        var count = atlasPaths.Length;
        void OnAtlasComplete()
        {
            if (--count <= 0)
                onLoaded(result);
        }

        if (count == 0)
        {
            count = 1;
            OnAtlasComplete();
            return;
        }

        foreach (var atlasPath in atlasPaths)
        {
            if (DragonbonesNode.AtlasJsonCache.Get(atlasPath) is { } cached)
            {
                LoadAtlas(result, atlasPath, cached, absolutePath, OnAtlasComplete);
                continue;
            }

            ResProvider.LoadText(atlasPath, text =>
            {
                if (ParseJson(text, atlasPath) is { } map && map.ContainsKey("imagePath"))
                {
                    if (ResourceCache.CachingEnabled)
                        DragonbonesNode.AtlasJsonCache.Add(atlasPath, map);
                    LoadAtlas(result, atlasPath, map, absolutePath, OnAtlasComplete);
                }
                else
                {
                    OnAtlasComplete();
                }
            });
        }
    }

    private static void LoadAtlas(DragonBonesData result, string atlasPath, Dictionary<string, object?> map, bool absolutePath, Action onComplete)
    {
        var imagePath = map.Str("imagePath");
        if (!absolutePath)
            imagePath = AtlasImagePath(atlasPath, imagePath ?? "") + ".png";
        TextureResource.Load(imagePath, texture =>
        {
            texture ??= Texture.FromPixels(2, 2, TextureFormat.ARGB32, new byte[16]) ?? throw new InvalidOperationException("A blank atlas texture could not be made.");
            result.Atlases.Add((map, texture));
            onComplete();
        });
    }

    /// <summary>
    /// The image of a derived atlas: the atlas's folder (counted from after a "Resources" folder, when there is
    /// one past the start) joined with the image name, its extension removed (".png" follows).
    /// </summary>
    public static string AtlasImagePath(string atlasPath, string imageName)
    {
        var r = atlasPath.LastIndexOf("Resources", StringComparison.Ordinal);
        if (r >= 1)
            atlasPath = atlasPath[Math.Min(atlasPath.Length, r + 10)..];
        var slash = atlasPath.LastIndexOf('/');
        var path = slash >= 1 ? atlasPath[..(slash + 1)] + imageName : imageName;
        var dot = path.LastIndexOf('.');
        return dot >= 1 ? path[..dot] : path;
    }

    /// <summary>The text's top-level object; null for no text, bad JSON or another top level (logged with the reader's message).</summary>
    public static Dictionary<string, object?>? ParseJson(string? text, string? path = null)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        if (text.Length > MaxTextLength)
        {
            Log.Error($"DragonBones file {path}: {text.Length} characters, more than {MaxTextLength}");
            return null;
        }

        try
        {
            return JsonTree.ParseObject(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or ArgumentException)
        {
            Log.Error(ParseFailure + e.Message);
            return null;
        }
    }
}
