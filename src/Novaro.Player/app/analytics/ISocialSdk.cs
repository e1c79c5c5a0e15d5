namespace Novaro.Player.App.Analytics;

/// <summary>The social network's SDK: app activation, the deferred app link that may carry the install referrer, purchases.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onDone"/> runs when it has finished trying.</summary>
    void Initialize(Action onDone);

    void ActivateApp();

    /// <summary>Asks for the deferred app link; the callback gets its target link, or null.</summary>
    void FetchDeferredAppLink(Action<string?> onResult);

    void LogPurchase(float price, string? currency);
}
