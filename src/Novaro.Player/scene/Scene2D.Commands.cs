using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Schedules a scene command at its start time; true when it is one of the scene's. Nothing is
    /// scheduled before the scene has its layers and descriptions.
    /// </summary>
    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        this.Resources = resources;
        if (_layerDescriptions is null || _descriptions is null)
            return false;
        switch (command)
        {
            case AddObject add:
                timeline.AddEvent(add.id, add.condition, add.startTime, _ => Build(add, timeline));
                return true;
            case SetObjectClickable clickable:
                timeline.AddEvent(clickable.id, clickable.startTime, _ =>
                {
                    if (GetObject(clickable.objectID) is { } o)
                        o.NextID = clickable.nextID;
                });
                return true;
            default:
                return ApplySceneCommand(timeline, command, resources);
        }
    }

    /// <summary>
    /// Shows an object built from its description: a different description than before replaces its
    /// nodes; the root goes back to its plain place in front of every other object, untinted, with
    /// its variables cleared, and not clickable.
    /// </summary>
    private void Build(AddObject add, CommandTimeline timeline)
    {
        if (GetObject(add.objectID) is not { } o)
            return;
        var description = GetDescription(add.descriptionID) ?? new EmptyNodeDescription(add.descriptionID);
        // A missing id makes a new empty description each time; the object then has nothing to keep.
        if (!ReferenceEquals(description, o.Description))
        {
            o.Destroy();
            o.Description = description;
        }

        o.SetVisible(true);
        o.Root.Reset();
        o.LastMove = new MoveObjectXY { x = 0, y = 0, scale = 1 };
        // A batch of objects is renumbered once, after the step's events, not once per object.
        o.Order = NextFrontOrder();
        timeline.AfterEvents(_updateDrawOrder ??= UpdateDrawOrder);
        o.Variables.Clear();
        if (Resources is { } lookup)
            BuildNodes(lookup, o.Description, o.Root, o.Variables);
        UpdateZORder(o.Root, ObjectZSpacing);
        o.Colour = o.FromColour = Color.White;
        o.Saturation = o.FromSaturation = 1f;
        ApplyObjectColour(o);
        o.Root.SetVariables(o.Variables);
        o.NextID = null;
    }
}
