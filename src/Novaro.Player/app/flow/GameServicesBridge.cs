/*
 * Serves the app flow by forwarding some calls to the client and building the rest from requests
 * on its Api, turning saves into snapshots and stored records back into saves. Chapter positions
 * are looked up in the client's current drama, so a login has to bring the story before progress
 * can be loaded or saved. LoadGameProgress comes next: it sets the save counter and the
 * paid-choice list that later calls rely on. Moves to another chapter go through SaveGameProgress,
 * so the flow receives the new save only once the server has accepted it.
 */
using System.Text;
using System.Text.Json;
using Novaro.Player.Codecs;
using Novaro.Player.Server;
using Novaro.Player.Server.Pipeline;
using Novaro.Runtime.Logging;
using StoryDrama = Novaro.Player.Engine.DramaData;

namespace Novaro.Player.App.Flow;

/// <summary>
/// The flow's server over <see cref="GameServicesClient"/>: languages, login, the story's resources,
/// banners, links and the user status go to the client as they are. The client does not carry progress,
/// the chapter flow, paid choices, the shop or the bonuses yet, so these are made here from its request
/// pipeline: positions by story order (the server's episode id taken as the episode's position), one save
/// slot, the save as the JSON text of its members, and the paid-choice list as the last progress load
/// brought it. The shop has no rows from here.
/// </summary>
public sealed class GameServicesBridge : IGameServices
{
    /// <summary>
    /// Written into snapshots and used to pick the record on loading, so changing it would leave
    /// progress stored under the old slot unfound.
    /// </summary>
    public const int SaveSlot = 1;

    /// <summary>The longest save text read back; the server keeps no more.</summary>
    public const int MaxDataLength = 512 * 1024;

    private readonly GameServicesClient _client;
    /// <summary>
    /// Number of the last snapshot made. LoadGameProgress sets it from the stored record, and
    /// Snapshot raises it before use, so after a record numbered 7 the next save is number 8.
    /// </summary>
    private int _saveCounter;
    /// <summary>
    /// Null until a progress load brings a list, which GetLocalProducts reports as a failure; an
    /// empty list is a valid answer.
    /// </summary>
    private List<LocalProduct>? _products;
    /// <summary>
    /// Null means not fetched yet, so WithLanguages will ask for it; an empty list means the server
    /// answered without one and is not asked again.
    /// </summary>
    private List<LanguageRecord>? _languages;

    public GameServicesBridge(GameServicesClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
    }

    public GameServicesClient Client => _client;

    private ServerApi Api => _client.Api;

    /// <summary>
    /// Read from the client at each use, so positions follow its current story; null while it has
    /// none.
    /// </summary>
    private StoryDrama? Drama => _client.CurrentDrama?.drama;

    // ---- the client's own operations ----

    public void OnMaintenance(Action<int, string?, string?>? handler) =>
        _client.OnMaintenance(handler is null ? null : (till, link, linkRu) => handler(till, link, linkRu));

    public void OnForceUpdate(Action? handler) => _client.OnForceUpdate(handler);

    public IReadOnlyDictionary<string, string?>? GetTranslations() =>
        _client.GetTranslations() is { } table ? table.ToDictionary(p => p.Key, p => (string?)p.Value) : null;

    public void DownloadLanguageList(Action<IReadOnlyList<string>> onSuccess, Action<string> onFailure) =>
        _client.DownloadLanguageList(list => onSuccess([.. list.Where(l => !string.IsNullOrEmpty(l)).Select(l => l!)]), onFailure);

    public void SetLanguage(string language, Action onSuccess, Action<string> onFailure) => _client.SetLanguage(language, onSuccess, onFailure);

    public void DownloadI18N(Action<IReadOnlyDictionary<string, string?>> onSuccess, Action<string> onFailure) =>
        _client.DownloadI18N(table => onSuccess(table.ToDictionary(p => p.Key, p => (string?)p.Value)), onFailure);

    public void Login(string? userName, string packageName, string? referrer, Action<LoginResult> onSuccess, Action<string> onFailure) =>
        _client.Login(userName, packageName, referrer, (drama, constants, loginData, status) =>
        {
            // Cleared before the callback, so a progress load started from inside onSuccess
            // already fetches the new login's list.
            _languages = null;
            onSuccess(new LoginResult(drama, constants, loginData, status));
        }, onFailure);

    public void DownloadResourcesList(Action<IReadOnlyList<ResourceEntry>> onSuccess, Action<string> onFailure) =>
        _client.DownloadResourcesList(list => onSuccess(list), onFailure);

