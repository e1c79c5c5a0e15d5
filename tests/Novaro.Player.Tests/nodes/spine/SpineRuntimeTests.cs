/*
 * Plays the animations of one shared character and compares the resulting pose with known numbers.
 * SpineFixture.Pose gives a skeleton already posed at a given time, which serves both as the
 * subject of a test and as the reference for others. The mixing and track tests drive
 * AnimationState themselves: set the animations, advance the time, reset the skeleton to its setup
 * pose, then apply. The skin and mesh tests work on the slots, which are reset after a skin is
 * chosen so that their attachments come from it.
 */
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine.Runtime;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The skeletal runtime on the lamp keeper: posing, looping and holding, curves, mixing, tracks and skins.</summary>
public sealed class SpineRuntimeTests
{
    // Worked by hand from keeper.json: the torso stands up from the hip at (0, 120); the right arm hangs
    // from (45, 220); "wave" raises it level by 0.3 s (forearm then at (115, 220)), holds the forearm
    // up (stepped) until 0.5 s and swings it 45 -> 90 by 0.7 s; "idle" leans the torso 2 degrees by 0.5 s
    // (a symmetric ease), so the head sits at 110 (cos 92, sin 92) above the hip.
    [Theory]
    [InlineData(null, 0f, false, "head", 0f, 230f, 0f)]
    [InlineData(null, 0f, false, "arm-r", 45f, 220f, -90f)]
    [InlineData(null, 0f, false, "forearm-r", 45f, 150f, -90f)]
    [InlineData("wave", 0.3f, false, "arm-r", 45f, 220f, 0f)]
    [InlineData("wave", 0.3f, false, "forearm-r", 115f, 220f, 90f)]
    [InlineData("wave", 0.4f, false, "forearm-r", 115f, 220f, 90f)]
    [InlineData("wave", 0.6f, false, "forearm-r", 115f, 220f, 67.5f)]
    [InlineData("wave", 1.3f, true, "forearm-r", 115f, 220f, 90f)]
    [InlineData("wave", 1.5f, false, "forearm-r", 45f, 150f, -90f)]
    [InlineData("idle", 0.5f, true, "torso", 0f, 120f, 92f)]
    [InlineData("idle", 0.5f, true, "head", -3.8390f, 229.9330f, 2f)]
    [InlineData("idle", 2.5f, true, "head", -3.8390f, 229.9330f, 2f)]
    [InlineData("idle", 0.25f, true, "torso", 0f, 120f, 90.4235f)]
    public void BonesSitWhereTheAnimationPutsThem(string? animation, float time, bool loop, string bone, float x, float y, float rotation)
    {
        // A null animation leaves the setup pose. The looped 1.3 s row matches the 0.3 s one,
        // while 1.5 s without looping is past the end of "wave" and shows the setup pose again. At
        // 0.6 s the forearm is halfway from 45 to 90, so 67.5. The torso at 0.25 s has leaned just
        // 0.4235 degrees where a straight line would give 1, which shows that the curve is used.
        var b = SpineFixture.Pose(animation, time, loop).FindBone(bone)!;
        Assert.Equal(x, b.WorldX, 0.01f);
        Assert.Equal(y, b.WorldY, 0.01f);
        Assert.Equal(0f, BoneTransform.AngleDelta(rotation, b.WorldRotation), 0.01f);
    }

    [Fact]
    public void IdleDeformsTheHeadMeshFromItsSetupShape()
    {
        var skeleton = SpineFixture.Pose("idle", 1f, true);
        // The span holds x and y pairs of whole vertex positions, not offsets from the setup
        // shape. Index 5 below is thus the y of the third vertex, 72 at half a second and 74 at
        // one.
        var deform = skeleton.FindSlot("head")!.DeformSpan.ToArray();
        Assert.Equal([-30f, 0f, 30f, 0f, 30f, 74f, -30f, 74f], deform);
        Assert.Equal(72f, SpineFixture.Pose("idle", 0.5f, true).FindSlot("head")!.DeformSpan[5], 0.001f);
    }

