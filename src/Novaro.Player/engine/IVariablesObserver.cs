namespace Novaro.Player.Engine;

/// <summary>A module told about the story variables in the frame after they changed.</summary>
public interface IVariablesObserver
{
    void OnVariablesChanged(Dictionary<string, string> variables);
}
