namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A parsed skeleton file: its armatures by name, and their names in file order.</summary>
public sealed class SkeletonData(string name)
{
    public string Name { get; } = name;

    public List<string> ArmatureNames { get; } = [];

    public Dictionary<string, ArmatureData> Armatures { get; } = new(StringComparer.Ordinal);
}
