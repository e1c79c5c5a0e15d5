/*
 * Binds every supported list of sub-query codes to the record types and the GameOperations method
 * that serve it. The table is built once, and an index over the joined codes is derived from it. A
 * caller passes the codes it read to Find, gives the body to the family's TryDecode, and hands the
 * resulting object to Handle within a store transaction. The non-generic base class hides the
 * record types, so a caller can treat all families alike and carry the request as a plain object.
 */
using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>
/// The request families the server answers, each recognised by the ordered "id" codes of its
/// sub-queries (the analytics upload left out), decoded as the client's request record and
/// answered with its response record.
/// </summary>
internal static class ApiFamilies
{
    /// <summary>One family: its name, its codes, and how it decodes and answers.</summary>
    public abstract class Family(string name, string[] codes)
    {
        public string Name { get; } = name;

        /// <summary>
        /// Order counts here: the joined list is the lookup key, and the first entry is also the
        /// code that faults are matched against.
        /// </summary>
        public IReadOnlyList<string> Codes { get; } = codes;

        /// <summary>The code faults are set under: the first sub-query's.</summary>
        public string Code => Codes[0];

        /// <summary>
        /// On true the request is non-null and may go to Handle; on false the error text is meant
        /// for the log.
        /// </summary>
        public abstract bool TryDecode(byte[] body, out object? request, out string? error);

        /// <summary>Applies the request inside the open transaction and gives the encoded reply.</summary>
        public abstract byte[] Handle(OperationContext context, object request);
    }

    /// <summary>
    /// Closes over one pair of record types, so the cast from object and the encoding of the reply
    /// are written once for the whole table.
    /// </summary>
    private sealed class Family<TRequest, TResponse>(string name, string[] codes, Func<OperationContext, TRequest, TResponse> handle)
        : Family(name, codes)
        where TRequest : class
    {
        public override bool TryDecode(byte[] body, out object? request, out string? error)
        {
            var ok = MessageCodec.TryDecode<TRequest>(body, out var decoded, out error);
            request = decoded;
            // Decoding can succeed and still give null, which the operation could not work with,
            // so that case is turned into a failure with its own message.
            if (ok && decoded == null)
            {
                error = "the request is nil";
                return false;
            }

            return ok;
        }

        /// <summary>
        /// The cast holds only for an object that this same family's TryDecode produced. An
        /// exception from the operation passes straight through, and then nothing is encoded.
        /// </summary>
        public override byte[] Handle(OperationContext context, object request) =>
            MessageCodec.Encode(handle(context, (TRequest)request));
    }

