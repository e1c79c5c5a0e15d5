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
    /// The world scale of the armature's transform in its layer times the anchor's own scale, as a plain
    /// anchor's transform would have it: a camera moved onto the bone keeps the scene's scale for an anchor
    /// of scale 1 and zooms in by the anchor's own scale otherwise. The layers here are scaled to fit the
    /// scene into the view, so a plain 1 would zoom the camera in by the inverse of that fit.
    /// </summary>
    public override float GetAnchorScale()
    {
        var space = FindTarget()?.ArmatureObject?.Object ?? Root.Parent?.FindLayerTransform(LayerName);
        return space is null ? Scale : MathF.Abs(space.LossyScale.X) * Scale;
    }
}
