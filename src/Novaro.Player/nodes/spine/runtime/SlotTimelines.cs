using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>Keys a slot's colour channels: "rgba" (4 values), "rgb" (3) or "alpha" (1).</summary>
public sealed class SlotColorTimeline(int slot, bool rgb, bool alphaChannel, CurveFrames frames) : Timeline
{
    public int SlotIndex { get; } = slot;
    public CurveFrames Frames { get; } = frames;
    public override float Duration => Frames.Duration;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frame = Frames.FrameAt(time);
        if (frame < 0 || alpha <= 0f)
            return;
        var slot = skeleton.Slots[SlotIndex];
        var c = slot.Color;
        float r = c.R, g = c.G, b = c.B, a = c.A;
        var k = 0;
        if (rgb)
        {
            r += (Frames.Value(frame, time, k++) - r) * alpha;
            g += (Frames.Value(frame, time, k++) - g) * alpha;
            b += (Frames.Value(frame, time, k++) - b) * alpha;
        }

        if (alphaChannel)
            a += (Frames.Value(frame, time, k) - a) * alpha;
        slot.Color = new Color(r, g, b, a);
    }
}

/// <summary>Switches a slot's attachment by name (null: none) at each key.</summary>
public sealed class AttachmentTimeline(int slot, float[] times, string?[] names) : Timeline
{
    public int SlotIndex { get; } = slot;
    public override float Duration => times.Length == 0 ? 0f : times[^1];

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frame = CurveFrames.FrameAt(times, time);
        if (frame < 0 || alpha < 0.5f)
            return;
        var slot = skeleton.Slots[SlotIndex];
        var attachment = names[frame] is { } name ? skeleton.GetAttachment(SlotIndex, name) : null;
        if (!ReferenceEquals(attachment, slot.Attachment))
        {
            slot.Attachment = attachment;
            slot.DeformCount = 0;
        }
    }
}

/// <summary>Reorders the slots at each key: each key holds the slot index drawn at each place, or null for the setup order.</summary>
public sealed class DrawOrderTimeline(float[] times, int[]?[] orders) : Timeline
{
    public override float Duration => times.Length == 0 ? 0f : times[^1];

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frame = CurveFrames.FrameAt(times, time);
        if (frame < 0 || alpha < 0.5f)
            return;
        var order = orders[frame];
        for (var i = 0; i < skeleton.DrawOrder.Length; i++)
            skeleton.DrawOrder[i] = skeleton.Slots[order is null ? i : order[i]];
    }
}

/// <summary>
/// Moves the vertices of one mesh attachment by keyed offsets, while its slot shows that mesh (or a
/// linked mesh following its keys). The curve's value is the key index plus the fraction towards the next.
/// </summary>
public sealed class DeformTimeline(int slot, MeshAttachment attachment, CurveFrames frames, float[][] offsets) : Timeline
{
    public int SlotIndex { get; } = slot;
    public MeshAttachment Attachment { get; } = attachment;
    public override float Duration => frames.Duration;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (slot.Attachment is not MeshAttachment mesh || !ReferenceEquals(mesh.DeformSource, Attachment))
            return;
        var frame = frames.FrameAt(time);
        if (frame < 0 || alpha <= 0f)
            return;
        var n = Attachment.DeformLength;
        if (slot.Deform.Length < n)
            slot.Deform = new float[n];
        var deform = slot.Deform;
        if (slot.DeformCount != n)
        {
            // Unweighted keys hold positions, weighted ones offsets: start from the undeformed mesh.
            if (Attachment.Bones is null)
                Array.Copy(Attachment.Vertices, deform, n);
            else
                Array.Clear(deform, 0, n);
            slot.DeformCount = n;
        }

        var from = offsets[frame];
        var position = frames.Value(frame, time, 0) - frame;
        var to = frame + 1 < offsets.Length && position > 0f ? offsets[frame + 1] : from;
        for (var i = 0; i < n; i++)
        {
            var target = from[i] + (to[i] - from[i]) * position;
            deform[i] += (target - deform[i]) * alpha;
        }
    }
}

/// <summary>Keys an IK constraint's mix (blended) and bend direction (switched).</summary>
public sealed class IkTimeline(int constraint, CurveFrames frames, int[] bends) : Timeline
{
    public int ConstraintIndex { get; } = constraint;
    public override float Duration => frames.Duration;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frame = frames.FrameAt(time);
        if (frame < 0 || alpha <= 0f)
            return;
        var ik = skeleton.IkConstraints[ConstraintIndex];
        ik.Mix += (frames.Value(frame, time, 0) - ik.Mix) * alpha;
        if (alpha >= 0.5f)
            ik.BendDirection = bends[frame];
    }
}
