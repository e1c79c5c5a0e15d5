using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

public enum OffsetMode
{
    None,

    /// <summary>The offset is added to the animated pose.</summary>
    Additive,
}

/// <summary>
/// A live bone: its animated local pose, an offset others may set (position and rotation in radians) and
/// its global transform in the armature's space (y down, as the data stores it).
/// </summary>
public sealed class Bone(BoneData data, Bone? parent)
{
    public BoneData Data { get; } = data;

    public string Name => Data.Name;

    public Bone? Parent { get; } = parent;

    /// <summary>The local pose the animation left, before the offset.</summary>
    public TransformData Pose = data.Transform;

    public float OffsetX;
    public float OffsetY;

    /// <summary>Offset rotation in radians.</summary>
    public float OffsetRotation;

    public OffsetMode OffsetMode { get; set; }

    public BoneTransform Global { get; internal set; } = BoneTransform.Identity;

    public float GlobalX => Global.X;

    public float GlobalY => Global.Y;

    /// <summary>Rotation of the global x axis in radians (y down, so positive turns clockwise on screen).</summary>
    public float GlobalRotation => MathF.Atan2(Global.C, Global.A);

    public BoneTransform LocalMatrix()
    {
        var t = Pose;
        if (OffsetMode == OffsetMode.Additive)
        {
            var deg = OffsetRotation / TransformData.Deg;
            t.X += OffsetX;
            t.Y += OffsetY;
            t.SkX += deg;
            t.SkY += deg;
        }

        return t.ToMatrix();
    }

    /// <summary>Brings this bone's global transform up to date from its ancestors' current poses.</summary>
    public void UpdateGlobalTransform()
    {
        Parent?.UpdateGlobalTransform();
        ComputeGlobal();
    }

    internal void ComputeGlobal()
    {
        var local = LocalMatrix();
        Global = Parent is null ? local : local.Under(Parent.Global);
    }
}
