/*
 * Passes loaded skin data to an armature node found by id from the tree's root, searching afresh
 * on each show instead of keeping the result.
 */
using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>An invisible leaf that applies its skin to the target armature each time it changes from hidden to shown.</summary>
public sealed class DragonbonesSkinNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private bool _visible;

    public DragonbonesSkinNodeInstance(DragonbonesSkinNode.Description description, DragonBonesData data, TransformNodeInstance parent) : base(description.id)
    {
        Description = description;
        Data = data;
        _root = parent.Root;
        parent.AddChild(this);
        // Comes last because it reads Data, Description and _root; _visible starts false, so this
        // counts as a change.
        SetVisible(true);
    }

    public DragonbonesSkinNode.Description Description { get; }

    public DragonBonesData Data { get; }

    public override void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        // Set even when no target is found, so another try needs a hide and then a show.
        _visible = visible;
        if (visible && FindTarget() is { } target)
            target.ApplySkin(Data);
    }

    public DragonbonesNodeInstance? FindTarget() => _root.FindNode(Description.dragonbonesID) as DragonbonesNodeInstance;
}
