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

    public DragonbonesNodeInstance? FindTarget() => _target ??= Root.FindNode(DragonbonesID) as DragonbonesNodeInstance;

    public override string? LayerName => FindTarget()?.Layer;

    public override Vector2 GetAnchorPosition() => FindTarget() is { } target ? target.BonePosition(Bone) : Vector2.Zero;
}
