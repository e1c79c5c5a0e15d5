using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// A leaf that, each time the object's variables come down the tree, queues on its armature one display per
/// listed slot (the first whose conditions hold, else none) and plays the first animation whose conditions hold.
/// </summary>
public sealed class DragonbonesVariantsNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private DragonbonesNodeInstance? _target;

    public DragonbonesVariantsNodeInstance(TransformNodeInstance parent, DragonbonesVariantsNode.Description description) : base(description.id)
    {
        Description = description;
        _root = parent.Root;
        parent.AddChild(this);
    }

    public DragonbonesVariantsNode.Description Description { get; }

    public DragonbonesNodeInstance? FindTarget() => _target ??= _root.FindNode(Description.dragonbonesID) as DragonbonesNodeInstance;

    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        if (FindTarget() is not { } target)
            return;
        foreach (var (slot, displays) in Description.slots ?? [])
        {
            string? chosen = null;
            foreach (var (display, conditions) in displays ?? [])
            {
                if (conditions is null || conditions.Check(variables))
                {
                    chosen = display;
                    break;
                }
            }

            target.SetSlotDisplay(slot, chosen);
        }

        foreach (var (animation, conditions) in Description.animations ?? [])
        {
            if (conditions is null || conditions.Check(variables))
            {
                target.Animate(animation, -1f);
                break;
            }
        }
    }
}
