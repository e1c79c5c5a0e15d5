/*
 * Turns game-level calls into typed server exchanges: account and language, resources and
 * progress, currency, purchases and bonuses. Each method copies its arguments into a new request,
 * gets headers from FillHeaders for that message's RequiredHeaders, and hands both to SendRequest,
 * which encodes before it returns, so later changes to the arguments do not reach the server. The
 * answer comes back through one callback: onResult with a decoded, non-null reply, or onFailure
 * with the error text. A set MaintenanceCallback or UpdateCallback takes its failure instead, so a
 * caller must not rely on hearing back. The methods keep no state of their own; the analytics slot
 * they share is managed inside SendRequest.
 */
using Novaro.Player.Codecs;

namespace Novaro.Player.Server.Pipeline;

// One operation per server exchange: each builds its family's request, fills what its arguments give,
// takes the family's headers and sends. Only the login and the language list pass header texts.
public sealed partial class ServerApi
{
    /// <summary>
    /// accountId and version go only into the body, referrer, deviceName and countryCode only into
    /// the headers, and packageName into both. The app version header is not taken from version:
    /// FillHeaders uses the one given to the constructor.
    /// </summary>
    public void RequestLogin(string? accountId, string? packageName, string? referrer, string? version, string? deviceName, string? countryCode,
        Action<LoginResponse?>? onResult, Action<string>? onFailure)
    {
        // FillHeaders takes referrer before packageName, the reverse of this method's own order;
        // all are strings, so a swap would compile. A null referrer becomes an empty header
        // silently, while a null in the others, where the message requires it, is sent empty after
        // an error line.
        var headers = FillHeaders(LoginMessage.RequiredHeaders, referrer, packageName, deviceName, countryCode);
        var request = new LoginRequest();
        request.SetAccountId(accountId);
        request.SetPackageName(packageName);
        request.SetVersion(version);
        // The number comes from the constructor's appVariant plus one: variant 0 sends 1 and
        // variant 2 sends 3, while a variant outside 0 to 2 sends the number of AppType.Unknown.
        request.SetAppType((int)AppType);
        SendRequest(headers, request, onResult, onFailure);
    }

    public void RequestUserStatus(Action<UserStatusResponse?>? onResult, Action<string>? onFailure) =>
        SendRequest(FillHeaders(UserStatusMessage.RequiredHeaders, null, null, null, null), new UserStatusRequest(), onResult, onFailure);

    public void RequestLanguageList(string? packageName, Action<LanguageListResponse?>? onResult, Action<string>? onFailure)
    {
        // Only packageName has a value to give. If this message's header list came to require the
        // device name or country, these nulls would be sent as empty headers, with an error line
        // on each call.
        var headers = FillHeaders(LanguageListMessage.RequiredHeaders, null, packageName, null, null);
        var request = new LanguageListRequest();
        request.SetAppType((int)AppType);
        SendRequest(headers, request, onResult, onFailure);
    }

