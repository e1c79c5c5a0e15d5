using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine;

/// <summary>
/// A skeleton in a scene's resource cache under the names (skeleton path, atlas path): the skeleton data
/// with its atlas, the atlas's page textures and one material a page, all released on unload.
/// </summary>
public sealed class SpineSkeletonResource : CachedResource<SkeletonData>
{
    /// <summary>The shader of new page materials; the skeleton shader when null.</summary>
    public static Shader? Shader { get; set; }

    public override void Load(string[] names, Action onComplete) =>
        Load(names, data =>
        {
            Value = data;
            onComplete();
        });

    public override void Unload()
    {
        if (Value is null)
            return;
        foreach (var atlas in Value.Atlases)
        {
            foreach (var page in atlas.Pages)
            {
                if (page.Material is { } material)
                {
                    if (material.MainTexture is { } texture)
                        TextureResource.Unload(texture);
                    material.Destroy();
                }
            }
        }

        Value = null;
    }

    /// <summary>
    /// Loads the skeleton text (<paramref name="names"/>[0]), the atlas text ([1]) and every page the atlas
    /// lists (a line ending in ".png", taken from the atlas's folder), and answers the skeleton data, or
    /// null when a text is missing or does not read (logged with the file and place). A page that does not
    /// load becomes a blank 2 × 2 page. Answers exactly once.
    /// </summary>
    public static void Load(string[]? names, Action<SkeletonData?> onLoaded)
    {
        if (names is not { Length: >= 2 } || string.IsNullOrEmpty(names[0]) || string.IsNullOrEmpty(names[1]))
        {
            onLoaded(null);
            return;
        }

        var skeletonPath = names[0];
        var atlasPath = names[1];
        ResProvider.LoadText(skeletonPath, skeletonText =>
        {
            if (string.IsNullOrEmpty(skeletonText))
            {
                onLoaded(null);
                return;
            }

            ResProvider.LoadText(atlasPath, atlasText =>
            {
                if (string.IsNullOrEmpty(atlasText))
                {
                    onLoaded(null);
                    return;
                }

                var pages = PagePaths(atlasPath, atlasText);
                if (pages.Count == 0)
                {
                    onLoaded(Build(skeletonPath, skeletonText, atlasPath, atlasText, []));
                    return;
                }

                var textures = new List<Texture>();
                foreach (var page in pages)
                {
                    TextureResource.Load(page, texture =>
                    {
                        texture ??= BlankPage();
                        texture.Name = Path.GetFileNameWithoutExtension(page);
                        textures.Add(texture);
                        if (textures.Count == pages.Count)
                            onLoaded(Build(skeletonPath, skeletonText, atlasPath, atlasText, textures));
                    });
                }
            });
        });
    }

    /// <summary>The page images an atlas lists: each line ending in ".png" (before trimming), trimmed and taken from the atlas's folder, in order.</summary>
    public static List<string> PagePaths(string atlasPath, string atlasText)
    {
        var folder = atlasPath.LastIndexOf('/') is var slash and >= 0 ? atlasPath[..(slash + 1)] : "";
        var pages = new List<string>();
        foreach (var line in atlasText.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (line.EndsWith(".png", StringComparison.Ordinal))
                pages.Add(folder + line.Trim());
        }

        return pages;
    }

    private static SkeletonData? Build(string skeletonPath, string skeletonText, string atlasPath, string atlasText, List<Texture> textures)
    {
        Material? template = null;
        Atlas? atlas = null;
        try
        {
            template = new Material(Shader ?? SkeletonShader.Find());
            atlas = Atlas.Parse(atlasText, atlasPath, textures, template);
            foreach (var page in atlas.Pages)
            {
                // A page the atlas names in a line that was not loaded (a blank after ".png") draws blank too.
                if (page.Texture is null && page.Material is { } material)
                {
                    page.Texture = BlankPage();
                    page.Texture.Name = Path.GetFileNameWithoutExtension(page.Name);
                    material.MainTexture = page.Texture;
                }
            }

            return SkeletonJson.Read(skeletonText, skeletonPath, [atlas]);
        }
        catch (Exception ex) when (ex is SpineFormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error(ex.Message);
            foreach (var page in atlas?.Pages ?? [])
            {
                if (page.Texture is { } texture && !textures.Contains(texture))
                    TextureResource.Unload(texture);
                page.Material?.Destroy();
            }

            foreach (var texture in textures)
                TextureResource.Unload(texture);
            return null;
        }
        finally
        {
            template?.Destroy();
        }
    }

    private static Texture BlankPage()
    {
        var texture = Texture.FromPixels(2, 2, TextureFormat.ARGB32, new byte[16]);
        return texture ?? throw new InvalidOperationException("A blank page texture could not be made.");
    }
}
