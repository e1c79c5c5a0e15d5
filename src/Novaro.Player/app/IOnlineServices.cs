namespace Novaro.Player.App;

/// <summary>Where the engine's online services stand.</summary>
public enum OnlineServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>The engine's online services, which store purchasing waits for.</summary>
public interface IOnlineServices
{
    OnlineServicesState State { get; }

    /// <summary>Starts initialising; the task ends when they are ready or failed.</summary>
    Task InitializeAsync();
}