    public void GetSocialUrls(Action<SocialUrls> onSuccess, Action<string> onFailure) => _client.GetSocialUrls(onSuccess, onFailure);

    public void GetAdBanners(Action<IReadOnlyList<AdBanner>?> onSuccess, Action<string> onFailure) =>
        _client.GetAdBanners(list => onSuccess(list), onFailure);

    public void GetUserStatus(Action<UserStatus> onSuccess, Action<string> onFailure) => _client.GetUserStatus(onSuccess, onFailure);

    // ---- positions ----

    private (int Episode, int Chapter) Find(string? chapterId)
    {
        // A missing story or chapter array counts as empty. Null entries are passed over but still
        // take up their index, so the positions of later chapters do not shift.
        var episodes = Drama?.episodes ?? [];
        for (int e = 0; e < episodes.Length; e++)
        {
            var chapters = episodes[e]?.chapters ?? [];
            for (int c = 0; c < chapters.Length; c++)
            {
                // The first match in story order wins if an id occurs twice. The result is
                // zero-based, unlike that of Position.
                if (chapters[c] is { } chapter && chapter.id == chapterId)
                    return (e, c);
            }
        }
        return (-1, -1);
    }

    /// <summary>(story id, chapter id): one-based positions; (0, 0) for a chapter the story lacks.</summary>
    private (int Story, int Chapter) Position(string? chapterId)
    {
        // The third chapter of the second episode is (1, 2) from Find and becomes (2, 3) here.
        // Real positions start at 1, which leaves 0 free to mean not found.
        var (e, c) = Find(chapterId);
        return e < 0 ? (0, 0) : (e + 1, c + 1);
    }

    private int ServerEpisode(string? chapterId) => Position(chapterId).Story;

    /// <summary>
    /// Takes zero-based indexes and answers null for anything out of range, so callers can pass c +
    /// 1 or a record's storyId - 1 unchecked: a storyId of 0 gives -1 and null.
    /// </summary>
    private StoryDrama.Chapter? ChapterAt(int episode, int chapter)
    {
        var episodes = Drama?.episodes;
        if (episodes is null || episode < 0 || episode >= episodes.Length)
            return null;
        var chapters = episodes[episode]?.chapters;
        return chapters is null || chapter < 0 || chapter >= chapters.Length ? null : chapters[chapter];
    }

    /// <summary>
    /// Each call uses up a save number, even if the request then fails, so make one snapshot per
    /// request.
    /// </summary>
    private ProgressSnapshot Snapshot(SaveData save)
    {
        var (story, chapter) = Position(save.chapterId);
        // The episode's position fills both episodeId and storyId: chapter 3 of episode 2 gives 2,
        // 2 and 3. The commandId here is the save counter; the save's own commandId travels only
        // inside the data text.
        return new ProgressSnapshot
        {
            dramaId = _client.DramaId,
            episodeId = story,
            storyId = story,
            chapterId = chapter,
            commandId = ++_saveCounter,
            saveSlot = SaveSlot,
            data = DataText(save),
        };
    }

    /// <summary>
    /// Gives a save its own map, so later changes to one save's variables do not reach another.
    /// Null stays null, and keys are case-sensitive.
    /// </summary>
    private static Dictionary<string, string>? CopyOf(Dictionary<string, string>? map) =>
        map is null ? null : new Dictionary<string, string>(map, StringComparer.Ordinal);

    private UserStatus? Status(UserStatusRecord? record) => record is null ? null : _client.ConvertUserStatus(record);

    // ---- progress ----

    public void LoadGameProgress(string? episodeId, Action<SaveData> onSuccess, Action<string> onFailure)
    {
        var drama = Drama;
        if (drama?.episodes is not { Length: > 0 } episodes)
        {
            onFailure("Unable to load game progress: drama data is not loaded");
            return;
        }
        // An unknown or null episode id falls back to the story's first episode.
        var episode = episodes.FirstOrDefault(e => e?.id == episodeId) ?? episodes[0];
        var first = episode.chapters?.FirstOrDefault();
        // The request names the episode's first chapter, whichever chapter the player has reached;
        // the stored record tells the real one.
        var (story, chapter) = Position(first?.id);
        WithLanguages(() => Api.RequestLoadProgress(_client.DramaId, story, chapter, SaveSlot, reply =>
        {
            var nickname = reply?.nicknames?.FirstOrDefault(n => n?.dramaId == _client.DramaId)?.nickname;
            // Stays null when the list is missing or the current language is not in it; the search
            // below then accepts a record of any language.
            var languageId = _languages?.FirstOrDefault(l => l?.title == _client.CurrentLanguage)?.id;
            // Matched by episode but not by chapter, because the record's own chapter says where
            // the player stopped.
            var saved = reply?.savedProgress?.FirstOrDefault(r => r is not null && r.dramaId == _client.DramaId && r.episodeId == story
                && r.saveSlot == SaveSlot && (languageId is null || r.languageId == languageId));
            // Numbering goes on from the stored record, or starts again so that the first save is
            // number 1.
            _saveCounter = saved?.commandId ?? 0;
            var save = saved is null ? null : FromRecord(saved, nickname);
            // Reached when there is no record, or when neither its text nor its position gives a
            // chapter; play then starts at the episode's first chapter.
            save ??= new SaveData { nickName = nickname, episodeId = episode.id, chapterId = first?.id, commandId = null, variables = null };
            // Rows without a key are dropped, since a LocalProduct needs one. A reply without a
            // list clears the earlier one.
            _products = reply?.localProducts is { } list ? [.. list.Where(p => p?.key is not null).Select(p => new LocalProduct(p.key!, p.rubyPrice, p.ticketPrice, p.amount))] : null;
            onSuccess(save);
        }, onFailure));
    }

