namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A skin: for each slot name, the slot's list of displays.</summary>
public sealed class SkinData(string name)
{
    public string Name { get; } = name;

    public Dictionary<string, List<DisplayData?>> Slots { get; } = new(StringComparer.Ordinal);

    public List<DisplayData?>? GetDisplays(string slotName) => Slots.GetValueOrDefault(slotName);
}
