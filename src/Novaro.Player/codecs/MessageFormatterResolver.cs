using MessagePack;
using MessagePack.Formatters;

namespace Novaro.Player.Codecs;

/// <summary>
/// The table from every server record type (and the list, dictionary and enumeration types that
/// occur as their members) to a new formatter of that type. It heads the serializer's resolver
/// chain (<see cref="MessageCodec.Resolver"/>); a type outside the table gets null, so the chain
/// goes on to the built-in formatters.
/// </summary>
public sealed class MessageFormatterResolver : IFormatterResolver
{
    public static readonly MessageFormatterResolver Instance = new();

    private static readonly (Type Type, Func<object> Create)[] Table =
    [
        // Collections that occur as members
        Entry(() => new ListFormatter<string>()),
        Entry(() => new ListFormatter<LocalProductRecord>()),
        Entry(() => new ListFormatter<AdBannerRecord>()),
        Entry(() => new DictionaryFormatter<string, int>()),
        Entry(() => new ListFormatter<Dictionary<string, int>>()),
        Entry(() => new ListFormatter<DramaGroupRecord>()),
        Entry(() => new ListFormatter<EpisodeInfoRecord>()),
        Entry(() => new ListFormatter<ManifestInfoRecord>()),
        Entry(() => new ListFormatter<DramaInfoRecord>()),
        Entry(() => new DictionaryFormatter<string, string>()),
        Entry(() => new ListFormatter<LanguageRecord>()),
        Entry(() => new ListFormatter<ShopProductRecord>()),
        Entry(() => new ListFormatter<ExchangeOfferRecord>()),
        Entry(() => new ListFormatter<SavedProgressRecord>()),
        Entry(() => new ListFormatter<ResourceRecord>()),
        Entry(() => new ListFormatter<DramaNicknameRecord>()),
        Entry(() => new ListFormatter<I18NEntryRecord>()),

        // Enumerations
        Entry(() => new AudienceSexFormatter()),
        Entry(() => new AssetGroupFormatter()),

        // Analytics upload
        Entry(() => new AnalyticsUploadQueryFormatter()),
        Entry(() => new AnalyticsAckRecordFormatter()),

        // User status
        Entry(() => new UserStatusQueryFormatter()),
        Entry(() => new UserStatusRequestFormatter()),
        Entry(() => new UserStatusResponseFormatter()),
        Entry(() => new UserStatusRecordFormatter()),

        // Languages and translations
        Entry(() => new LanguageListQueryFormatter()),
        Entry(() => new LanguageListRequestFormatter()),
        Entry(() => new LanguageListResponseFormatter()),
        Entry(() => new LanguageRecordFormatter()),
        Entry(() => new SetLanguageQueryFormatter()),
        Entry(() => new SetLanguageRequestFormatter()),
        Entry(() => new SetLanguageResponseFormatter()),
        Entry(() => new I18NQueryFormatter()),
        Entry(() => new I18NRequestFormatter()),
        Entry(() => new I18NResponseFormatter()),
        Entry(() => new I18NTableRecordFormatter()),
        Entry(() => new I18NEntryRecordFormatter()),

        // Saving progress
        Entry(() => new SaveProgressQueryFormatter()),
        Entry(() => new NicknameQueryFormatter()),
        Entry(() => new VolumeReportQueryFormatter()),
        Entry(() => new SaveProgressRequestFormatter()),
        Entry(() => new SaveProgressResponseFormatter()),

        // Loading progress
        Entry(() => new SavedProgressQueryFormatter()),
        Entry(() => new NicknameListQueryFormatter()),
        Entry(() => new LoadProgressRequestFormatter()),
        Entry(() => new LoadProgressResponseFormatter()),
        Entry(() => new SavedProgressRecordFormatter()),
        Entry(() => new DramaNicknameRecordFormatter()),
        Entry(() => new DailyBonusRecordFormatter()),

        // Ending a chapter
        Entry(() => new EndChapterQueryFormatter()),
        Entry(() => new EpisodeProgressQueryFormatter()),
        Entry(() => new EndChapterRequestFormatter()),
        Entry(() => new EndChapterResponseFormatter()),
        Entry(() => new EndChapterRecordFormatter()),
        Entry(() => new ChapterBonusRecordFormatter()),

        // Moving between chapters
        Entry(() => new JumpToChapterQueryFormatter()),
        Entry(() => new JumpToChapterRequestFormatter()),
        Entry(() => new JumpToChapterResponseFormatter()),
        Entry(() => new RestartChapterQueryFormatter()),
        Entry(() => new RestartChapterRequestFormatter()),
        Entry(() => new RestartChapterResponseFormatter()),
        Entry(() => new ApiMessage050008QueryFormatter()),
        Entry(() => new ApiMessage050008RequestFormatter()),
        Entry(() => new ApiMessage050008ResponseFormatter()),
        Entry(() => new ResetProgressQueryFormatter()),
        Entry(() => new ResetProgressRequestFormatter()),
        Entry(() => new ResetProgressResponseFormatter()),

        // Shop products and exchange offers
        Entry(() => new ShopProductsQueryFormatter()),
        Entry(() => new ExchangeOffersQueryFormatter()),
        Entry(() => new ShopProductsRequestFormatter()),
        Entry(() => new ShopProductsResponseFormatter()),
        Entry(() => new ShopProductRecordFormatter()),
        Entry(() => new ExchangeOfferRecordFormatter()),

        // Currency exchange
        Entry(() => new ExchangeQueryFormatter()),
        Entry(() => new ExchangeRequestFormatter()),
        Entry(() => new ExchangeResponseFormatter()),

        // Paid choices
        Entry(() => new LocalPurchaseQueryFormatter()),
        Entry(() => new LocalProductsQueryFormatter()),
        Entry(() => new LocalPurchaseRequestFormatter()),
        Entry(() => new LocalPurchaseResponseFormatter()),
        Entry(() => new LocalProductRecordFormatter()),

        // Bonuses
        Entry(() => new TicketRefillQueryFormatter()),
        Entry(() => new TicketRefillRequestFormatter()),
        Entry(() => new TicketRefillResponseFormatter()),
        Entry(() => new VideoBonusQueryFormatter()),
        Entry(() => new VideoBonusRequestFormatter()),
        Entry(() => new VideoBonusResponseFormatter()),
        Entry(() => new MinigameStartQueryFormatter()),
        Entry(() => new MinigameStartRequestFormatter()),
        Entry(() => new MinigameStartResponseFormatter()),
        Entry(() => new MinigameStartRecordFormatter()),
        Entry(() => new MinigameAdBonusQueryFormatter()),
        Entry(() => new MinigameAdBonusRequestFormatter()),
        Entry(() => new MinigameAdBonusResponseFormatter()),
        Entry(() => new MinigameAdBonusRecordFormatter()),

        // Login batch
        Entry(() => new AccountLoginQueryFormatter()),
        Entry(() => new DramaByPackageQueryFormatter()),
        Entry(() => new AdBannerQueryFormatter()),
        Entry(() => new AppConfigQueryFormatter()),
        Entry(() => new MinigameStatusQueryFormatter()),
        Entry(() => new NoticeQueryFormatter()),
        Entry(() => new AdBonusQueryFormatter()),
        Entry(() => new DramaCatalogQueryFormatter()),
        Entry(() => new LoginRequestFormatter()),
        Entry(() => new LoginResponseFormatter()),
        Entry(() => new AccountLoginRecordFormatter()),
        Entry(() => new LoginBonusRecordFormatter()),
        Entry(() => new AdBannerListRecordFormatter()),
        Entry(() => new AdBannerRecordFormatter()),
        Entry(() => new DramaCatalogRecordFormatter()),
        Entry(() => new DramaGroupRecordFormatter()),
        Entry(() => new NoticeRecordFormatter()),
        Entry(() => new MinigameStatusRecordFormatter()),
        Entry(() => new AdBonusRecordFormatter()),
        Entry(() => new LoginEpisodeRecordFormatter()),

        // Story description by id
        Entry(() => new DramaInfoQueryFormatter()),
        Entry(() => new DramaInfoRequestFormatter()),
        Entry(() => new DramaInfoResponseFormatter()),
        Entry(() => new DramaInfoRecordFormatter()),
        Entry(() => new EpisodeInfoRecordFormatter()),

        // App address
        Entry(() => new AppUrlQueryFormatter()),
        Entry(() => new AppUrlRequestFormatter()),
        Entry(() => new AppUrlResponseFormatter()),
        Entry(() => new AppUrlRecordFormatter()),

        // Story resources
        Entry(() => new ResourceListQueryFormatter()),
        Entry(() => new ResourceListRequestFormatter()),
        Entry(() => new ResourceListResponseFormatter()),
        Entry(() => new ResourceRecordFormatter()),

        // Manifests
        Entry(() => new ManifestInfoQueryFormatter()),
        Entry(() => new ManifestInfoRequestFormatter()),
        Entry(() => new ManifestInfoResponseFormatter()),
        Entry(() => new ManifestInfoRecordFormatter()),

        // Story search
        Entry(() => new DramaSearchQueryFormatter()),
        Entry(() => new DramaSearchRequestFormatter()),
        Entry(() => new DramaSearchResponseFormatter()),
        Entry(() => new DramaSearchRecordFormatter()),

        // Error report
        Entry(() => new ErrorReportQueryFormatter()),
        Entry(() => new ErrorReportRequestFormatter()),
        Entry(() => new ErrorReportResponseFormatter()),

        // Families no operation sends
        Entry(() => new ApiMessage011005QueryFormatter()),
        Entry(() => new ApiMessage011005RequestFormatter()),
        Entry(() => new ApiMessage011005ResponseFormatter()),
        Entry(() => new ApiMessage011003RequestFormatter()),
        Entry(() => new ApiMessage011003ResponseFormatter()),
        Entry(() => new ApiMessage012001QueryFormatter()),
        Entry(() => new ApiMessage012001RequestFormatter()),
        Entry(() => new ApiMessage012001ResponseFormatter()),
        Entry(() => new ApiMessage012002QueryFormatter()),
        Entry(() => new ApiMessage012002RequestFormatter()),
        Entry(() => new ApiMessage012002ResponseFormatter()),
        Entry(() => new ApiMessage012003QueryFormatter()),
        Entry(() => new ApiMessage012003RequestFormatter()),
        Entry(() => new ApiMessage012003ResponseFormatter()),
        Entry(() => new ApiMessage012004QueryFormatter()),
        Entry(() => new ApiMessage012004RequestFormatter()),
        Entry(() => new ApiMessage012004ResponseFormatter()),
        Entry(() => new ApiMessage060003QueryFormatter()),
        Entry(() => new ApiMessage060003RequestFormatter()),
        Entry(() => new ApiMessage060003ResponseFormatter()),
    ];

    private static readonly Dictionary<Type, int> Index = BuildIndex();

    private MessageFormatterResolver()
    {
    }

    /// <summary>Every type the table holds, in table order.</summary>
    public static IEnumerable<Type> Types => Table.Select(e => e.Type);

    /// <summary>A new formatter for <paramref name="type"/>, or null when the type is not in the table.</summary>
    public static object? GetFormatter(Type type) =>
        Index.TryGetValue(type, out var index) ? Table[index].Create() : null;

    /// <summary>The chain's view: one formatter per type, made on first request and kept.</summary>
    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static (Type, Func<object>) Entry<T>(Func<IMessagePackFormatter<T>> create) => (typeof(T), create);

    private static Dictionary<Type, int> BuildIndex()
    {
        var index = new Dictionary<Type, int>(Table.Length);
        for (var i = 0; i < Table.Length; i++)
        {
            if (!index.TryAdd(Table[i].Type, i))
                throw new InvalidOperationException($"{Table[i].Type.Name} is in the formatter table twice.");
        }

        return index;
    }

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)GetFormatter(typeof(T));
    }
}
