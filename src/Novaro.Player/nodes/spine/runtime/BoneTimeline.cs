/*
 * Blends the keyed values of one bone into its current local pose. Apply finds the key for the
 * time, has CurveFrames interpolate each property's value, combines that with the setup pose and
 * moves the bone towards the result by alpha. It starts from whatever the bone holds, so timelines
 * applied later build on earlier ones, and world transforms must be recomputed afterwards.
 */
using Novaro.Player.Nodes.Skeletal;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A bone property a timeline keys.</summary>
public enum BoneProperty : byte
{
    Rotate,
    X,
    Y,
    ScaleX,
    ScaleY,
    ShearX,
    ShearY,
}

/// <summary>
/// Keys one or two properties of a bone, relative to its setup pose: rotation, translation and shear add
/// to it, scale multiplies it.
/// </summary>
public sealed class BoneTimeline(int bone, BoneProperty[] properties, CurveFrames frames) : Timeline
{
    public int BoneIndex { get; } = bone;
    public BoneProperty[] Properties { get; } = properties;
    public CurveFrames Frames { get; } = frames;
    public override float Duration => Frames.Duration;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frame = Frames.FrameAt(time);
        // Before the first key the bone keeps the pose it already has.
        if (frame < 0 || alpha <= 0f)
            return;
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        for (var k = 0; k < Properties.Length; k++)
        {
            // Value k of a key belongs to Properties[k], so both must share one order.
            var v = Frames.Value(frame, time, k);
            switch (Properties[k])
            {
                case BoneProperty.Rotate:
                    bone.Rotation += BoneTransform.AngleDelta(bone.Rotation, setup.Rotation + v) * alpha;
                    break;
                case BoneProperty.X:
                    bone.X += (setup.X + v - bone.X) * alpha;
                    break;
                case BoneProperty.Y:
                    bone.Y += (setup.Y + v - bone.Y) * alpha;
                    break;
                case BoneProperty.ScaleX:
                    // With setup 2, key 1.5 and current scale 2, the target is 3, and alpha 0.5
                    // gives 2.5.
                    bone.ScaleX += (setup.ScaleX * v - bone.ScaleX) * alpha;
                    break;
                case BoneProperty.ScaleY:
                    bone.ScaleY += (setup.ScaleY * v - bone.ScaleY) * alpha;
                    break;
                case BoneProperty.ShearX:
                    bone.ShearX += (setup.ShearX + v - bone.ShearX) * alpha;
                    break;
                case BoneProperty.ShearY:
                    bone.ShearY += (setup.ShearY + v - bone.ShearY) * alpha;
                    break;
            }
        }
    }
}
