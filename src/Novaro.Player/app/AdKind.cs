namespace Novaro.Player.App;

/// <summary>The kind of ad to show (stored as its number).</summary>
public enum AdKind
{
    None = 0,
    RewardedVideo = 1,
    Interstitial = 2,
    SegmentedInterstitial = 3,
}
