using System.Numerics;
using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>An anchor whose layer is its armature's and whose place is a bone's, asked anew at every question.</summary>
public sealed class DragonbonesAnchorNodeInstance(string? id, TransformNodeInstance? parent, string? dragonbonesID, string? bone)
    : AnchorNodeInstance(id, parent, null)
{
    private DragonbonesNodeInstance? _target;

    public string? DragonbonesID { get; } = dragonbonesID;

    public string? Bone { get; } = bone;

    /// <summary>The armature node of the same object; searched again at each question until it exists.</summary>
    public DragonbonesNodeInstance? FindTarget() => _target ??= Root.FindNode(DragonbonesID) as DragonbonesNodeInstance;

    public override string? LayerName => FindTarget()?.Layer;

    public override Vector2 GetAnchorPosition() => FindTarget() is { } target ? target.BonePosition(Bone) : Vector2.Zero;

    /// <summary>
    /// The scale of the scene layer the armature is drawn in, so that a camera moved onto the bone keeps a
    /// scale of 1 whatever the anchor's own scale: the layers here are scaled to fit the scene into the
    /// view, and a plain 1 would zoom the camera in by the inverse of that fit.
    /// </summary>
    public override float GetAnchorScale()
    {
        var space = Root.Parent?.FindLayerTransform(LayerName);
        return space is null ? 1f : MathF.Abs(space.LossyScale.X);
    }
}
