namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A bone of an armature's data: its parent (by index, −1 for a root) and its rest transform.</summary>
public sealed class BoneData(string name, int index)
{
    public string Name { get; } = name;

    public int Index { get; } = index;

    public int Parent { get; internal set; } = -1;

    public float Length { get; internal set; }

    public TransformData Transform = TransformData.Identity;
}
