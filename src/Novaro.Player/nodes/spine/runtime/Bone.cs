using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A bone of a live skeleton: its current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its transform in the skeleton's space.</summary>
public sealed class Bone(BoneData data, Bone? parent)
{
    public BoneData Data { get; } = data;
    public Bone? Parent { get; } = parent;
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    /// <summary>The rotation the constraints add on top of the posed one, reset each pose.</summary>
    public float ConstraintRotation { get; set; }

    public BoneTransform World { get; internal set; } = BoneTransform.Identity;

    public float WorldX => World.X;
    public float WorldY => World.Y;
    public float WorldRotation => World.RotationX;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
        ConstraintRotation = 0f;
    }

    internal void UpdateWorld(in BoneTransform root)
    {
        var local = BoneTransform.Local(X, Y, Rotation + ConstraintRotation, ScaleX, ScaleY, ShearX, ShearY);
        if (Parent is null)
        {
            World = local.Under(root);
            return;
        }

        var parent = Parent.World;
        switch (Data.Inherit)
        {
            case BoneInherit.OnlyTranslation:
                World = local.UnderTranslationOnly(parent, root);
                break;
            case BoneInherit.NoRotationOrReflection:
                // The parent's scale along the skeleton's own axes, without its rotation.
                World = local.UnderTranslationOnly(parent, new BoneTransform(parent.ScaleX * MathF.Sign(root.A == 0 ? 1 : root.A), 0, 0, parent.ScaleY * MathF.Sign(root.D == 0 ? 1 : root.D), 0, 0));
                break;
            case BoneInherit.NoScale:
            case BoneInherit.NoScaleOrReflection:
                // The parent's rotation without its scale.
                World = local.UnderTranslationOnly(parent, BoneTransform.Local(0, 0, parent.RotationX, 1, 1, 0, 0));
                break;
            default:
                World = local.Under(parent);
                break;
        }
    }
}
