using Novaro.Player.App.Analytics;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Pipeline;
using Novaro.Player.Server.Settings;

namespace Novaro.Player.Server;

/// <summary>
/// The game-level face of the server client: login, languages and translations, the story's content,
/// and (in its other files) progress, chapter flow, shop and bonuses. Each operation answers from what the
/// client holds or calls one <see cref="ServerApi"/> operation and converts the reply. Every server
/// operation ends in exactly one of its two callbacks, once, unless the failure went to the maintenance or
/// forced-update callback; a check that fails before any request calls the failure callback at once.
/// Results belong to the receiver; lists the client keeps are replaced, never merged. Main thread only.
/// </summary>
public sealed partial class GameServicesClient
{
    /// <summary>The OAuth client id of the app.</summary>
    public const string ClientId = "2";

    /// <summary>The text of a reply that must carry the user status and does not.</summary>
    public const string NoUserStatusError = "invalid response data: no user status";

    private readonly AnalyticsManager? _analytics;

    private string? _currentLanguage;
    private string? _packageName;
    private int _dramaId = -1;
    private AudienceSex _audience;
    private List<EpisodeInfoRecord>? _serverEpisodes;
    private List<ShopProductRecord>? _shopProducts;
    private List<ExchangeOfferRecord>? _exchangeOffers;
    private List<AdBannerRecord>? _banners;
    private List<ResourceEntry>? _resourceEntries;
    private Dictionary<string, string>? _appConstants;
    private List<LanguageRecord>? _languages;
    private I18NData? _translations;
    private string? _userId;
    private Data.DramaData? _currentDrama;

    /// <summary>
    /// Builds the client over the server named by the build settings: <paramref name="userName"/> and
    /// <paramref name="password"/> are the device's uuid and guid, the grant's account.
    /// </summary>
    public GameServicesClient(string? packageName, string? userName, string? password, AnalyticsManager? analytics)
    {
        _packageName = packageName;
        _analytics = analytics;
        var queue = analytics != null ? new AnalyticsQueueAdapter(analytics) : null;
        Api = new ServerApi(packageName, ProtectedStrings.ApiUrl, ProtectedStrings.TokenUrl, ClientId, ProtectedStrings.ClientSecret,
            userName, password, AndroidDeviceInfo.GetAppVersion(), queue, 0);
    }

    /// <summary>The one request pipeline of the process.</summary>
    public ServerApi Api { get; }

    /// <summary>The title of the current language; null until <see cref="SetLanguage"/> chose one.</summary>
    public string? CurrentLanguage => _currentLanguage;

    /// <summary>The package the client plays.</summary>
    public string? PackageName => _packageName;

    /// <summary>The story's id on the server; -1 before a login.</summary>
    public int DramaId => _dramaId;

    /// <summary>The current story record; null before a login got that far.</summary>
    public Data.DramaData? CurrentDrama => _currentDrama;

    /// <summary>Passes the maintenance time and notice links of a reply in maintenance to <paramref name="handler"/> (the last one set).</summary>
    public void OnMaintenance(MaintenanceHandler? handler) =>
        Api.MaintenanceCallback = handler == null ? null : (till, link, linkRu) => handler(till, link, linkRu);

    /// <summary>Raises <paramref name="callback"/> when the server says the app must be updated.</summary>
    public void OnForceUpdate(Action? callback) => Api.UpdateCallback = callback;

    /// <summary>The user's currencies and timers.</summary>
    public void GetUserStatus(Action<UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        Api.RequestUserStatus(reply =>
        {
            if (reply?.userStatus is not { } status)
                onFailure(NoUserStatusError);
            else
                onFinished(ConvertUserStatus(status));
        }, onFailure);
    }

    /// <summary>A new status from the record; the language is the title of the held language whose id the record names, else null.</summary>
    public UserStatus ConvertUserStatus(UserStatusRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new UserStatus
        {
            userId = record.identifier,
            language = _languages?.FirstOrDefault(l => l != null && l.id == record.lang)?.title,
            point = record.point,
            ticket = record.ticket,
            ruby = record.ruby,
            freeTicketTime = record.freeTicketTimeStamp,
            videoBonusTime = record.videoBonusTimeStamp,
        };
    }
}
