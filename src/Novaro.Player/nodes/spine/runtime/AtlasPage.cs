using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>One picture of an atlas, with the material its regions draw with.</summary>
public sealed class AtlasPage(string name)
{
    /// <summary>The picture's file name as the atlas gives it.</summary>
    public string Name { get; } = name;

    /// <summary>Size in pixels from the atlas; 0 when it gives none (the texture's size is used).</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The picture holds colour multiplied by alpha.</summary>
    public bool Premultiplied { get; set; }

    public Texture? Texture { get; set; }

    public Material? Material { get; set; }
}
