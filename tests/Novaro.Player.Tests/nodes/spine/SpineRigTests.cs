/*
 * Checks the Spine skeleton runtime against small rigs written as JSON inside the tests, with
 * expected values that can be worked out by hand. SkeletonJson.Read parses the text, a Skeleton is
 * built on the result, and the tests read bones, slots or mesh vertices back from it. Where an
 * animation is involved, AnimationState first advances its time, the skeleton is put back to its
 * setup pose, and only then is the state applied, so keyed values land on a clean base. The IK,
 * weighted mesh and slot tests share one arm through Rig; the others carry their own JSON.
 */
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>Rig features artists' characters rely on, on a small arm: IK, weighted meshes, slot timelines and draw order.</summary>
[Collection(SerialCollection.Name)]
public sealed class SpineRigTests
{
    // An arm of two 10-unit bones from the origin (the upper one set at 30 degrees), a target bone, and
    // slots a, b, c; "a" shows a mesh whose first vertex follows the upper bone and second the elbow.
    private const string Arm = """
        {
          "skeleton": { "spine": "4.2.11" },
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root", "rotation": 30, "length": 10 },
            { "name": "lower", "parent": "upper", "x": 10, "length": 10 },
            { "name": "target", "parent": "root", "x": 10, "y": 10 }
          ],
          "slots": [
            { "name": "a", "bone": "upper", "attachment": "skin" },
            { "name": "b", "bone": "lower", "attachment": "dot" },
            { "name": "c", "bone": "root", "attachment": "dot" }
          ],
          "ik": [ { "name": "reach", "bones": [ "upper", "lower" ], "target": "target", "mix": MIX, "bendPositive": BEND } ],
          "skins": [ { "name": "default", "attachments": {
            "a": { "skin": { "type": "mesh", "uvs": [ 0, 0, 1, 0, 1, 1 ], "triangles": [ 0, 1, 2 ],
                             "vertices": [ 1, 1, 5, 0, 1, 2, 1, 10, 0, 0.5, 2, 0, 0, 0.5, 1, 0, 0, 0, 1 ] } },
            "b": { "dot": { "width": 2, "height": 2 } },
            "c": { "dot": { "width": 2, "height": 2 } }
          } } ],
          "animations": {
            "fade": {
              "slots": {
                "a": { "rgba": [ { "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] },
                "b": { "attachment": [ { "time": 0.5, "name": null } ] }
              },
              "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "a", "offset": 2 } ] } ],
              "ik": { "reach": [ { "mix": 1 }, { "time": 1, "mix": 0 } ] }
            }
          }
        }
        """;

