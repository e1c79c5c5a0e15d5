using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.App.Analytics;
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Player.Nodes.Video;
using Novaro.Player.Server;
using Novaro.Player.Server.Settings;
using Novaro.Player.Server.SignIn;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Platform;
using Novaro.Runtime.Storage;
using Novaro.Runtime.Window;

namespace Novaro.Desktop;

/// <summary>
/// The desktop's answers to the app flow: the server client over the build settings, the sound device,
/// the window's orientation, the browser for links and the store page, and leaving the app.
/// </summary>
internal static class DesktopFlow
{
    /// <summary>The story package the login asks for when no local story names one.</summary>
    public const string DefaultStoryPackage = GameRules.PackageName;

    public static AppFlow Create(FrameLoop loop, DesktopWindow window, AudioMixer mixer, string storyPackage, GameServer? localServer, Action quit)
    {
        var signIn = new GameServiceSignIn();
        var analytics = new AnalyticsManager(AnalyticsServices.Local(new LocalAnalyticsServices()));
        var client = new GameServicesClient(storyPackage, signIn.Uuid, signIn.Guid, analytics);
        var storage = PersistentStorage.Current;
        var simulated = new SimulatedAds(Novaro.Player.UI.Services.SimulatedAdWindow.Create(loop, window.StageWidth > window.StageHeight));
        var ads = new AdsManager(signIn.Uuid, new AdSettings(ProtectedStrings.AdsSetting1, ProtectedStrings.AdsSetting2, ProtectedStrings.AdsSetting3,
            ProtectedStrings.InterstitialSetting1, ProtectedStrings.InterstitialSetting2), simulated, simulated, simulated);
        bool landscapeStage = window.StageWidth > window.StageHeight;
        // The stand-in store tells the local game server of each buy, as a store tells its game server.
        var store = new SimulatedStore(SimulatedStore.SampleProducts, SimulatedStore.DefaultPendingPath,
            Novaro.Player.UI.Services.SimulatedPurchaseWindow.Create(loop, landscapeStage));
        if (localServer is not null)
            store.DeliveryHook = (transaction, product) => localServer.DeliverStorePurchase(signIn.Uuid, transaction, product);
        return new AppFlow(new AppFlowOptions
        {
            Loop = loop,
            Client = new GameServicesAdapter(client),
            PackageName = storyPackage,
            DataFolder = storage.DataPath,
            CacheFolder = storage.TemporaryCachePath,
            Analytics = analytics,
            Ads = ads,
            Store = store,
            SignIn = signIn,
            Mixer = mixer,
            VideoVolume = new NativeVideoGlobalVolume(),
            IsLandscapeScreen = () => window.Size.Width > window.Size.Height,
            // The stage turns; the interface keeps the layout it was built with, fitted into the turned stage.
            ApplyOrientation = orientation => window.TurnStage(orientation == DramaData.Orientation.Landscape),
            Quit = quit,
            OpenLink = address => ExternalLinks.Open(address),
            StorePageUrl = ProtectedStrings.StoreUrl,
        });
    }
}
