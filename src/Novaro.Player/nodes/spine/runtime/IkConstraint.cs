using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A live IK constraint: its mix and bend direction as posed, applied while world transforms are computed.</summary>
public sealed class IkConstraint(IkConstraintData data, Bone[] bones, Bone target)
{
    public IkConstraintData Data { get; } = data;
    public Bone[] Bones { get; } = bones;
    public Bone Target { get; } = target;
    public float Mix { get; set; } = data.Mix;
    public int BendDirection { get; set; } = data.BendDirection;

    public void SetToSetupPose()
    {
        Mix = Data.Mix;
        BendDirection = Data.BendDirection;
    }

    /// <summary>
    /// Adds the constraint's turn to the bones' <see cref="Bone.ConstraintRotation"/>; the caller then
    /// recomputes the world transforms from the first bone down.
    /// </summary>
    internal void Apply(Skeleton skeleton)
    {
        if (Mix <= 0f)
            return;
        var tx = Target.WorldX;
        var ty = Target.WorldY;
        if (Bones.Length == 1)
        {
            var bone = Bones[0];
            var delta = BoneTransform.AngleDelta(bone.WorldRotation, Angle(bone.WorldX, bone.WorldY, tx, ty));
            bone.ConstraintRotation += delta * Mix * ParentSign(bone, skeleton);
            return;
        }

        var parent = Bones[0];
        var child = Bones[1];
        var px = parent.WorldX;
        var py = parent.WorldY;
        var cx = child.WorldX;
        var cy = child.WorldY;
        var l1 = Distance(px, py, cx, cy);
        var l2 = child.Data.Length * child.World.ScaleX;
        var d = Distance(px, py, tx, ty);
        var toTarget = Angle(px, py, tx, ty);
        float parentAim;
        if (l1 <= 0f || l2 <= 0f || d <= 0f)
        {
            parentAim = toTarget;
        }
        else
        {
            // The triangle parent, elbow, target: the parent's angle away from the target line, by the law of cosines.
            var cos = Math.Clamp((d * d + l1 * l1 - l2 * l2) / (2f * d * l1), -1f, 1f);
            parentAim = toTarget - BendDirection * MathF.Acos(cos) * (180f / MathF.PI);
        }

        var parentDelta = BoneTransform.AngleDelta(Angle(px, py, cx, cy), parentAim) * Mix;
        parent.ConstraintRotation += parentDelta * ParentSign(parent, skeleton);
        skeleton.UpdateWorldFrom(parent.Data.Index);
        var childDelta = BoneTransform.AngleDelta(child.WorldRotation, Angle(child.WorldX, child.WorldY, tx, ty)) * Mix;
        child.ConstraintRotation += childDelta * ParentSign(child, skeleton);
    }

    private static float ParentSign(Bone bone, Skeleton skeleton) =>
        (bone.Parent?.World ?? skeleton.RootTransform).LocalRotationSign;

    private static float Angle(float x0, float y0, float x1, float y1) => MathF.Atan2(y1 - y0, x1 - x0) * (180f / MathF.PI);

    private static float Distance(float x0, float y0, float x1, float y1) => MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
}
