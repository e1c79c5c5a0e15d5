namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>One armature of a skeleton file: bones (parents first), slots in draw order, skins, IK constraints and animations.</summary>
public sealed class ArmatureData(string name)
{
    public string Name { get; } = name;

    public float FrameRate { get; internal set; } = 24f;

    public List<BoneData> Bones { get; } = [];

    /// <summary>Bone indices ordered so that each parent comes before its children.</summary>
    public int[] BoneOrder { get; internal set; } = [];

    public List<SlotData> Slots { get; } = [];

    public List<SkinData> Skins { get; } = [];

    /// <summary>The skin named "" or "default", else the first one; null without skins.</summary>
    public SkinData? DefaultSkin { get; internal set; }

    public List<IkConstraintData> IkConstraints { get; } = [];

    public Dictionary<string, AnimationData> Animations { get; } = new(StringComparer.Ordinal);

    /// <summary>Animation names in file order.</summary>
    public List<string> AnimationNames { get; } = [];

    public BoneData? FindBone(string? name) => name is null ? null : Bones.Find(b => b.Name == name);

    public int BoneIndex(string? name) => FindBone(name)?.Index ?? -1;
}
