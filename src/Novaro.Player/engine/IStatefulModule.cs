namespace Novaro.Player.Engine;

/// <summary>A module whose state can be taken and put back.</summary>
public interface IStatefulModule
{
    ModuleState SaveState();

    void RestoreState(ModuleState state);
}
