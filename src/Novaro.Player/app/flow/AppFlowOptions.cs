using Novaro.Player.App.Analytics;
using Novaro.Player.Engine;
using Novaro.Player.Server.SignIn;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Storage;

namespace Novaro.Player.App.Flow;

/// <summary>What the platform gives the app flow: its loop, server client, folders and the platform's answers.</summary>
public sealed record AppFlowOptions
{
    public required FrameLoop Loop { get; init; }

    public required IGameServices Client { get; init; }

    /// <summary>The app's package identifier, announced at login.</summary>
    public required string PackageName { get; init; }

    /// <summary>The persistent data folder; the story package's cache lies in "data" below it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The temporary cache folder, where older versions kept the story package.</summary>
    public required string CacheFolder { get; init; }

    public AnalyticsManager? Analytics { get; init; }

    /// <summary>The games-service sign-in whose player id the login names; null logs in without one.</summary>
    public GameServiceSignIn? SignIn { get; init; }

    public PlayerPrefs? Prefs { get; init; }

    /// <summary>The store the shop's products are bought in; null lists only the exchange offers.</summary>
    public IStoreService? Store { get; init; }

    /// <summary>The online services the store waits for; the platform's own when null.</summary>
    public IOnlineServices? OnlineServices { get; init; }

    /// <summary>Rewarded videos, interstitials and the offerwall; null leaves their buttons and placements off.</summary>
    public AdsManager? Ads { get; init; }

    /// <summary>The story's sound goes through this mixer; null plays without sound.</summary>
    public AudioMixer? Mixer { get; init; }

    /// <summary>Carries the master volume to video players.</summary>
    public IVideoGlobalVolume? VideoVolume { get; init; }

    /// <summary>True while the screen is in a landscape orientation.</summary>
    public Func<bool>? IsLandscapeScreen { get; init; }

    /// <summary>Turns the screen to the story's orientation.</summary>
    public Action<DramaData.Orientation>? ApplyOrientation { get; init; }

    /// <summary>Leaves the app.</summary>
    public Action? Quit { get; init; }

    /// <summary>Opens an address in the browser (http and https only).</summary>
    public Action<string>? OpenLink { get; init; }

    /// <summary>The app's page in the store; empty opens nothing.</summary>
    public string? StorePageUrl { get; init; }
}
