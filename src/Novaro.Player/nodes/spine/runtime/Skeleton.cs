using Novaro.Player.Nodes.Skeletal;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A posable instance of <see cref="SkeletonData"/>: bones, slots in draw order, the current skin and IK constraints.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
            Bones[b.Index] = new Bone(b, b.Parent is null ? null : Bones[b.Parent.Index]);
        Slots = new Slot[data.Slots.Count];
        foreach (var s in data.Slots)
            Slots[s.Index] = new Slot(s, Bones[s.Bone.Index], this);
        DrawOrder = [.. Slots];
        IkConstraints = [.. data.IkConstraints.Select(ik => new IkConstraint(ik, [.. ik.Bones.Select(b => Bones[b.Index])], Bones[ik.Target.Index]))];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>The slots as drawn, back to front.</summary>
    public Slot[] DrawOrder { get; }
    public IkConstraint[] IkConstraints { get; }
    /// <summary>The named skin; null shows the default skin alone.</summary>
    public Skin? Skin { get; private set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    internal BoneTransform RootTransform => BoneTransform.Root(X, Y, ScaleX, ScaleY);

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    /// <summary>
    /// Shows the named skin (null or empty: the default skin alone). Slots keep their attachments until
    /// the next setup pose. Throws <see cref="ArgumentException"/> for a skin the data lacks.
    /// </summary>
    public void SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "default")
        {
            Skin = null;
            return;
        }

        Skin = Data.FindSkin(name) ?? throw new ArgumentException($"Skin not found: {name}", nameof(name));
    }

    /// <summary>The attachment of the slot under the name: the current skin's, else the default skin's.</summary>
    public Attachment? GetAttachment(int slot, string name) =>
        Skin?.Get(slot, name) ?? Data.DefaultSkin?.Get(slot, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones)
            b.SetToSetupPose();
        foreach (var ik in IkConstraints)
            ik.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = Slots[i];
            Slots[i].SetToSetupPose();
        }
    }

    /// <summary>World transforms of every bone, parents first, with the IK constraints applied in their order.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
            b.ConstraintRotation = 0f;
        UpdateWorldFrom(0);
        foreach (var ik in IkConstraints)
        {
            ik.Apply(this);
            UpdateWorldFrom(ik.Bones[0].Data.Index);
        }
    }

    /// <summary>Recomputes the world transforms of the bones from <paramref name="first"/> on (children follow their parents in the list).</summary>
    internal void UpdateWorldFrom(int first)
    {
        var root = RootTransform;
        for (var i = first; i < Bones.Length; i++)
            Bones[i].UpdateWorld(root);
    }
}
