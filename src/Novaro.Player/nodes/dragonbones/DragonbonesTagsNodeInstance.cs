/*
 * Turns the description's tag line into slot displays. Each show finds the armature, matches
 * groups to slot names and tags to display names, and queues the choices with SetSlotDisplay; the
 * armature applies them at its next Update.
 */
using Novaro.Player.Scene;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>A leaf that applies its tags to its armature each time it is shown (also at creation).</summary>
public sealed class DragonbonesTagsNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private DragonbonesNodeInstance? _target;

    public DragonbonesTagsNodeInstance(TransformNodeInstance parent, DragonbonesTagsNode.Description description) : base(description.id)
    {
        Description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    public DragonbonesTagsNode.Description Description { get; }

    public DragonbonesNodeInstance? FindTarget()
    {
        if (_target is not null)
            return _target;
        // This result is not stored, so each call walks the tree again, while a target found by id
        // is kept in _target.
        if (Description.dragonbonesID is null)
            return FindAnyDB(_root);
        return _target = _root.FindNode(Description.dragonbonesID) as DragonbonesNodeInstance;
    }

    /// <summary>The first armature node of a depth-first walk in child order.</summary>
    public static DragonbonesNodeInstance? FindAnyDB(TransformNodeInstance node)
    {
        foreach (var child in node.Children)
        {
            if (child is DragonbonesNodeInstance db)
                return db;
            if (child is TransformNodeInstance group && FindAnyDB(group) is { } found)
                return found;
        }

        return null;
    }

    public override void SetVisible(bool visible)
    {
        if (!visible || FindTarget() is not { } target || target.SlotDisplays() is not { } table)
            return;
        var groups = DragonbonesTagsNode.ParseTags(Description.tags);
        foreach (var (slot, displays) in table)
        {
            if (Description.ignoreSlots?.Contains(slot, StringComparer.Ordinal) == true)
                continue;
            foreach (var (group, tags) in groups)
            {
                if (!slot.StartsWith(group, StringComparison.Ordinal))
                    continue;
                // Queues an empty slot first, which stands if the group has no tags or none match.
                // When several groups fit a slot, the last one decides, as each call replaces the
                // queued display.
                target.SetSlotDisplay(slot, null);
                if (tags.Count == 0)
                    continue;
                // Display order decides, not tag order: for "hat:red,blue", slot "hat_front" with
                // displays "hat_blue" and "hat_red" gets "hat_blue", the first that contains any
                // of the tags.
                foreach (var display in displays)
                {
                    if (display is not null && tags.Exists(t => display.Contains(t, StringComparison.Ordinal)))
                    {
                        target.SetSlotDisplay(slot, display);
                        break;
                    }
                }
            }
        }
    }
}
