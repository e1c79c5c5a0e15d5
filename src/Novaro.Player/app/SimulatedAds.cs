using System.Collections;
using Novaro.Runtime.Routines;

namespace Novaro.Player.App;

/// <summary>
/// The desktop's stand-ins for the three ad services. Each loads after a short delay (game clock) and
/// shows a full-window "Simulated ad" through <see cref="ISimulatedAdWindow"/>: closing skips it (an
/// interstitial closes without revenue), the done button after the countdown completes it (an interstitial
/// reports revenue, then closes); the offerwall's window has close only. <see cref="FailLoad"/> and
/// <see cref="FailShow"/> script the failures. Notifications arrive on the main thread.
/// </summary>
public sealed class SimulatedAds : IRewardedVideoNetwork, IInterstitialNetwork, IOfferwallService
{
    /// <summary>Seconds a simulated ad takes to load.</summary>
    public const double LoadSeconds = 0.5;

    /// <summary>Seconds before the done button shows.</summary>
    public const double CountdownSeconds = 5;

    private IOfferwallListener? _offerwallListener;

    public SimulatedAds(ISimulatedAdWindow window) => Window = window;

    public ISimulatedAdWindow Window { get; }

    /// <summary>Loads fail (scripted).</summary>
    public bool FailLoad { get; set; }

    /// <summary>Shows fail (scripted).</summary>
    public bool FailShow { get; set; }

    /// <summary>Interstitials made so far (tests).</summary>
    public List<SimulatedInterstitial> Interstitials { get; } = [];

    public List<(string ProductId, string Currency, double Price)> TrackedPurchases { get; } = [];

    public bool IsSupported => true;

    public void Initialize(string gameId, bool testMode, IRewardedVideoListener listener) => Later(0, listener.OnInitializationComplete);

    public void Load(string placement, IRewardedVideoListener listener) => Later(LoadSeconds, () =>
    {
        if (FailLoad)
            listener.OnRewardedAdFailedToLoad(placement, "simulated load failure");
        else
            listener.OnRewardedAdLoaded(placement);
    });

    public void Show(string placement, IRewardedVideoListener listener)
    {
        if (FailShow)
        {
            Later(0, () => listener.OnRewardedShowFailure(placement, "simulated show failure"));
            return;
        }

        listener.OnRewardedShowStart(placement);
        Window.Show("Simulated ad", CountdownSeconds,
            () => listener.OnRewardedShowComplete(placement, RewardedShowCompletion.Skipped),
            () => listener.OnRewardedShowComplete(placement, RewardedShowCompletion.Completed));
    }

    public IInterstitialAd Create(string unitId)
    {
        var ad = new SimulatedInterstitial(this, unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public bool IsConnected => true;

    public void OnConnected(Action connected) => connected();

    public string? UserId { get; private set; }

    public void SetUserId(string userId) => UserId = userId;

    public void SetListener(IOfferwallListener listener) => _offerwallListener = listener;

    public void RequestContent(string placement) => Later(0, () => _offerwallListener?.HandlePlacementRequestSuccess(placement, !FailLoad));

    public void ShowContent(string placement) =>
        Window.Show("Simulated offers", 0, () => _offerwallListener?.HandlePlacementContentDismiss(placement), null);

    public void CompleteActionRequest(string placement) { }

    public void TrackPurchase(string productId, string currencyCode, double price) => TrackedPurchases.Add((productId, currencyCode, price));

    internal static void Later(double seconds, Action action) => RoutineRunner.Run(After(seconds, action));

    private static IEnumerator After(double seconds, Action action)
    {
        if (seconds > 0)
            yield return new WaitForSeconds(seconds);
        else
            yield return null;
        action();
    }

    /// <summary>One simulated interstitial.</summary>
    public sealed class SimulatedInterstitial(SimulatedAds network, string unitId) : IInterstitialAd
    {
        public string UnitId { get; } = unitId;

        public bool IsLoaded { get; private set; }

        public bool Destroyed { get; private set; }

        public Action? OnPaid { get; set; }

        public Action? OnClosed { get; set; }

        public Action? OnFailedToShow { get; set; }

        public Action? OnLoaded { get; set; }

        public Action? OnFailedToLoad { get; set; }

        public void Load() => Later(LoadSeconds, () =>
        {
            if (Destroyed)
                return;
            if (network.FailLoad)
            {
                OnFailedToLoad?.Invoke();
                return;
            }

            IsLoaded = true;
            OnLoaded?.Invoke();
        });

        public void Show()
        {
            if (network.FailShow || !IsLoaded)
            {
                Later(0, () => OnFailedToShow?.Invoke());
                return;
            }

            IsLoaded = false;
            network.Window.Show("Simulated ad", CountdownSeconds,
                () => OnClosed?.Invoke(),
                () =>
                {
                    OnPaid?.Invoke();
                    OnClosed?.Invoke();
                });
        }

        public void Destroy()
        {
            Destroyed = true;
            IsLoaded = false;
        }
    }
}

/// <summary>A full-window simulated ad: close at any time, done after the countdown (when given).</summary>
public interface ISimulatedAdWindow
{
    void Show(string title, double countdownSeconds, Action onClose, Action? onDone);
}
