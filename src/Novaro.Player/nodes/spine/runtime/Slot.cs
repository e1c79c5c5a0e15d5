using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A slot of a live skeleton: the attachment it shows, its colour and the deform of a mesh attachment.</summary>
public sealed class Slot(SlotData data, Bone bone, Skeleton skeleton)
{
    public SlotData Data { get; } = data;
    public Bone Bone { get; } = bone;
    public Skeleton Skeleton { get; } = skeleton;
    public Color Color { get; set; } = Color.White;
    public Attachment? Attachment { get; set; }

    /// <summary>Vertex offsets of the mesh attachment; empty for none.</summary>
    public float[] Deform { get; set; } = [];

    public int DeformCount { get; set; }

    public ReadOnlySpan<float> DeformSpan => Deform.AsSpan(0, DeformCount);

    public void SetToSetupPose()
    {
        Color = Data.Color;
        DeformCount = 0;
        Attachment = Data.AttachmentName is { } name ? Skeleton.GetAttachment(Data.Index, name) : null;
    }
}
