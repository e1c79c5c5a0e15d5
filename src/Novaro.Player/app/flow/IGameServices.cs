using Novaro.Player.Server;
using StoryDrama = Novaro.Player.Engine.DramaData;

namespace Novaro.Player.App.Flow;

/// <summary>
/// The game-server operations the app flow and the story session call, each answering once on the main
/// thread through its success or its failure callback (an error text). The flow owns this view of the
/// server client, so it runs over whichever client answers it.
/// </summary>
public interface IGameServices
{
    // Notices raised by any reply

    void OnMaintenance(Action<int, string?, string?>? handler);

    void OnForceUpdate(Action? handler);

    // Languages

    /// <summary>The cached translation table of the current language; null when none is cached.</summary>
    IReadOnlyDictionary<string, string?>? GetTranslations();

    void DownloadLanguageList(Action<IReadOnlyList<string>> onSuccess, Action<string> onFailure);

    void SetLanguage(string language, Action onSuccess, Action<string> onFailure);

    void DownloadI18N(Action<IReadOnlyDictionary<string, string?>> onSuccess, Action<string> onFailure);

    // Login and story content

    void Login(string? userName, string packageName, string? referrer, Action<LoginResult> onSuccess, Action<string> onFailure);

    void DownloadResourcesList(Action<IReadOnlyList<ResourceEntry>> onSuccess, Action<string> onFailure);

    void GetSocialUrls(Action<SocialUrls> onSuccess, Action<string> onFailure);

    void GetAdBanners(Action<IReadOnlyList<AdBanner>?> onSuccess, Action<string> onFailure);

    // Status and progress

    void GetUserStatus(Action<UserStatus> onSuccess, Action<string> onFailure);

    void LoadGameProgress(string? episodeId, Action<SaveData> onSuccess, Action<string> onFailure);

    void SaveGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure);

    void RequestTicketRefill(Action<UserStatus> onSuccess, Action<string> onFailure);

    // Chapter flow

    void EndChapter(SaveData save, Action<ChapterReward, UserStatus> onSuccess, Action<string> onFailure);

    void NextChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure);

    void RestartChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure);

    void ResetGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure);

    void JumpToChapter(string? chapterId, SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure);

    // Paid choices, shop and bonuses

    /// <summary>The story's paid-choice products as last fetched; answers at once from what is kept.</summary>
    void GetLocalProducts(Action<IReadOnlyList<LocalProduct>> onSuccess, Action<string> onFailure);

    void RequestLocalPurchase(string purchaseId, int count, Action<IReadOnlyList<LocalProduct>?, UserStatus> onSuccess, Action<string> onFailure);

    void GetShopProducts(Action<IReadOnlyList<ShopProduct>?, IReadOnlyList<ExchangeOffer>?> onSuccess, Action<string> onFailure);

    void RequestExchange(string offerId, Action<UserStatus> onSuccess, Action<string> onFailure);

    void RequestVideoBonus(Action<UserStatus> onSuccess, Action<string> onFailure);

    void RequestMinigameStart(Action<MinigameSession, UserStatus> onSuccess, Action<string> onFailure);

    void RequestMinigameAdBonus(Action<UserStatus> onSuccess, Action<string> onFailure);
}


/// <summary>What a login gives the flow: the story, the server's constants, the login's data and the status.</summary>
public sealed record LoginResult(StoryDrama Drama, ServerConstants Constants, LoginData LoginData, UserStatus Status);