    /// <summary>
    /// Does not start RequestI18NTable for the new language; a caller that wants both sends both.
    /// </summary>
    public void RequestSetLanguage(int languageId, Action<SetLanguageResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new SetLanguageRequest();
        request.SetLanguageId(languageId);
        SendRequest(FillHeaders(SetLanguageMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestI18NTable(int languageId, Action<I18NResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new I18NRequest();
        request.SetLanguageId(languageId);
        SendRequest(FillHeaders(I18NMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestResourceList(int dramaId, string? packageName, List<string>? hashList,
        Action<ResourceListResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new ResourceListRequest();
        request.SetDramaId(dramaId);
        request.SetPackageName(packageName);
        // The list is read at the latest while SendRequest encodes, so the caller may reuse it
        // once this method returns.
        request.SetHashList(hashList);
        SendRequest(FillHeaders(ResourceListMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestLoadProgress(int dramaId, int episodeId, int chapterId, int saveSlot,
        Action<LoadProgressResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new LoadProgressRequest();
        request.SetDramaId(dramaId);
        request.SetEpisodeId(episodeId);
        request.SetChapterId(chapterId);
        request.SetSaveSlot(saveSlot);
        // TResponse is inferred from onResult, so that parameter's type decides how the reply is
        // decoded. A wrong response type would still compile and show up only when a reply
        // arrives.
        SendRequest(FillHeaders(LoadProgressMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    /// <summary>
    /// Takes the same four values as loading and restarting; the request type and its header list
    /// are what tell the server which action is meant.
    /// </summary>
    public void RequestJumpToChapter(int dramaId, int episodeId, int chapterId, int saveSlot,
        Action<JumpToChapterResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new JumpToChapterRequest();
        request.SetDramaId(dramaId);
        request.SetEpisodeId(episodeId);
        request.SetChapterId(chapterId);
        request.SetSaveSlot(saveSlot);
        SendRequest(FillHeaders(JumpToChapterMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestRestartChapter(int dramaId, int episodeId, int chapterId, int saveSlot,
        Action<RestartChapterResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new RestartChapterRequest();
        request.SetDramaId(dramaId);
        request.SetEpisodeId(episodeId);
        request.SetChapterId(chapterId);
        request.SetSaveSlot(saveSlot);
        SendRequest(FillHeaders(RestartChapterMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    /// <summary>
    /// Has no chapter argument: the reset is addressed by story, episode and save slot alone.
    /// </summary>
    public void RequestResetProgress(int dramaId, int episodeId, int saveSlot,
        Action<ResetProgressResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new ResetProgressRequest();
        request.SetDramaId(dramaId);
        request.SetEpisodeId(episodeId);
        request.SetSaveSlot(saveSlot);
        SendRequest(FillHeaders(ResetProgressMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestSaveProgress(ProgressSnapshot snapshot, string? nickname, float systemVolume, float appVolume,
        Action<SaveProgressResponse?>? onResult, Action<string>? onFailure)
    {
        // Thrown to the caller before anything is built or sent, so neither callback runs for a
        // null snapshot.
        ArgumentNullException.ThrowIfNull(snapshot);
        var request = new SaveProgressRequest();
        // The setters fill every sub-query that carries the same value (nickname and volume queries too).
        request.SetDramaId(snapshot.dramaId);
        request.SetEpisodeId(snapshot.episodeId);
        // storyId is the episode's position in the story, not a story id: an episode with server
        // id 812 at position 3 sends 812 as episodeId and 3 as storyId.
        request.SetStoryId(snapshot.storyId);
        request.SetChapterId(snapshot.chapterId);
        request.SetCommandId(snapshot.commandId);
        request.SetSaveSlot(snapshot.saveSlot);
        request.SetData(snapshot.data);
        // Nickname and volumes are not part of the snapshot, so the caller supplies their current
        // values with each save.
        request.SetNickname(nickname);
        request.SetSystemVolume(systemVolume);
        request.SetAppVolume(appVolume);
        SendRequest(FillHeaders(SaveProgressMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    /// <summary>
    /// Sends the same seven snapshot values as RequestSaveProgress, but no nickname or volumes.
    /// </summary>
    public void RequestEndChapter(ProgressSnapshot snapshot, Action<EndChapterResponse?>? onResult, Action<string>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var request = new EndChapterRequest();
        request.SetDramaId(snapshot.dramaId);
        request.SetEpisodeId(snapshot.episodeId);
        request.SetStoryId(snapshot.storyId);
        request.SetChapterId(snapshot.chapterId);
        request.SetCommandId(snapshot.commandId);
        request.SetSaveSlot(snapshot.saveSlot);
        request.SetData(snapshot.data);
        SendRequest(FillHeaders(EndChapterMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    /// <summary>
    /// Four adjacent int parameters: the compiler cannot catch a swapped pair, so check the order
    /// at each call.
    /// </summary>
    public void RequestCurrencyExchange(int assetId, int assetNum, int exchangeAssetGroupId, int exchangeAssetNum,
        Action<ExchangeResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new ExchangeRequest();
        request.SetAssetId(assetId);
        request.SetAssetNum(assetNum);
        request.SetExchangeAssetGroupId(exchangeAssetGroupId);
        request.SetExchangeAssetNum(exchangeAssetNum);
        SendRequest(FillHeaders(ExchangeMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    /// <summary>
    /// Changes no balance on this side; the outcome is known only from the reply given to onResult.
    /// </summary>
    public void RequestLocalPurchase(string? productKey, int productNum, int dramaId, int episodeId, int chapterId,
        Action<LocalPurchaseResponse?>? onResult, Action<string>? onFailure)
    {
        var request = new LocalPurchaseRequest();
        request.SetProductKey(productKey);
        request.SetProductNum(productNum);
        request.SetDramaId(dramaId);
        request.SetEpisodeId(episodeId);
        request.SetChapterId(chapterId);
        SendRequest(FillHeaders(LocalPurchaseMessage.RequiredHeaders, null, null, null, null), request, onResult, onFailure);
    }

    public void RequestTicketRefill(Action<TicketRefillResponse?>? onResult, Action<string>? onFailure) =>
        SendRequest(FillHeaders(TicketRefillMessage.RequiredHeaders, null, null, null, null), new TicketRefillRequest(), onResult, onFailure);

    public void RequestVideoBonus(Action<VideoBonusResponse?>? onResult, Action<string>? onFailure) =>
        SendRequest(FillHeaders(VideoBonusMessage.RequiredHeaders, null, null, null, null), new VideoBonusRequest(), onResult, onFailure);

    public void RequestMinigameStart(Action<MinigameStartResponse?>? onResult, Action<string>? onFailure) =>
        SendRequest(FillHeaders(MinigameStartMessage.RequiredHeaders, null, null, null, null), new MinigameStartRequest(), onResult, onFailure);

    /// <summary>
    /// Takes nothing from RequestMinigameStart's reply; the two exchanges are independent here, and
    /// any ordering is up to the caller.
    /// </summary>
    public void RequestMinigameAdBonus(Action<MinigameAdBonusResponse?>? onResult, Action<string>? onFailure) =>
        SendRequest(FillHeaders(MinigameAdBonusMessage.RequiredHeaders, null, null, null, null), new MinigameAdBonusRequest(), onResult, onFailure);
}