    /// <summary>
    /// Must stay above ByCodes, because static initializers run in textual order. Two rows may
    /// share a first code but not a whole list: "load-progress" and "chapter-position" differ only
    /// by LocalProducts, so a fault set for their common first code applies to both.
    /// </summary>
    private static readonly Family[] All =
    [
        new Family<LoginRequest, LoginResponse>("login",
            [ApiCodes.AccountLogin, ApiCodes.DramaInfo, ApiCodes.AdBanner, ApiCodes.AppConfig, ApiCodes.UserStatus, ApiCodes.MinigameStatus,
             ApiCodes.LanguageList, ApiCodes.ShopProducts, ApiCodes.ExchangeOffers, ApiCodes.Notice, ApiCodes.AdBonus],
            GameOperations.Login),
        new Family<UserStatusRequest, UserStatusResponse>("user-status", [ApiCodes.UserStatus], GameOperations.UserStatus),
        new Family<LanguageListRequest, LanguageListResponse>("language-list", [ApiCodes.LanguageList], GameOperations.LanguageList),
        new Family<SetLanguageRequest, SetLanguageResponse>("set-language", [ApiCodes.SetLanguage, ApiCodes.UserStatus], GameOperations.SetLanguage),
        new Family<I18NRequest, I18NResponse>("i18n", [ApiCodes.I18N], GameOperations.I18N),
        new Family<ResourceListRequest, ResourceListResponse>("resource-list", [ApiCodes.ResourceList], GameOperations.ResourceList),
        new Family<DramaInfoRequest, DramaInfoResponse>("drama-info", [ApiCodes.DramaInfo], GameOperations.DramaInfo),
        new Family<LoadProgressRequest, LoadProgressResponse>("load-progress",
            [ApiCodes.ChapterPosition, ApiCodes.UserStatus, ApiCodes.LocalProducts, ApiCodes.SavedProgress, ApiCodes.NicknameList],
            GameOperations.LoadProgress),
        new Family<ApiMessage050008Request, ApiMessage050008Response>("chapter-position",
            [ApiCodes.ChapterPosition, ApiCodes.UserStatus, ApiCodes.SavedProgress, ApiCodes.NicknameList],
            GameOperations.ChapterPosition),
        new Family<JumpToChapterRequest, JumpToChapterResponse>("jump-to-chapter",
            [ApiCodes.JumpToChapter, ApiCodes.UserStatus, ApiCodes.SavedProgress, ApiCodes.NicknameList],
            GameOperations.JumpToChapter),
        new Family<RestartChapterRequest, RestartChapterResponse>("restart-chapter",
            [ApiCodes.RestartChapter, ApiCodes.UserStatus, ApiCodes.SavedProgress, ApiCodes.NicknameList],
            GameOperations.RestartChapter),
        new Family<ResetProgressRequest, ResetProgressResponse>("reset-progress", [ApiCodes.ResetProgress], GameOperations.ResetProgress),
        new Family<SaveProgressRequest, SaveProgressResponse>("save-progress",
            [ApiCodes.SaveProgress, ApiCodes.Nickname, ApiCodes.VolumeReport], GameOperations.SaveProgress),
        new Family<EndChapterRequest, EndChapterResponse>("end-chapter",
            [ApiCodes.EndChapter, ApiCodes.SaveProgress, ApiCodes.UserStatus], GameOperations.EndChapter),
        new Family<ShopProductsRequest, ShopProductsResponse>("shop-products",
            [ApiCodes.ShopProducts, ApiCodes.ExchangeOffers], GameOperations.ShopProducts),
        new Family<ExchangeRequest, ExchangeResponse>("exchange", [ApiCodes.Exchange, ApiCodes.UserStatus], GameOperations.Exchange),
        new Family<LocalPurchaseRequest, LocalPurchaseResponse>("local-purchase",
            [ApiCodes.LocalPurchase, ApiCodes.LocalProducts, ApiCodes.UserStatus], GameOperations.LocalPurchase),
        new Family<TicketRefillRequest, TicketRefillResponse>("ticket-refill", [ApiCodes.TicketRefill, ApiCodes.UserStatus], GameOperations.TicketRefill),
        new Family<VideoBonusRequest, VideoBonusResponse>("video-bonus", [ApiCodes.VideoBonus, ApiCodes.UserStatus], GameOperations.VideoBonus),
        new Family<MinigameStartRequest, MinigameStartResponse>("minigame-start",
            [ApiCodes.MinigameStart, ApiCodes.UserStatus], GameOperations.MinigameStart),
        new Family<MinigameAdBonusRequest, MinigameAdBonusResponse>("minigame-ad-bonus",
            [ApiCodes.MinigameAdBonus, ApiCodes.UserStatus], GameOperations.MinigameAdBonus),
        new Family<ErrorReportRequest, ErrorReportResponse>("error-report", [ApiCodes.ErrorReport], GameOperations.ErrorReport),
    ];

    /// <summary>
    /// Keys are the codes joined with commas, so codes A and B give "A,B". A second row with the
    /// same list makes ToDictionary throw, and the class then fails to initialize.
    /// </summary>
    private static readonly Dictionary<string, Family> ByCodes = All.ToDictionary(f => string.Join(",", f.Codes), StringComparer.Ordinal);

    /// <summary>
    /// Matches the complete list only: a missing, extra or reordered code gives null, which the API
    /// answers as a refused request.
    /// </summary>
    public static Family? Find(IReadOnlyList<string> codes) => ByCodes.GetValueOrDefault(string.Join(",", codes));

    public static IReadOnlyList<Family> Families => All;
}

/// <summary>What an operation works with: the request's transaction, its user (the token's owner), the time and the server.</summary>
internal sealed record OperationContext(GameStore.Transaction T, Account User, long Now, GameServer Server);
