using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>Something a slot shows: a region quad or a mesh, drawn from an atlas region.</summary>
public abstract class Attachment(string name, string path)
{
    /// <summary>The name the skin knows it by.</summary>
    public string Name { get; } = name;

    /// <summary>The atlas region's name.</summary>
    public string Path { get; } = path;

    public Color Color { get; set; } = Color.White;

    /// <summary>The region it draws; null when the atlas lacks it (it then draws nothing).</summary>
    public AtlasRegion? Region { get; set; }
}
