/*
 * Turns the calls of a rewarded-video network, an interstitial network and an offerwall service
 * into success or failure callbacks for whoever asked for an ad. The constructor decides from the
 * settings which services are on and starts them; after that they report back through the listener
 * methods and the delegates set on each interstitial. Show stores a pair of callbacks, and video
 * and interstitial outcomes meet in OnVideoResult, which empties the pair and queues the matching
 * one. The offerwall keeps its own pair, which runs directly, not at the end of the frame.
 */
using System.Collections;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Routines;

namespace Novaro.Player.App;

/// <summary>
/// One surface over the three ad services: rewarded videos (placement "rewardedVideo"), a plain and a
/// segmented interstitial kept loaded side by side, and the offerwall (placement "OfferWall"). A shown ad's
/// first result runs one of its two callbacks once, at the end of a frame; a later <see cref="Show"/>
/// replaces callbacks not yet run. Nothing is thrown to callers. Main thread only.
/// </summary>
public sealed class AdsManager : IRewardedVideoListener, IOfferwallListener
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string OfferwallPlacement = "OfferWall";

    /// <summary>Seconds before an interstitial that failed to load is asked again (game clock).</summary>
    public const double InterstitialRetrySeconds = 600;

    /// <summary>What the crash report's "ad" key names while an ad shows.</summary>
    public const string RewardedCode = "rv";
    public const string InterstitialCode = "is";
    public const string SegmentedCode = "si";
    public const string OfferwallCode = "ow";

    /// <summary>
    /// The order is the priority. The segmented interstitial is not in it, so FirstReadyKind never
    /// answers that kind; a caller has to ask IsReady for it.
    /// </summary>
    private static readonly AdKind[] ReadyOrder = [AdKind.RewardedVideo, AdKind.Interstitial];

    private readonly AdSettings _settings;
    private readonly IRewardedVideoNetwork? _rewarded;
    private readonly IInterstitialNetwork? _interstitials;
    private readonly IOfferwallService? _offerwall;
    /// <summary>
    /// The pair of the latest Show. Both are emptied together when a result arrives, which is what
    /// makes a second result harmless.
    /// </summary>
    private Action? _onVideoSuccess;
    private Action? _onVideoFailure;
    /// <summary>
    /// Kept apart from the video pair, so opening the offerwall does not replace the callbacks of a
    /// video still waiting for its result.
    /// </summary>
    private Action? _onOfferwallClosed;
    private Action? _onOfferwallFailed;

    /// <summary>
    /// A service counts as enabled only with a non-empty setting and an object to talk to, so later
    /// code may use the object without a null check once it has tested the flag.
    /// </summary>
    public AdsManager(string userUuid, AdSettings settings, IRewardedVideoNetwork? rewarded, IInterstitialNetwork? interstitials, IOfferwallService? offerwall)
    {
        _settings = settings;
        _rewarded = rewarded;
        _interstitials = interstitials;
        _offerwall = offerwall;

        OfferwallEnabled = !string.IsNullOrEmpty(settings.AdsSetting3) && offerwall is not null;
        if (OfferwallEnabled)
            InitOfferwall(userUuid);
        InterstitialEnabled = !string.IsNullOrEmpty(settings.AdsSetting2) && interstitials is not null;
        if (InterstitialEnabled)
        {
            // Each call returns without an ad when its own unit id is empty, so
            // InterstitialEnabled may be true while one or both ads are null. IsReady therefore
            // tests the ad as well as the flag.
            PrepareInterstitial(true);
            PrepareInterstitial(false);
        }

        RewardedEnabled = !string.IsNullOrEmpty(settings.AdsSetting1) && rewarded is not null;
        if (RewardedEnabled && rewarded!.IsSupported)
            RoutineRunner.Run(ExecuteNextFrame());
    }

    public bool OfferwallEnabled { get; }

    public bool InterstitialEnabled { get; }

    public bool RewardedEnabled { get; }

    /// <summary>
    /// Set when the network reports a load and cleared when a show begins, so one loaded video
    /// answers ready for one show.
    /// </summary>
    public bool RewardedLoaded { get; private set; }

    public IInterstitialAd? Interstitial { get; private set; }

    public IInterstitialAd? SegmentedInterstitial { get; private set; }

    /// <summary>The first kind, rewarded video then interstitial, that is ready; else <see cref="AdKind.None"/>.</summary>
    public AdKind FirstReadyKind()
    {
        foreach (var kind in ReadyOrder)
        {
            if (IsReady(kind))
                return kind;
        }

        return AdKind.None;
    }

    public bool IsReady(AdKind kind) => kind switch
    {
        AdKind.RewardedVideo => RewardedEnabled && RewardedLoaded,
        AdKind.Interstitial => InterstitialEnabled && Interstitial is { IsLoaded: true },
        AdKind.SegmentedInterstitial => InterstitialEnabled && SegmentedInterstitial is { IsLoaded: true },
        _ => false,
    };

    /// <summary>Shows an ad of <paramref name="kind"/>; one of the callbacks runs once, at the end of a frame.</summary>
    public void Show(AdKind kind, Action? onSuccess, Action? onFailure)
    {
        // Stored before the readiness check because OnVideoResult reads these fields: a request
        // that can't be met fails the same way as a shown ad, and onFailure does not run inside
        // this call.
        _onVideoSuccess = onSuccess;
        _onVideoFailure = onFailure;
        if (!IsReady(kind))
        {
            OnVideoResult(false);
            return;
        }

        try
        {
            switch (kind)
            {
                case AdKind.RewardedVideo:
                    CrashReportMetadata.SetAd(RewardedCode);
                    // Cleared before the network is called, so a load it reports from within Show
                    // is not overwritten.
                    RewardedLoaded = false;
                    _rewarded!.Show(RewardedPlacement, this);
                    break;
                case AdKind.Interstitial:
                    CrashReportMetadata.SetAd(InterstitialCode);
                    Interstitial!.Show();
                    break;
                case AdKind.SegmentedInterstitial:
                    CrashReportMetadata.SetAd(SegmentedCode);
                    SegmentedInterstitial!.Show();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Ads: showing {kind} failed: {e.Message}");
            // If a result was already reported before the exception, the pair is empty and this
            // runs nothing more.
            OnVideoResult(false);
        }
    }

    /// <summary>Delivers the shown ad's result: its callback runs at the end of this frame; a second result runs nothing.</summary>
    public void OnVideoResult(bool success)
    {
        CrashReportMetadata.SetAd("");
        // Taken out of the fields now and run later, so a Show made in between can't swap it. With
        // an interstitial that reports paid and then closed, the first call takes onSuccess and
        // empties both fields; the second finds null and its routine invokes nothing.
        var callback = success ? _onVideoSuccess : _onVideoFailure;
        _onVideoSuccess = null;
        _onVideoFailure = null;
        RoutineRunner.Run(RunAtEndOfFrame(callback));
    }

    /// <summary>Opens the offerwall; <paramref name="onFailed"/> runs at once when it can't.</summary>
    public void ShowOfferwall(Action? onClosed, Action? onFailed)
    {
        _onOfferwallClosed = onClosed;
        _onOfferwallFailed = onFailed;
        if (OfferwallEnabled && _offerwall!.IsConnected)
        {
            try
            {
                CrashReportMetadata.SetAd(OfferwallCode);
                // Only asks for content. HandlePlacementRequestSuccess opens it when there is
                // some, and the callbacks wait for that answer or for the dismissal.
                _offerwall.RequestContent(OfferwallPlacement);
                return;
            }
            catch (Exception e)
            {
                Log.Error($"Ads: the offerwall failed: {e.Message}");
                CrashReportMetadata.SetAd("");
            }
        }

        RunOfferwallFailed();
    }

    public void TrackPurchase(string productId, string currencyCode, double price)
    {
        if (!OfferwallEnabled)
            return;
        try
        {
            _offerwall!.TrackPurchase(productId, currencyCode, price);
        }
        catch (Exception e)
        {
            Log.Error($"Ads: tracking a purchase failed: {e.Message}");
        }
    }

    /// <summary>Creates and loads one interstitial of its kind; a failed load is asked again after 600 s.</summary>
    public void PrepareInterstitial(bool segmentated)
    {
        // The two kinds have separate unit ids, so an empty one leaves out just its own kind.
        var unit = segmentated ? _settings.InterstitialSetting2 : _settings.InterstitialSetting1;
        if (string.IsNullOrEmpty(unit) || _interstitials is null)
            return;
        IInterstitialAd ad;
        try
        {
            ad = _interstitials.Create(unit);
        }
        catch (Exception e)
        {
            Log.Error($"Ads: making an interstitial failed: {e.Message}");
            return;
        }

        // The delegates capture the kind, so a used ad is followed by a new one of the same kind.
        ad.OnPaid = () =>
        {
            OnVideoResult(true);
            PrepareInterstitial(segmentated);
        };
        ad.OnClosed = () =>
        {
            OnVideoResult(false);
            PrepareInterstitial(segmentated);
        };
        ad.OnFailedToShow = () => OnVideoResult(false);
        ad.OnLoaded = static () => { };
        ad.OnFailedToLoad = () =>
        {
            // The ad may have been replaced by the time its load fails, so a property is cleared
            // only if it still holds this ad. IsReady then can't reach the destroyed one.
            if (ReferenceEquals(Interstitial, ad))
                Interstitial = null;
            if (ReferenceEquals(SegmentedInterstitial, ad))
                SegmentedInterstitial = null;
            ad.Destroy();
            RoutineRunner.Run(TryAgain(segmentated));
        };

        // The ad it replaces is done with (shown, or never loaded): destroy it rather than leave it behind.
        var previous = segmentated ? SegmentedInterstitial : Interstitial;
        if (segmentated)
            SegmentedInterstitial = ad;
        else
            Interstitial = ad;
        if (previous is not null && !ReferenceEquals(previous, ad))
            previous.Destroy();
        // Loading comes last: a failure reported from inside Load must find the delegates set and
        // the ad in its property, or the destroyed ad would be stored afterwards.
        try
        {
            ad.Load();
        }
        catch (Exception e)
        {
            Log.Error($"Ads: loading an interstitial failed: {e.Message}");
        }
    }

    // ---- rewarded-video network ----

    public void OnInitializationComplete() => _rewarded?.Load(RewardedPlacement, this);

    public void OnInitializationFailed(string error) => Log.Warning($"Ads: the rewarded-video network did not start ({error})");

    public void OnRewardedAdLoaded(string placement) => RewardedLoaded = true;

    public void OnRewardedAdFailedToLoad(string placement, string error) { }

    public void OnRewardedShowStart(string placement) => RewardedLoaded = false;

    public void OnRewardedShowClick(string placement) { }

    /// <summary>
    /// Any completion other than Completed runs onFailure. The load that follows is what can make
    /// RewardedLoaded true again.
    /// </summary>
    public void OnRewardedShowComplete(string placement, RewardedShowCompletion completion)
    {
        OnVideoResult(completion == RewardedShowCompletion.Completed);
        _rewarded?.Load(RewardedPlacement, this);
    }

    public void OnRewardedShowFailure(string placement, string error) => OnVideoResult(false);

    // ---- offerwall ----

    public void HandlePlacementRequestSuccess(string placement, bool contentAvailable)
    {
        // The offerwall service may serve the rewarded placement too, whose outcomes go to the
        // video pair. Other placements are ignored here.
        if (contentAvailable)
        {
            if (placement is OfferwallPlacement or RewardedPlacement)
                _offerwall?.ShowContent(placement);
            return;
        }

        if (placement == RewardedPlacement)
        {
            OnVideoResult(false);
        }
        else if (placement == OfferwallPlacement)
        {
            // Emptied here because RunOfferwallFailed leaves the crash report alone, while
            // OnVideoResult does it itself.
            CrashReportMetadata.SetAd("");
            RunOfferwallFailed();
        }
    }

    public void HandlePlacementRequestFailure(string placement, string error)
    {
        CrashReportMetadata.SetAd("");
        if (placement == OfferwallPlacement)
            RunOfferwallFailed();
        else if (placement == RewardedPlacement)
            OnVideoResult(false);
    }

    public void HandlePlacementContentDismiss(string placement)
    {
        CrashReportMetadata.SetAd("");
        if (placement == OfferwallPlacement)
        {
            // Both fields are emptied before the call, so a callback that opens the offerwall
            // again keeps the new pair it stores.
            var closed = _onOfferwallClosed;
            _onOfferwallClosed = null;
            _onOfferwallFailed = null;
            closed?.Invoke();
        }
        else if (placement == RewardedPlacement)
        {
            // A dismissal counts as success for a rewarded placement, unless an earlier result has
            // already taken the pair.
            OnVideoResult(true);
        }
    }

    public void HandleOnVideoComplete(string placement)
    {
        if (placement == RewardedPlacement)
            OnVideoResult(true);
    }

    public void HandleOnVideoError(string placement) => OnVideoResult(false);

    public void HandleActionRequest(string placement) => _offerwall?.CompleteActionRequest(placement);

    /// <summary>
    /// The user id has to wait for a connection, so it is set now or from the connected callback;
    /// the listener is attached either way.
    /// </summary>
    private void InitOfferwall(string userUuid)
    {
        var offerwall = _offerwall!;
        if (offerwall.IsConnected)
            offerwall.SetUserId(userUuid);
        else
            offerwall.OnConnected(() => offerwall.SetUserId(userUuid));
        offerwall.SetListener(this);
    }

    private void RunOfferwallFailed()
    {
        var failed = _onOfferwallFailed;
        _onOfferwallFailed = null;
        _onOfferwallClosed = null;
        failed?.Invoke();
    }

    /// <summary>
    /// Waits one frame so the network starts outside the constructor. Success comes back through
    /// OnInitializationComplete, which loads the first video.
    /// </summary>
    private IEnumerator ExecuteNextFrame()
    {
        yield return null;
        try
        {
            _rewarded!.Initialize(_settings.AdsSetting1!, false, this);
        }
        catch (Exception e)
        {
            Log.Error($"Ads: starting the rewarded-video network failed: {e.Message}");
        }
    }

    private static IEnumerator RunAtEndOfFrame(Action? callback)
    {
        yield return WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }

    /// <summary>
    /// The failed ad is already destroyed, so a new one is created. If that fails too, its own
    /// delegate starts the next wait: failures at 0 s and 600 s lead to a try at about 1200 s.
    /// </summary>
    private IEnumerator TryAgain(bool segmentated)
    {
        yield return new WaitForSeconds(InterstitialRetrySeconds);
        PrepareInterstitial(segmentated);
    }
}