    /// <summary>The language list, fetched once per login: saved records are told apart by the language's id.</summary>
    private void WithLanguages(Action then)
    {
        if (_languages is not null)
        {
            then();
            return;
        }
        // A failed request still runs the continuation, so progress loads without the language
        // filter; the list stays null and the next load asks again.
        Api.RequestLanguageList(_client.PackageName, reply =>
        {
            _languages = reply?.languages ?? [];
            then();
        }, _ => then());
    }

    private SaveData? FromRecord(SavedProgressRecord record, string? nickname)
    {
        var save = ReadDataText(record.data);
        // The text is used only if it names both an episode and a chapter; otherwise the save is
        // rebuilt from the record's position below.
        if (save is { episodeId: { Length: > 0 }, chapterId: { Length: > 0 } })
        {
            // When text and record disagree, the record's position wins if the story has it. With
            // the text at (1, 2) and the record at (1, 3), the save moves to the third chapter and
            // keeps its variables. A record position outside the story leaves the text's chapter
            // in place.
            if (Position(save.chapterId) != (record.storyId, record.chapterId)
                && ChapterAt(record.storyId - 1, record.chapterId - 1) is { } moved)
            {
                // The null-forgiving marks hold because ChapterAt found a chapter at this index,
                // which proves that the drama and this episode exist.
                save.episodeId = Drama!.episodes![record.storyId - 1].id;
                save.chapterId = moved.id;
                // The command belonged to the chapter the text named, so it is dropped with it and
                // the new chapter starts from its beginning.
                save.commandId = null;
            }
            return save;
        }
        // Null sends LoadGameProgress on to its fresh save.
        if (ChapterAt(record.storyId - 1, record.chapterId - 1) is not { } at)
            return null;
        return new SaveData
        {
            nickName = nickname,
            episodeId = Drama!.episodes![record.storyId - 1].id,
            chapterId = at.id,
            commandId = null,
            variables = new Dictionary<string, string>(StringComparer.Ordinal),
            variablesInit = new Dictionary<string, string>(StringComparer.Ordinal),
        };
    }

