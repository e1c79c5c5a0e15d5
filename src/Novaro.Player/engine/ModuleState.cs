namespace Novaro.Player.Engine;

/// <summary>Base of a module's state snapshot.</summary>
public abstract class ModuleState
{
}
