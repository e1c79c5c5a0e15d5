namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A loaded skeleton: setup pose, skins, animations and the atlases its attachments draw from. Shared by every skeleton made from it.</summary>
public sealed class SkeletonData
{
    public string Name { get; init; } = "";
    public List<BoneData> Bones { get; } = [];
    public List<SlotData> Slots { get; } = [];
    public List<IkConstraintData> IkConstraints { get; } = [];
    /// <summary>The skin named "default": attachments every skin falls back to. Null when the file has none.</summary>
    public Skin? DefaultSkin { get; set; }
    public List<Skin> Skins { get; } = [];
    public List<Animation> Animations { get; } = [];
    public List<Atlas> Atlases { get; } = [];

    public BoneData? FindBone(string? name) => name is null ? null : Bones.Find(b => b.Name == name);

    public SlotData? FindSlot(string? name) => name is null ? null : Slots.Find(s => s.Name == name);

    public Skin? FindSkin(string? name) => name is null ? null : Skins.Find(s => s.Name == name);

    public Animation? FindAnimation(string? name) => name is null ? null : Animations.Find(a => a.Name == name);
}
