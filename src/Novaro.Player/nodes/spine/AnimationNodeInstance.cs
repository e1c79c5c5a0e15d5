using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Spine;

/// <summary>Starts its animation on the target Spine node's track each time it changes from hidden to shown; hiding never stops it.</summary>
public sealed class AnimationNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private bool _visible;

    /// <summary>Takes the key, finds the object's root, joins the parent's children and shows itself.</summary>
    public AnimationNodeInstance(AnimationNode.Description description, TransformNodeInstance parent) : base(description.id)
    {
        Description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    public AnimationNode.Description Description { get; }

    public override void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        _visible = visible;
        if (visible && _root.FindNode(Description.targetID) is SpineNodeInstance target)
        {
            var d = Description;
            target.Animate(d.animation, d.track, d.weight, d.speed, d.mix, d.loop);
        }
    }
}
