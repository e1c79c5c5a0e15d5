using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.Engine;

/// <summary>
/// The module for commands that adjust the in-story interface directly: <see cref="TextBoxLeftMargin"/>
/// moves the text box sideways. The position it sets stays through resets and new states.
/// </summary>
public sealed class Experimental : Component, IEngineModule
{
    /// <summary>The text box's rectangle; the x of its position takes each margin's value.</summary>
    public RectTransform? TextBoxRect { get; set; }

    protected override void OnEnable() => Engine.RegisterModule(this, false, 0);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public void Preload(Command[] commands, IResourceRequests requests)
    {
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        if (command is not TextBoxLeftMargin margin)
            return false;
        timeline.AddEvent(margin.id, margin.startTime, _ => SetLeftMargin(margin.value));
        return true;
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
    }

    private void SetLeftMargin(float value)
    {
        // A margin that is not a number would take the text box off the screen for good.
        if (!float.IsFinite(value))
        {
            Log.WarningOnce($"A text box margin of {value} is not a finite number; the text box stays where it is.");
            return;
        }

        if (TextBoxRect is { } rect)
            rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
    }
}
