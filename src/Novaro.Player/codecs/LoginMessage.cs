namespace Novaro.Player.Codecs;

/// <summary>
/// The login batch: one request of eleven sub-queries (and an analytics slot), answered by one map
/// that holds each result under its query's code.
/// </summary>
public static class LoginMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.VersionCheck, ApiHeaders.AppVersion, ApiHeaders.OsType, ApiHeaders.CountryCode, ApiHeaders.DeviceName,
        ApiHeaders.Referrer, ApiHeaders.AppType, ApiHeaders.PackageName, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class AccountLoginQuery
{
    public string? id = ApiCodes.AccountLogin;
    public string? accountId;
}

/// <summary>Asks under "020001" for the story named by its package rather than its id.</summary>
public sealed class DramaByPackageQuery
{
    public string? id = ApiCodes.DramaInfo;
    public string? packageName;
}

public sealed class AdBannerQuery
{
    public string? id = ApiCodes.AdBanner;
}

public sealed class AppConfigQuery
{
    public string? id = ApiCodes.AppConfig;

    /// <summary>The version of the app constants the client holds ("0" when it holds none).</summary>
    public string? version;
}

public sealed class MinigameStatusQuery
{
    public string? id = ApiCodes.MinigameStatus;
}

public sealed class NoticeQuery
{
    public string? id = ApiCodes.Notice;
    public string? packageName;
}

public sealed class AdBonusQuery
{
    public string? id = ApiCodes.AdBonus;
}

/// <summary>Belongs to the login family but no request carries it; the reply can hold "020004" all the same.</summary>
public sealed class DramaCatalogQuery
{
    public string? id = ApiCodes.DramaCatalog;
}

public sealed class LoginRequest : IAnalyticsCarrier
{
    public AccountLoginQuery? accountLoginQuery = new();
    public DramaByPackageQuery? dramaByPackageQuery = new();
    public AdBannerQuery? adBannerQuery = new();
    public AppConfigQuery? appConfigQuery = new();
    public UserStatusQuery? userStatusQuery = new();
    public MinigameStatusQuery? minigameStatusQuery = new();
    public LanguageListQuery? languageListQuery = new();
    public ShopProductsQuery? shopProductsQuery = new();
    public ExchangeOffersQuery? exchangeOffersQuery = new();
    public NoticeQuery? noticeQuery = new();
    public AdBonusQuery? adBonusQuery = new();

    /// <summary>Null unless analytics text is attached; the twelfth position is written either way.</summary>
    public AnalyticsUploadQuery? analyticsUploadQuery;

    public void SetAccountId(string? value) => (accountLoginQuery ??= new()).accountId = value;

    /// <summary>The story query and the notice query ask for the same package.</summary>
    public void SetPackageName(string? value)
    {
        (dramaByPackageQuery ??= new()).packageName = value;
        (noticeQuery ??= new()).packageName = value;
    }

    public void SetVersion(string? value) => (appConfigQuery ??= new()).version = value;

    public void SetAppType(int value) => (languageListQuery ??= new()).appTypeId = WireText.Int(value);

    public void AttachAnalytics(string text) => analyticsUploadQuery = new AnalyticsUploadQuery { json = text };
}

/// <summary>The login reply; its acknowledgement list is the inherited "011002" member, written last.</summary>
public sealed class LoginResponse : AnalyticsAckRecord
{
    /// <summary>"010001"</summary>
    public AccountLoginRecord? accountLogin;

    /// <summary>"010004"</summary>
    public AdBannerListRecord? adBanners;

    /// <summary>"020004": sent without a query in the request.</summary>
    public DramaCatalogRecord? dramaCatalog;

    /// <summary>"020001": the story named by package.</summary>
    public DramaInfoRecord? dramaInfo;

    /// <summary>"010005"</summary>
    public NoticeRecord? notice;

    /// <summary>"010006": the app constants, among them "constants_version".</summary>
    public Dictionary<string, string>? appConfig;

    /// <summary>"013003"</summary>
    public MinigameStatusRecord? minigameStatus;

    /// <summary>"010007"</summary>
    public AdBonusRecord? adBonus;

    /// <summary>"070001"</summary>
    public List<LanguageRecord>? languages;

    /// <summary>"060001"</summary>
    public List<ShopProductRecord>? shopProducts;

    /// <summary>"060002"</summary>
    public List<ExchangeOfferRecord>? exchangeOffers;

    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}

public sealed class AccountLoginRecord
{
    /// <summary>"bonus": a record here, an integer in <see cref="AdBonusRecord"/>.</summary>
    public LoginBonusRecord? bonus;

    public bool isNewUser;
}

public sealed class LoginBonusRecord
{
    public int ticket;
    public int ruby;
}

public sealed class AdBannerListRecord
{
    /// <summary>"dramas"</summary>
    public List<AdBannerRecord>? dramas;
}

public sealed class AdBannerRecord
{
    public string? url;
    public string? image;
    public string? packageName;
    public int weight;

    /// <summary>"at": the slots the banner shows in. Empty on a record the client builds; null when a reply has none.</summary>
    public List<string>? at = [];
}

public sealed class DramaCatalogRecord
{
    /// <summary>"drama_group"</summary>
    public List<DramaGroupRecord>? dramaGroup;

    /// <summary>"dmd_list"</summary>
    public List<DramaInfoRecord>? dmdList;
}

public sealed class DramaGroupRecord
{
    public string? name;
    public int type;

    /// <summary>"banner_list"</summary>
    public List<Dictionary<string, int>>? bannerList;
}

public sealed class NoticeRecord
{
    public string? title;
    public string? message;
    public string? actionText;
    public string? deeplink;
    public Dictionary<string, string>? referrer;
}

public sealed class MinigameStatusRecord
{
    public string? game;
    public bool badge;
    public bool isAvailable;
    public int availableAt;
}

public sealed class AdBonusRecord
{
    /// <summary>
    /// The rewarded-video ad network the app uses: preset on records the client builds and put in
    /// place of a reply's missing "deeplink".
    /// </summary>
    public const string DefaultProvider = "rewarded_video";

    public int bonus;

    /// <summary>"deeplink": names the advertising provider of the bonus; null after decoding a reply without it.</summary>
    public string? deeplink = DefaultProvider;
}

/// <summary>
/// Declared with the login family but carried by no record: its formatter writes an empty array
/// whatever the members hold and reads any array as three zeros.
/// </summary>
public sealed class LoginEpisodeRecord
{
    public int dramaId;
    public int episodeId;
    public int value;
}
