namespace Novaro.Player.App;

/// <summary>
/// The ad services' settings, from the build settings: the rewarded-video game id (its switch too), the
/// interstitial and offerwall switches, the two interstitial unit ids. An empty value switches its service off.
/// </summary>
public sealed record AdSettings(string? AdsSetting1 = null, string? AdsSetting2 = null, string? AdsSetting3 = null,
    string? InterstitialSetting1 = null, string? InterstitialSetting2 = null);
