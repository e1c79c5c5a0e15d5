using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A display of a live slot: its data with the atlas material and sub-texture it draws from (none when the texture is missing).</summary>
public sealed record SlotDisplay(DisplayData Data, Material? Material, TextureAtlasData? Atlas, SubTexture Region);

/// <summary>A live slot: the bone it hangs on, its displays, the one shown (−1 none) and its colour.</summary>
public sealed class Slot(SlotData data, Bone bone)
{
    public SlotData Data { get; } = data;

    public string Name => Data.Name;

    public Bone Bone { get; } = bone;

    public List<SlotDisplay?> Displays { get; internal set; } = [];

    public int DisplayIndex { get; set; } = data.DisplayIndex;

    public SlotColour Colour { get; internal set; } = data.Colour;

    public SlotDisplay? CurrentDisplay => DisplayIndex >= 0 && DisplayIndex < Displays.Count ? Displays[DisplayIndex] : null;
}
