namespace Novaro.Player.App;

/// <summary>The desktop's online services: nothing to reach, so initialising succeeds at once. Counts the calls.</summary>
public sealed class LocalOnlineServices : IOnlineServices
{
    private static IOnlineServices _current = new LocalOnlineServices();

    /// <summary>The services the app uses; tests put a stand-in here.</summary>
    public static IOnlineServices Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public OnlineServicesState State { get; private set; }

    /// <summary>How many times initialisation was started.</summary>
    public int InitializeCalls { get; private set; }

    public Task InitializeAsync()
    {
        InitializeCalls++;
        State = OnlineServicesState.Initialized;
        return Task.CompletedTask;
    }
}
