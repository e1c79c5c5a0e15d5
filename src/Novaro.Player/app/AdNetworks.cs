namespace Novaro.Player.App;

// The three outside ad services, by kind. Their notifications must arrive on the main thread.

/// <summary>How a rewarded view ended.</summary>
public enum RewardedShowCompletion
{
    Completed,
    Skipped,
    Unknown,
}

/// <summary>What the rewarded-video network tells its listener.</summary>
public interface IRewardedVideoListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error);

    void OnRewardedAdLoaded(string placement);

    void OnRewardedAdFailedToLoad(string placement, string error);

    void OnRewardedShowStart(string placement);

    void OnRewardedShowClick(string placement);

    void OnRewardedShowComplete(string placement, RewardedShowCompletion completion);

    void OnRewardedShowFailure(string placement, string error);
}

/// <summary>The rewarded-video network.</summary>
public interface IRewardedVideoNetwork
{
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode, IRewardedVideoListener listener);

    void Load(string placement, IRewardedVideoListener listener);

    void Show(string placement, IRewardedVideoListener listener);
}

/// <summary>One interstitial ad of the interstitial network; its handlers are set by its owner.</summary>
public interface IInterstitialAd
{
    bool IsLoaded { get; }

    /// <summary>The shown ad earned revenue.</summary>
    Action? OnPaid { get; set; }

    Action? OnClosed { get; set; }

    Action? OnFailedToShow { get; set; }

    Action? OnLoaded { get; set; }

    Action? OnFailedToLoad { get; set; }

    void Load();

    void Show();

    void Destroy();
}

/// <summary>The interstitial network: makes an ad object for an ad unit id.</summary>
public interface IInterstitialNetwork
{
    IInterstitialAd Create(string unitId);
}

/// <summary>What the offerwall service tells its listener.</summary>
public interface IOfferwallListener
{
    void HandlePlacementRequestSuccess(string placement, bool contentAvailable);

    void HandlePlacementRequestFailure(string placement, string error);

    void HandlePlacementContentDismiss(string placement);

    void HandleOnVideoComplete(string placement);

    void HandleOnVideoError(string placement);

    /// <summary>An action the placement asks for (a purchase or a reward); the listener marks it completed.</summary>
    void HandleActionRequest(string placement);
}

/// <summary>The offerwall service.</summary>
public interface IOfferwallService
{
    bool IsConnected { get; }

    /// <summary>Runs once when the service connects.</summary>
    void OnConnected(Action connected);

    void SetUserId(string userId);

    void SetListener(IOfferwallListener listener);

    /// <summary>Requests the placement's content; the answer reaches the listener.</summary>
    void RequestContent(string placement);

    void ShowContent(string placement);

    /// <summary>Marks the action a placement asked for as done.</summary>
    void CompleteActionRequest(string placement);

    void TrackPurchase(string productId, string currencyCode, double price);
}
