namespace Novaro.Player.Codecs;

/// <summary>
/// The six-digit API codes. A query carries its code under "id"; a reply is a map keyed by the
/// codes of the queries it answers.
/// </summary>
public static class ApiCodes
{
    // Login batch
    public const string AccountLogin = "010001";
    public const string AdBanner = "010004";
    public const string Notice = "010005";
    public const string AppConfig = "010006";
    public const string AdBonus = "010007";
    public const string MinigameStatus = "013003";
    public const string DramaCatalog = "020004";
    public const string AppUrl = "010003";
    public const string DramaInfo = "020001";

    // User status, analytics, languages
    public const string UserStatus = "050001";
    public const string LanguageList = "070001";
    public const string SetLanguage = "050007";
    public const string I18N = "070002";
    public const string AnalyticsUpload = "011002";

    // Progress and chapter flow ("040002" is only a reply key)
    public const string DailyBonus = "040002";
    public const string SaveProgress = "050004";
    public const string SavedProgress = "050005";
    public const string ResetProgress = "050006";
    public const string ChapterPosition = "050008";
    public const string RestartChapter = "050009";
    public const string NicknameList = "050014";
    public const string Nickname = "050015";
    public const string EndChapter = "050017";
    public const string JumpToChapter = "050019";
    public const string VolumeReport = "011006";

    // Story resources, search, manifests
    public const string ResourceList = "020002";
    public const string DramaSearch = "020005";
    public const string ManifestInfo = "020007";

    // Shop, currencies, bonuses
    public const string TicketRefill = "050011";
    public const string VideoBonus = "050018";
    public const string ShopProducts = "060001";
    public const string ExchangeOffers = "060002";
    public const string Exchange = "060004";
    public const string LocalProducts = "080001";
    public const string LocalPurchase = "080002";
    public const string MinigameStart = "013001";
    public const string MinigameAdBonus = "013002";

    // Error report and codes no operation sends
    public const string NamedValues = "011003";
    public const string ErrorReport = "011004";
    public const string ConditionReport = "011005";
    public const string ApiMessage012001 = "012001";
    public const string ApiMessage012002 = "012002";
    public const string ApiMessage012003 = "012003";
    public const string ApiMessage012004 = "012004";
    public const string ShopProductReport = "060003";
}