    public void SaveGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure)
    {
        // Without the story, Snapshot would find no chapter and send position (0, 0).
        if (Drama is null)
        {
            onFailure("Unable to save game progress: drama data is not loaded");
            return;
        }
        // The reply's content is not used: the caller gets back the same save object it passed in.
        Api.RequestSaveProgress(Snapshot(save), save.nickName, 1f, 1f, _ => onSuccess(save), onFailure);
    }

    public void RequestTicketRefill(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestTicketRefill(reply => Answer(reply?.userStatus, onSuccess, onFailure), onFailure);

    public void RequestVideoBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestVideoBonus(reply => Answer(reply?.userStatus, onSuccess, onFailure), onFailure);

    /// <summary>
    /// Turns a reply without a user status into a failure, even though the request itself went
    /// through, because these callbacks promise a status.
    /// </summary>
    private void Answer(UserStatusRecord? record, Action<UserStatus> onSuccess, Action<string> onFailure)
    {
        if (Status(record) is { } status)
            onSuccess(status);
        else
            onFailure(GameServicesClient.NoUserStatusError);
    }

    // ---- chapter flow ----

    public void EndChapter(SaveData save, Action<ChapterReward, UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestEndChapter(Snapshot(save), reply =>
        {
            // A reply without a bonus counts as a reward of 0 tickets and 0 rubies.
            var bonus = reply?.endChapter?.bonus;
            Answer(reply?.userStatus, status => onSuccess(new ChapterReward(bonus?.ticket ?? 0, bonus?.ruby ?? 0), status), onFailure);
        }, onFailure);

    public void NextChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        // Looks only within the same episode, so its last chapter ends in the failure below. An
        // unknown chapter gives (-1, -1), and ChapterAt then answers null too.
        var (e, c) = Find(save.chapterId);
        if (ChapterAt(e, c + 1) is not { } next)
        {
            onFailure("Chapter after " + save.chapterId + " not found");
            return;
        }
        var (story, chapter) = Position(next.id);
        // Only the user status is taken from this reply; any progress it holds is ignored, and the
        // new save is built from the current one.
        Api.RequestLoadProgress(_client.DramaId, story, chapter, SaveSlot, reply =>
        {
            // The variables reached so far become the next chapter's starting values. They are
            // copied twice so that play changes only variables, while variablesInit stays as it
            // was for a restart.
            var moved = new SaveData
            {
                nickName = save.nickName, episodeId = save.episodeId, chapterId = next.id, commandId = null,
                variablesInit = CopyOf(save.variables), variables = CopyOf(save.variables),
            };
            // The status may be null here, as the callback allows it; a reply without one does not
            // fail the move.
            SaveGameProgress(moved, s => onSuccess(s, Status(reply?.userStatus)), onFailure);
        }, onFailure);
    }

    public void JumpToChapter(string? chapterId, SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        // Checked before the request because MoveTo indexes the episodes with Find's result, and
        // -1 would throw.
        if (Find(chapterId).Episode < 0)
        {
            onFailure("Chapter " + chapterId + " not found");
            return;
        }
        var (story, chapter) = Position(chapterId);
        Api.RequestJumpToChapter(_client.DramaId, story, chapter, SaveSlot,
            reply => MoveTo(chapterId, save, Status(reply?.userStatus), onSuccess, onFailure), onFailure);
    }

    /// <summary>The save at the start of <paramref name="chapterId"/> with the variables it began with, stored first.</summary>
    private void MoveTo(string? chapterId, SaveData save, UserStatus? status, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        // The episode is found from the chapter, so a jump into another episode changes episodeId
        // as well. With a story loaded, the chapter must be in it.
        var episode = Drama?.episodes?[Find(chapterId).Episode];
        var moved = new SaveData
        {
            nickName = save.nickName, episodeId = episode?.id ?? save.episodeId, chapterId = chapterId, commandId = null,
            variables = CopyOf(save.variablesInit), variablesInit = CopyOf(save.variablesInit),
        };
        SaveGameProgress(moved, s => onSuccess(s, status), onFailure);
    }

    public void RestartChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        var (story, chapter) = Position(save.chapterId);
        Api.RequestRestartChapter(_client.DramaId, story, chapter, SaveSlot,
            reply => MoveTo(save.chapterId, save, Status(reply?.userStatus), onSuccess, onFailure),
            error =>
            {
                // Find is zero-based, so (0, 0) is the story's very first chapter, not the miss it
                // means in Position. If the server refuses to restart that chapter, a reset leads
                // to the same place, with no variables and no status; elsewhere the error is
                // passed on.
                if (Find(save.chapterId) == (0, 0))
                    ResetGameProgress(save, s => onSuccess(s, null), onFailure);
                else
                    onFailure(error);
            });
    }

    public void ResetGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure) =>
        Api.RequestResetProgress(_client.DramaId, ServerEpisode(save.chapterId), SaveSlot, _ =>
        {
            // The server resets by episode, so the new save goes to the first chapter of the
            // save's episode, not to the chapter it was in. It keeps the nickname and is not
            // stored from here.
            var episode = Drama?.episodes?.FirstOrDefault(e => e?.id == save.episodeId);
            onSuccess(new SaveData
            {
                nickName = save.nickName, episodeId = save.episodeId, chapterId = episode?.chapters?.FirstOrDefault()?.id,
                commandId = null, variables = null,
            });
        }, onFailure);

    // ---- paid choices, shop ----

    public void GetLocalProducts(Action<IReadOnlyList<LocalProduct>> onSuccess, Action<string> onFailure)
    {
        // Sends no request: the list comes from the last progress load or purchase, so this fails
        // until one of them has brought it.
        if (_products is null)
            onFailure("Unable to get local products");
        else
            onSuccess(_products);
    }

    public void RequestLocalPurchase(string purchaseId, int count, Action<IReadOnlyList<LocalProduct>, UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestLocalPurchase(purchaseId, count, _client.DramaId, 0, 0, reply =>
        {
            // A purchase reply without a list keeps the earlier one. The list is replaced before
            // the status is checked, so it stays updated even if Answer then reports a failure.
            if (reply?.localProducts is { } list)
                _products = [.. list.Where(p => p?.key is not null).Select(p => new LocalProduct(p.key!, p.rubyPrice, p.ticketPrice, p.amount))];
            Answer(reply?.userStatus, status => onSuccess(_products ?? [], status), onFailure);
        }, onFailure);

    /// <summary>
    /// Answers within the call, so onSuccess runs before this method returns.
    /// </summary>
    public void GetShopProducts(Action<IReadOnlyList<ShopProduct>, IReadOnlyList<ExchangeOffer>> onSuccess, Action<string> onFailure) =>
        onSuccess([], []);

    public void RequestExchange(string offerId, Action<UserStatus> onSuccess, Action<string> onFailure) =>
        onFailure("exchange offers are not available");

    public void RequestMinigameStart(Action<MinigameSession, UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestMinigameStart(reply =>
        {
            if (reply?.spin is not { } spin)
            {
                onFailure(GameServicesClient.InvalidResponseError);
                return;
            }
            // Negative points become 0. The symbol is drawn once and kept in the session, because
            // Symbol may answer differently when asked again for the same prize.
            var session = new MinigameSession(Math.Max(0, spin.point), Symbol(spin.prize), spin.ad, spin.isAvailable, spin.availableAt);
            Answer(reply.userStatus, status => onSuccess(session, status), onFailure);
        }, onFailure);

    public void RequestMinigameAdBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Api.RequestMinigameAdBonus(reply => Answer(reply?.userStatus, onSuccess, onFailure), onFailure);

    /// <summary>The reel symbol of a prize code; where two are listed, one of them at random.</summary>
    public static string? Symbol(int prize) => prize switch
    {
        1 => Random.Shared.Next(2) == 0 ? "cherry" : "heart",
        2 => Random.Shared.Next(2) == 0 ? "lemon" : "rabbit",
        3 => "Orvelle",
        4 => Random.Shared.Next(2) == 0 ? "kun" : "chan",
        5 => "seven",
        _ => null,
    };

    // ---- the save's text ----

    /// <summary>The save's members as JSON, in their stored order.</summary>
    public static string DataText(SaveData save)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer earlier would
        // miss text still held in the writer.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // ReadDataText looks the members up by these exact names, so a renamed one would read
            // back as null from progress already stored. A null string is written as JSON null and
            // reads back as null.
            json.WriteString("nickName", save.nickName);
            json.WriteString("episodeId", save.episodeId);
            json.WriteString("chapterId", save.chapterId);
            json.WriteString("commandId", save.commandId);
            WriteMap(json, "variables", save.variables);
            WriteMap(json, "variablesInit", save.variablesInit);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteMap(Utf8JsonWriter json, string name, Dictionary<string, string>? map)
    {
        // Null and empty maps stay distinct: null is written as null, an empty map as {}, and Map
        // reads each back as it was.
        if (map is null)
        {
            json.WriteNull(name);
            return;
        }
        json.WriteStartObject(name);
        foreach (var (key, value) in map)
            json.WriteString(key, value);
        json.WriteEndObject();
    }

    /// <summary>The save a data text holds; null for a text that is empty, too long or not such an object.</summary>
    public static SaveData? ReadDataText(string? text)
    {
        // The limit counts characters, not bytes: a text of 524288 is still read, one more is
        // refused.
        if (string.IsNullOrEmpty(text) || text.Length > MaxDataLength)
            return null;
        try
        {
            // A save needs two levels, the object and the maps in it. Nesting beyond four makes
            // the parser throw, and the catch below turns that into null.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return new SaveData
            {
                nickName = Text(root, "nickName"),
                episodeId = Text(root, "episodeId"),
                chapterId = Text(root, "chapterId"),
                commandId = Text(root, "commandId"),
                variables = Map(root, "variables"),
                variablesInit = Map(root, "variablesInit"),
            };
        }
        catch (JsonException e)
        {
            // A damaged text does not stop the load: FromRecord goes on with the record's
            // position.
            Log.Warning("A saved progress text did not read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// No conversion is made: a missing member, a null or a number such as 5 all read as null.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static Dictionary<string, string>? Map(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Object)
            return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in value.EnumerateObject())
        {
            // Entries that are not strings are skipped rather than failing the whole save. If a
            // key occurs twice, the last value stays.
            if (entry.Value.ValueKind == JsonValueKind.String)
                map[entry.Name] = entry.Value.GetString()!;
        }
        return map;
    }
}
