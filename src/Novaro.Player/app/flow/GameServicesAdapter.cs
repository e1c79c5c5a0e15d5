/*
 * Lets the app flow reach the server through IGameServices while GameServicesClient does the work.
 * A call goes to the client method of the same name, and the client's success callback is either
 * passed on or wrapped in a lambda that packs, drops, filters or copies its arguments. The adapter
 * holds nothing but the client reference, so state and any required order of calls are the
 * client's. Failure callbacks are handed over untouched, so error texts arrive just as the client
 * gives them.
 */
using Novaro.Player.Server;

namespace Novaro.Player.App.Flow;

/// <summary>The flow's server over <see cref="GameServicesClient"/>: each operation goes to the client's own.</summary>
public sealed class GameServicesAdapter : IGameServices
{
    private readonly GameServicesClient _client;

    public GameServicesAdapter(GameServicesClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
    }

    /// <summary>
    /// The same instance the constructor took, so work done on it directly and work done through
    /// the adapter share one client state.
    /// </summary>
    public GameServicesClient Client => _client;

    /// <summary>
    /// A null handler is passed on as null; wrapped, it would become a non-null lambda that throws
    /// when the client calls it.
    /// </summary>
    public void OnMaintenance(Action<int, string?, string?>? handler) =>
        _client.OnMaintenance(handler is null ? null : (till, link, linkRu) => handler(till, link, linkRu));

    public void OnForceUpdate(Action? handler) => _client.OnForceUpdate(handler);

    /// <summary>
    /// Builds a new dictionary on each call, so a caller that keeps the result does not see later
    /// changes to the client's table. Null comes back when the client has no table, which is
    /// different from an empty one.
    /// </summary>
    public IReadOnlyDictionary<string, string?>? GetTranslations() =>
        _client.GetTranslations() is { } table ? table.ToDictionary(p => p.Key, p => (string?)p.Value) : null;

    /// <summary>
    /// Null and empty names are dropped and the order is kept: "en", null, "", "ru" arrives as
    /// "en", "ru". A list with no usable name still counts as success and arrives empty.
    /// </summary>
    public void DownloadLanguageList(Action<IReadOnlyList<string>> onSuccess, Action<string> onFailure) =>
        _client.DownloadLanguageList(list => onSuccess([.. list.Where(l => !string.IsNullOrEmpty(l)).Select(l => l!)]), onFailure);

    public void SetLanguage(string language, Action onSuccess, Action<string> onFailure) => _client.SetLanguage(language, onSuccess, onFailure);

    /// <summary>
    /// Success hands over a fresh copy of the table, which the receiver may keep.
    /// </summary>
    public void DownloadI18N(Action<IReadOnlyDictionary<string, string?>> onSuccess, Action<string> onFailure) =>
        _client.DownloadI18N(table => onSuccess(table.ToDictionary(p => p.Key, p => (string?)p.Value)), onFailure);

    /// <summary>
    /// The client reports four separate values; they are packed into one LoginResult because the
    /// interface's callback takes a single argument.
    /// </summary>
    public void Login(string? userName, string packageName, string? referrer, Action<LoginResult> onSuccess, Action<string> onFailure) =>
        _client.Login(userName, packageName, referrer, (drama, constants, loginData, status) =>
            onSuccess(new LoginResult(drama, constants, loginData, status)), onFailure);

    public void DownloadResourcesList(Action<IReadOnlyList<ResourceEntry>> onSuccess, Action<string> onFailure) =>
        _client.DownloadResourcesList(list => onSuccess(list), onFailure);

    public void GetSocialUrls(Action<SocialUrls> onSuccess, Action<string> onFailure) => _client.GetSocialUrls(onSuccess, onFailure);

    public void GetAdBanners(Action<IReadOnlyList<AdBanner>?> onSuccess, Action<string> onFailure) =>
        _client.GetAdBanners(list => onSuccess(list), onFailure);

    public void GetUserStatus(Action<UserStatus> onSuccess, Action<string> onFailure) => _client.GetUserStatus(onSuccess, onFailure);

    public void LoadGameProgress(string? episodeId, Action<SaveData> onSuccess, Action<string> onFailure) =>
        _client.LoadGameProgress(episodeId, onSuccess, onFailure);

    public void SaveGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure) =>
        _client.SaveGameProgress(save, onSuccess, onFailure);

    /// <summary>
    /// The client's callback brings two values; the first is dropped, since the flow takes only the
    /// user status.
    /// </summary>
    public void RequestTicketRefill(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestTicketRefill((_, status) => onSuccess(status), onFailure);

    public void EndChapter(SaveData save, Action<ChapterReward, UserStatus> onSuccess, Action<string> onFailure) =>
        _client.EndChapter(save, onSuccess, onFailure);

    public void NextChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure) =>
        _client.NextChapter(save, (s, status) => onSuccess(s, status), onFailure);

    public void RestartChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure) =>
        _client.RestartChapter(save, onSuccess, onFailure);

    public void ResetGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure) =>
        _client.ResetGameProgress(save, onSuccess, onFailure);

    public void JumpToChapter(string? chapterId, SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure) =>
        _client.JumpToChapter(chapterId, save, (s, status) => onSuccess(s, status), onFailure);

    public void GetLocalProducts(Action<IReadOnlyList<LocalProduct>> onSuccess, Action<string> onFailure) =>
        _client.GetLocalProducts(list => onSuccess(list), onFailure);

    public void RequestLocalPurchase(string purchaseId, int count, Action<IReadOnlyList<LocalProduct>?, UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestLocalPurchase(purchaseId, count, (list, status) => onSuccess(list, status), onFailure);

    /// <summary>
    /// Either list may be null and is passed on as null, so the receiver must be ready for a
    /// missing list as well as an empty one.
    /// </summary>
    public void GetShopProducts(Action<IReadOnlyList<ShopProduct>?, IReadOnlyList<ExchangeOffer>?> onSuccess, Action<string> onFailure) =>
        _client.GetShopProducts((products, offers) => onSuccess(products, offers), onFailure);

    public void RequestExchange(string offerId, Action<UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestExchange(offerId, onSuccess, onFailure);

    public void RequestVideoBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestVideoBonus((_, status) => onSuccess(status), onFailure);

    public void RequestMinigameStart(Action<MinigameSession, UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestMinigameStart(onSuccess, onFailure);

    public void RequestMinigameAdBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        _client.RequestMinigameAdBonus(onSuccess, onFailure);
}
