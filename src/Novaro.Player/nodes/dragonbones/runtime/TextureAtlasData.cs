using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A sub-texture of an atlas: its rectangle in the atlas image (pixels, y down) and its untrimmed frame.</summary>
public readonly record struct SubTexture(float X, float Y, float Width, float Height, float FrameX, float FrameY, float FrameWidth, float FrameHeight, bool Rotated);

/// <summary>
/// A parsed atlas description ("_tex.json"): the image it names, its size and its sub-textures by name.
/// The texture itself reaches the runtime through <see cref="Material"/>, the atlas's draw material.
/// </summary>
public sealed class TextureAtlasData(string name)
{
    /// <summary>The most sub-textures one atlas may list.</summary>
    public const int MaxSubTextures = 4096;

    public string Name { get; } = name;

    public string? ImagePath { get; internal set; }

    public uint Width { get; set; }

    public uint Height { get; set; }

    /// <summary>Whether disposing the record destroys its texture; the scene's resources own theirs, so false there.</summary>
    public bool DisposesTexture { get; set; } = true;

    /// <summary>The material drawing this atlas (its main texture is the atlas image).</summary>
    public Material? Material { get; set; }

    public Dictionary<string, SubTexture> SubTextures { get; } = new(StringComparer.Ordinal);

    public static TextureAtlasData Parse(Dictionary<string, object?> map, string name)
    {
        var atlas = new TextureAtlasData(name)
        {
            ImagePath = map.Str("imagePath"),
            Width = (uint)Math.Clamp(map.Num("width"), 0f, 65536f),
            Height = (uint)Math.Clamp(map.Num("height"), 0f, 65536f),
        };
        var list = map.List("SubTexture") ?? [];
        if (list.Count > MaxSubTextures)
            throw new DragonBonesFormatException($"atlas \"{name}\" lists {list.Count} sub-textures, more than {MaxSubTextures}");
        foreach (var s in list.Maps())
        {
            if (s.Str("name") is not { } n)
                continue;
            var w = MathF.Max(0f, s.Num("width"));
            var h = MathF.Max(0f, s.Num("height"));
            atlas.SubTextures.TryAdd(n, new SubTexture(s.Num("x"), s.Num("y"), w, h, s.Num("frameX"), s.Num("frameY"),
                s.Num("frameWidth", w), s.Num("frameHeight", h), s.Flag("rotated")));
        }

        return atlas;
    }

    /// <summary>The sub-texture's rectangle clamped into the atlas image (pixels, y down).</summary>
    public (float X, float Y, float W, float H) Clamped(SubTexture s)
    {
        float aw = Math.Max(1u, Width), ah = Math.Max(1u, Height);
        var (w, h) = s.Rotated ? (s.Height, s.Width) : (s.Width, s.Height);
        var x = Math.Clamp(s.X, 0f, aw);
        var y = Math.Clamp(s.Y, 0f, ah);
        return (x, y, Math.Clamp(w, 0f, aw - x), Math.Clamp(h, 0f, ah - y));
    }
}
