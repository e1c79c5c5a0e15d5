using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Engine;

/// <summary>The flow-control module: <see cref="Jump"/>, <see cref="Expression"/> and <see cref="Condition"/>.</summary>
public sealed class General : Component, IEngineModule
{
    /// <summary>Registers with the engine (appended after the modules already there).</summary>
    protected override void OnEnable() => Engine.RegisterModule(this, false, 0);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public void Preload(Command[] commands, IResourceRequests requests)
    {
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        switch (command)
        {
            case Jump jump:
            {
                // A jump without a target goes on after itself, as a condition's empty branch does.
                var after = Command.NewId();
                timeline.AddEvent(jump.id, jump.startTime, _ =>
                {
                    if (Engine.IsPlaying())
                        Engine.Jump(string.IsNullOrEmpty(jump.nextID) ? after : jump.nextID, true, null);
                });
                // Play waits at the end of this segment until the jump moves it on.
                timeline.AddTrack();
                timeline.AddResumePoint(after, jump.startTime);
                return true;
            }
            case Expression expression:
                timeline.AddEvent(expression.id, expression.startTime, _ =>
                {
                    if (Engine.IsPlaying())
                        Engine.RunExpressionOnce(expression, expression.expression);
                });
                return true;
            case Condition condition:
            {
                // A branch without a target goes on after the condition: jumping to nothing would leave
                // play resting at this segment's end for good, and a null id would restart the chapter.
                var after = Command.NewId();
                timeline.AddEvent(condition.id, condition.startTime, _ =>
                {
                    if (!Engine.IsPlaying())
                        return;
                    var target = Engine.EvaluateCondition(condition.condition) ? condition.nextID : condition.elseID;
                    Engine.Jump(string.IsNullOrEmpty(target) ? after : target, true, null);
                });
                timeline.AddTrack();
                timeline.AddResumePoint(after, condition.startTime);
                return true;
            }
            default:
                return false;
        }
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
    }
}
