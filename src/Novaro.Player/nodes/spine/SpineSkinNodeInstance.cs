using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Spine;

/// <summary>Sets its skin on the target Spine node each time it changes from hidden to shown; hiding leaves the skin.</summary>
public sealed class SpineSkinNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private bool _visible;

    /// <summary>Takes the key, finds the object's root, joins the parent's children and shows itself.</summary>
    public SpineSkinNodeInstance(SpineSkinNode.Description description, TransformNodeInstance parent) : base(description.id)
    {
        Description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    public SpineSkinNode.Description Description { get; }

    public override void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        _visible = visible;
        if (visible && _root.FindNode(Description.spineID) is SpineNodeInstance target)
            target.SetSkin(Description.skin);
    }
}
