using Novaro.Player.Resources;

namespace Novaro.Player.Engine;

/// <summary>
/// The contract of every command module. For each prepared state the engine asks every module to
/// <see cref="Preload"/> the batch, then offers each command to every module's <see cref="Apply"/>.
/// </summary>
public interface IEngineModule
{
    /// <summary>Shows or hides what the module drives.</summary>
    void SetVisible(bool visible);

    /// <summary>Asks for every resource the batch will need.</summary>
    void Preload(Command[] commands, IResourceRequests requests);

    /// <summary>Schedules one command on the timeline; true when this module handled it.</summary>
    bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources);

    /// <summary>Called by the event at time 0 of each prepared timeline, with the whole batch.</summary>
    void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources);

    /// <summary>Called once every frame with the timeline in play and the frame time in seconds.</summary>
    void UpdateModule(CommandTimeline timeline, float dt);
}
