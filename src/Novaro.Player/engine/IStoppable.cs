namespace Novaro.Player.Engine;

/// <summary>A module the engine stops before it loads a state and when it resets.</summary>
public interface IStoppable
{
    void Stop();
}
