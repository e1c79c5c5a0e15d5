namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>Turns one bone, or a parent and child, so the chain's end reaches the target bone.</summary>
public sealed class IkConstraintData(string name, BoneData[] bones, BoneData target)
{
    public string Name { get; } = name;
    /// <summary>One bone, or parent then child.</summary>
    public BoneData[] Bones { get; } = bones;
    public BoneData Target { get; } = target;
    /// <summary>0 leaves the bones as posed, 1 reaches the target.</summary>
    public float Mix { get; set; } = 1f;
    /// <summary>1 bends the two-bone chain counter-clockwise, -1 clockwise.</summary>
    public int BendDirection { get; set; } = 1;
}