    [Fact]
    public void AnEntryMixedInLiesBetweenBothPosesHalfWay()
    {
        var data = SpineFixture.Data();
        // The reference times are those both entries have reached when the mix is sampled: idle
        // has run 0.5 + 0.2 = 0.7 s, since it keeps playing while it fades out, and wave 0.2 s.
        var idle = SpineFixture.Pose("idle", 0.7f, true, data).FindBone("arm-r")!.Rotation;
        var wave = SpineFixture.Pose("wave", 0.2f, true, data).FindBone("arm-r")!.Rotation;

        var skeleton = new Skeleton(data);
        var state = new AnimationState();
        state.SetAnimation(0, data.FindAnimation("idle")!, true);
        state.Update(0.5f);
        // A mix of 0.4 s sampled after 0.2 s has a weight of one half, so the expected rotation is
        // the plain average.
        state.SetAnimation(0, data.FindAnimation("wave")!, true).MixDuration = 0.4f;
        state.Update(0.2f);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        var mixed = skeleton.FindBone("arm-r")!.Rotation;

        // Guards the next check: if both poses were nearly alike, any weight would give about the
        // same average.
        Assert.True(Math.Abs(wave - idle) > 10f);
        Assert.Equal((idle + wave) / 2f, mixed, 0.01f);

        // Once the mix has run its course only the new entry shows.
        state.Update(0.3f);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
        Assert.Equal(SpineFixture.Pose("wave", 0.5f, true, data).FindBone("arm-r")!.Rotation, skeleton.FindBone("arm-r")!.Rotation, 0.01f);
    }

    [Fact]
    public void ASecondTrackOverridesTheFirstOnlyOnTheBonesItKeys()
    {
        var data = SpineFixture.Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState();
        state.SetAnimation(0, data.FindAnimation("idle")!, true);
        state.SetAnimation(1, data.FindAnimation("wave")!, true);
        state.Update(0.3f);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);

        var idleOnly = SpineFixture.Pose("idle", 0.3f, true, data);
        // Rotation is local to the torso, so the level arm reads -90 here, against -180 in the
        // setup pose.
        Assert.Equal(-90f, skeleton.FindBone("arm-r")!.Rotation, 0.01f);
        Assert.Equal(idleOnly.FindBone("torso")!.Rotation, skeleton.FindBone("torso")!.Rotation, 0.001f);
        Assert.Equal(idleOnly.FindBone("arm-l")!.Rotation, skeleton.FindBone("arm-l")!.Rotation, 0.001f);
        // The torso stands at 90 in the setup pose. A different value shows that idle really moves
        // it, so its match with the idle-only pose is not just two untouched bones.
        Assert.NotEqual(90f, skeleton.FindBone("torso")!.Rotation);
    }

    [Fact]
    public void SkinsFallBackToTheDefaultSkinAndUnknownSkinsAreRefused()
    {
        var skeleton = new Skeleton(SpineFixture.Data());
        // With no skin chosen the torso has nothing to show, as its attachment is found only in
        // the colour skins, while the head comes from the default skin.
        Assert.Null(skeleton.FindSlot("torso")!.Attachment);
        Assert.NotNull(skeleton.FindSlot("head")!.Attachment);

        skeleton.SetSkin("blue");
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("torso-blue", skeleton.FindSlot("torso")!.Attachment!.Region!.Name);
        Assert.Equal("head", skeleton.FindSlot("head")!.Attachment!.Name);

        // Disturbs a bone to show that SetToSetupPose also resets bones, back to -180, and not
        // just the slots.
        skeleton.FindBone("arm-r")!.Rotation = 10f;
        skeleton.SetSkin("red");
        skeleton.SetToSetupPose();
        Assert.Equal("torso-red", skeleton.FindSlot("torso")!.Attachment!.Region!.Name);
        Assert.Equal(-180f, skeleton.FindBone("arm-r")!.Rotation);

        var ex = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("green"));
        Assert.Contains("green", ex.Message);
        // The refused skin must leave the earlier one in place, so the exception comes before any
        // change.
        Assert.Equal("red", skeleton.Skin!.Name);
    }

    [Fact]
    public void TheMeshIsOneRunPerPageInDrawOrder()
    {
        var skeleton = SpineFixture.Pose("idle", 0.5f, true);
        skeleton.SetSkin("red");
        skeleton.SetSlotsToSetupPose();
        var builder = new SkeletonMeshBuilder();
        // Passed by ref, so BuildMesh can put a larger buffer in place of the empty one.
        var world = Array.Empty<float>();
        SkeletonAnimation.BuildMesh(skeleton, builder, ref world);

        // Legs and left forearm (page 1), left sleeve and torso (page 2), head and right forearm (page 1), right sleeve (page 2).
        Assert.Equal(4, builder.RunCount);
        Assert.Equal(8 * 4, builder.VertexCount);
        Assert.Equal(8 * 6, builder.IndexCount);
    }
}