    /// <summary>
    /// Builds the arm at its setup pose with no animation applied. The target is moved after
    /// loading, so one JSON text serves each target position, and UpdateWorldTransform comes last
    /// because the IK result and the world values depend on where the target stands.
    /// </summary>
    private static Skeleton Rig(float mix = 1f, bool bendPositive = true, float targetX = 10f, float targetY = 10f)
    {
        // Arm is not valid JSON until both placeholders are filled. The invariant culture keeps a
        // mix such as 0.5 from being written with a decimal comma, and the case-sensitive
        // replacement leaves the "mix" and "bendPositive" keys alone.
        var json = Arm.Replace("MIX", mix.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("BEND", bendPositive ? "true" : "false", StringComparison.Ordinal);
        var skeleton = new Skeleton(SkeletonJson.Read(json, "arm.json", []));
        // The target hangs from a root at the origin with no rotation or scale, so its local X and
        // Y are also world coordinates.
        var target = skeleton.FindBone("target")!;
        target.X = targetX;
        target.Y = targetY;
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>
    /// For the target (10, 10) the distance is 14.14, which with two sides of 10 makes a right
    /// angle at the elbow. The target lies at 45 degrees, so the upper bone turns 45 to either side
    /// of it, giving 0 or 90, and the lower bone takes the other value. The target at 40 is beyond
    /// the arm's full length of 20.
    /// </summary>
    [Theory]
    // Reachable: the law of cosines puts the elbow at (10, 0) bending counter-clockwise, at (0, 10) clockwise.
    [InlineData(true, 1f, 10f, 10f, 0f, 90f)]
    [InlineData(false, 1f, 10f, 10f, 90f, 0f)]
    // Out of reach: the arm points straight at the target.
    [InlineData(true, 1f, 0f, 40f, 90f, 90f)]
    // No mix: the arm stays as posed.
    [InlineData(true, 0f, 10f, 10f, 30f, 30f)]
    public void TwoBoneIkReachesTheTargetWithTheBendDirection(bool bend, float mix, float tx, float ty, float upperRotation, float lowerRotation)
    {
        var skeleton = Rig(mix, bend, tx, ty);
        Assert.Equal(0f, BoneTransform.AngleDelta(upperRotation, skeleton.FindBone("upper")!.WorldRotation), 0.01f);
        Assert.Equal(0f, BoneTransform.AngleDelta(lowerRotation, skeleton.FindBone("lower")!.WorldRotation), 0.01f);
        // The tip is checked just where the arm can touch the target. Testing tx alone would let
        // in the row without mix, whose straight arm at 30 degrees ends near (17.32, 10) instead
        // of (10, 10).
        if (mix == 1f && tx == 10f)
        {
            var lower = skeleton.FindBone("lower")!;
            // The lower bone is 10 long, so the local point (10, 0) is its tip.
            var tip = lower.World.Apply(10, 0);
            Assert.Equal(10f, tip.X, 0.01f);
            Assert.Equal(10f, tip.Y, 0.01f);
        }
    }

    /// <summary>
    /// The rows differ in the rotation and scale the child ends up with: the parent's 90 degrees
    /// and factor 2 either reach it or leave it at its own 0 and 1. Its position is the same in
    /// each mode.
    /// </summary>
    [Theory]
    // A parent turned 90 degrees and doubled in size; the child 10 along it.
    [InlineData("normal", 90f, 2f)]
    [InlineData("onlyTranslation", 0f, 1f)]
    [InlineData("noScale", 90f, 1f)]
    [InlineData("noRotationOrReflection", 0f, 2f)]
    public void BonesInheritWhatTheirModeSays(string inherit, float rotation, float scale)
    {
        // With two dollar signs single braces stay literal JSON, and just the doubled ones around
        // inherit are filled in.
        var json = $$"""
            { "bones": [ { "name": "p", "rotation": 90, "scaleX": 2, "scaleY": 2 }, { "name": "c", "parent": "p", "x": 10, "inherit": "{{inherit}}" } ] }
            """;
        // No UpdateWorldTransform is called here, so the test also relies on a new Skeleton
        // already having world values for its setup pose.
        var c = new Skeleton(SkeletonJson.Read(json, "inherit.json", [])).FindBone("c")!;
        // The offset goes through the parent's whole transform whatever the mode: 10 along x,
        // doubled to 20 and turned 90 degrees, is (0, 20).
        Assert.Equal(0f, c.WorldX, 0.001f);
        Assert.Equal(20f, c.WorldY, 0.001f);
        Assert.Equal(0f, BoneTransform.AngleDelta(rotation, c.WorldRotation), 0.01f);
        Assert.Equal(scale, c.World.ScaleX, 0.001f);
    }

    [Fact]
    public void OneBoneIkTurnsTheBoneByTheMix()
    {
        const string json = """
            { "bones": [ { "name": "root" }, { "name": "neck", "parent": "root", "length": 5 }, { "name": "look", "parent": "root", "y": 10 } ],
              "ik": [ { "name": "aim", "bones": [ "neck" ], "target": "look", "mix": 0.5 } ] }
            """;
        var skeleton = new Skeleton(SkeletonJson.Read(json, "neck.json", []));
        skeleton.UpdateWorldTransform();
        // The neck sits at the origin pointing along x, and the target straight above it at (0,
        // 10) asks for 90 degrees. A mix of 0.5 goes half the way from 0, to 45.
        Assert.Equal(45f, skeleton.FindBone("neck")!.WorldRotation, 0.01f);
    }

    [Fact]
    public void WeightedMeshVerticesFollowTheirBones()
    {
        // Without IK the upper bone keeps its 30 degrees, on which the expected positions are
        // based; a full mix would turn it to 0.
        var skeleton = Rig(mix: 0f);
        var slot = skeleton.FindSlot("a")!;
        // In the Arm text each vertex of this mesh is a bone count followed by bone index, x, y
        // and weight for each of those bones. The second vertex therefore reads 2, then (1, 10, 0,
        // 0.5) and (2, 0, 0, 0.5), its weights adding up to 1.
        var mesh = (MeshAttachment)slot.Attachment!;
        var world = new float[6];
        // An empty deform leaves the vertices at their setup shape. The result is x and y for
        // three vertices, hence the six floats.
        mesh.ComputeWorldVertices(slot, default, world);
        var (s, c) = MathF.SinCos(30f * MathF.PI / 180f);
        // The first vertex is 5 along the upper bone, the second halfway between the upper bone's end and the lower bone's start (both the elbow), the third on the root.
        Assert.Equal(new[] { 5 * c, 5 * s, 10 * c, 10 * s, 0f, 0f }, world.Select(v => MathF.Round(v, 4)).ToArray(), new RoundedComparer());
    }

    [Fact]
    public void SlotColourAttachmentDrawOrderAndIkMixAreKeyed()
    {
        // At 0.75 s the colour has gone three quarters from opaque white to transparent black and
        // the IK mix from 1 to 0, so both stand at 0.25. The attachment and draw order keys at 0.5
        // s have passed and hold.
        var skeleton = Rig(mix: 1f);
        var state = new AnimationState();
        state.SetAnimation(0, skeleton.Data.FindAnimation("fade")!, false);
        state.Update(0.75f);
        // The reset has to come before Apply; after it, the keyed values read below would be wiped
        // out again.
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        var colour = skeleton.FindSlot("a")!.Color;
        Assert.Equal(0.25f, colour.R, 0.01f);
        Assert.Equal(0.25f, colour.A, 0.01f);
        Assert.Null(skeleton.FindSlot("b")!.Attachment);
        // An offset of 2 moves "a" from place 0 to place 2, and the slots without an offset keep
        // their order in front of it.
        Assert.Equal(["b", "c", "a"], skeleton.DrawOrder.Select(x => x.Data.Name));
        Assert.Equal(0.25f, skeleton.IkConstraints[0].Mix, 0.001f);

        // Back at the setup pose the order, attachment and colour return.
        skeleton.SetToSetupPose();
        Assert.Equal(["a", "b", "c"], skeleton.DrawOrder.Select(x => x.Data.Name));
        Assert.NotNull(skeleton.FindSlot("b")!.Attachment);
    }

    /// <summary>
    /// The deform key is stored under the default skin, while the slot shows the linked mesh of
    /// "smile". It reaches that mesh because the link sets "timelines" to true.
    /// </summary>
    [Fact]
    public void ALinkedMeshTakesItsParentsShapeAndFollowsItsDeformKeys()
    {
        const string json = """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "face", "bone": "root", "attachment": "face" } ],
              "skins": [
                { "name": "default", "attachments": { "face": { "face": { "type": "mesh", "uvs": [ 0, 1, 1, 1, 0, 0 ], "triangles": [ 0, 1, 2 ], "vertices": [ 0, 0, 10, 0, 0, 10 ] } } } },
                { "name": "smile", "attachments": { "face": { "face": { "type": "linkedmesh", "parent": "face", "skin": "default", "timelines": true } } } }
              ],
              "animations": { "blink": { "deform": { "default": { "face": { "face": [ { "vertices": [ 0, 0, 0, 0, 0, 5 ] } ] } } } } } }
            """;
        var data = SkeletonJson.Read(json, "face.json", []);
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("smile");
        var state = new AnimationState();
        state.SetAnimation(0, data.FindAnimation("blink")!, false);
        // The reset follows SetSkin so that the slot takes its "face" attachment from the chosen
        // skin. The state needs no Update, as the single key is at time 0.
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        var slot = skeleton.FindSlot("face")!;
        var linked = (MeshAttachment)slot.Attachment!;
        // Proves the slot shows the linked mesh itself; with the default skin's mesh the vertex
        // check below would pass without testing the link.
        Assert.Same(data.FindSkin("smile")!.Get(0, "face"), linked);
        var world = new float[6];
        linked.ComputeWorldVertices(slot, slot.DeformSpan, world);
        // The key adds 5 to the y of the third vertex, so 10 becomes 15. Adding 0f turns a
        // negative zero left by rounding into a plain zero.
        Assert.Equal([0f, 0f, 10f, 0f, 0f, 15f], world.Select(v => MathF.Round(v, 3) + 0f));
    }

    [Fact]
    public void WhatIsNotReadIsWarnedOnceAndTheSkeletonStillLoads()
    {
        const string json = """
            { "bones": [ { "name": "root" } ], "transform": [ { "name": "t", "bones": [ "root" ], "target": "root" } ],
              "events": { "step": {} },
              "animations": { "walk": { "events": [ { "time": 0.2, "name": "step" } ] } } }
            """;
        // The sink has to exist before Read, since the warning is logged while the JSON is being
        // parsed.
        using var log = new CapturingLogSink();
        var data = SkeletonJson.Read(json, "walker.json", []);
        Assert.NotNull(data.FindAnimation("walk"));
        // Single fails on no match as well as on two, so both skipped features must share one
        // warning that names the file.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("walker.json", StringComparison.Ordinal));
        Assert.Contains("transform constraints", warning.Message);
        Assert.Contains("events", warning.Message);
    }

    /// <summary>
    /// Compares the mesh floats within 0.001, because the expected values are unrounded products of
    /// sine and cosine while the actual ones are rounded to four places: 4.330127 against 4.3301,
    /// for example.
    /// </summary>
    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.001f;

        /// <summary>
        /// A tolerance gives no groups a hash could follow, so a constant is used: values that
        /// count as equal then share a hash in each case.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
