namespace Novaro.Player.App.Analytics;

/// <summary>The outside services the analytics reaches; any may be null (that road is then off).</summary>
public sealed record AnalyticsServices(
    IAttributionService? Attribution,
    IAnalyticsService? Analytics,
    IPushMessaging? Push,
    ISocialSdk? Social,
    IReferrerSource? Referrer)
{
    /// <summary>All five roads through one recording stand-in.</summary>
    public static AnalyticsServices Local(LocalAnalyticsServices local) => new(local, local, local, local, local);
}
