namespace Novaro.Player.App.Analytics;

/// <summary>The answer of the push service's dependency check.</summary>
public enum PushDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>Push messaging: a dependency check, token and message notifications, topic subscriptions.</summary>
public interface IPushMessaging
{
    /// <summary>Checks (and fixes what it can); <paramref name="onDone"/> runs on the main thread.</summary>
    void CheckDependencies(Action<PushDependencyStatus> onDone);

    /// <summary>Registers the handlers of a new device token and of a message (given its sender).</summary>
    void Register(Action<string> onTokenReceived, Action<string?> onMessageReceived);

    /// <summary>Subscribes to <paramref name="topic"/>; <paramref name="onDone"/> runs once it has completed.</summary>
    void SubscribeToTopic(string topic, Action onDone);
}
