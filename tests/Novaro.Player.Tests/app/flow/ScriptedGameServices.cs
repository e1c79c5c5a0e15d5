/*
 * Answers the flow's server calls from dictionaries and counters, so a test can script replies and
 * inspect what was asked. Nearly every operation goes through Answer, which logs the call at once
 * and a frame later picks one outcome: maintenance, forced update, scripted failure or success.
 * State changes happen inside the success callback, so a failed or held call changes nothing.
 * Saves are copied on the way in and out, and statuses on the way out, which keeps the flow from
 * sharing objects with the server's state. GetLocalProducts is the exception: it answers
 * immediately from the list that LoadGameProgress or a purchase last built.
 */
using System.Collections;
using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Resources;
using Novaro.Player.Server;
using StoryDrama = Novaro.Player.Engine.DramaData;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>
/// A game server in memory for the flow: one user with currencies, a saved position per episode and the
/// story's paid choices, with the rules the flow relies on (a ticket to open the next chapter or restart a
/// later one, rubies for the first close of a chapter, owned choices never charged twice). Every answer
/// comes one frame later, as a real reply would; operations can fail once, or be held until released.
/// </summary>
internal sealed class ScriptedGameServices : IGameServices
{
    private readonly Dictionary<string, SaveData> _progress = new(StringComparer.Ordinal);
    private readonly HashSet<string> _closed = new(StringComparer.Ordinal);
    /// <summary>
    /// Failures still to come, per operation. Each failing call takes one off, and an entry at zero
    /// stays but has no effect.
    /// </summary>
    private readonly Dictionary<string, int> _failOnce = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    /// <summary>
    /// Answers that came due while their operation was held, in the order they came due.
    /// </summary>
    private readonly List<(string Op, Action Answer)> _pending = [];
    private Action<int, string?, string?>? _maintenance;
    private Action? _forceUpdate;
    /// <summary>
    /// Null until the first DownloadI18N succeeds, so GetTranslations has nothing to offer before
    /// that.
    /// </summary>
    private IReadOnlyDictionary<string, string?>? _cachedTranslations;
    /// <summary>
    /// Null means the list is unknown, which GetLocalProducts reports as a failure; an empty list
    /// would be a success.
    /// </summary>
    private IReadOnlyList<LocalProduct>? _products;

    public ScriptedGameServices(StoryDrama drama, IReadOnlyList<ResourceEntry> resources)
    {
        Drama = drama;
        Resources = resources;
    }

    public StoryDrama Drama { get; }

    public IReadOnlyList<ResourceEntry> Resources { get; set; }

    public List<string> Languages { get; } = ["English", "Deutsch", "日本語"];

    public string? Language { get; private set; }

    public bool LoggedIn { get; private set; }

    public string? Nickname { get; set; }

    /// <summary>
    /// The server's own balance, which tests change directly. The flow doesn't see a change until a
    /// reply brings it a new copy.
    /// </summary>
    public UserStatus Status { get; } = new() { userId = "user-1", ruby = 20, ticket = 5, point = 0 };

    public Dictionary<string, int> Owned { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, (int Ruby, int Ticket)> Prices { get; } = new(StringComparer.Ordinal) { ["lighthouse_lantern"] = (10, 0) };

    /// <summary>Every operation called, in order, with its main argument.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Matches the bare name or the name followed by a space, so an operation whose name merely
    /// begins with the same letters isn't counted. "EndChapter ep1-ch1" counts for "EndChapter".
    /// </summary>
    public int Count(string op) => Calls.Count(c => c == op || c.StartsWith(op + " ", StringComparison.Ordinal));

    /// <summary>
    /// Hands out the stored object itself, not a copy, or null when the episode has no saved
    /// position yet.
    /// </summary>
    public SaveData? Saved(string episodeId) => _progress.GetValueOrDefault(episodeId);

    /// <summary>Store transactions credited, as a store tells its game server: each one once.</summary>
    public HashSet<string> Credited { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Used as the store's delivery hook. The set's Add returns false for a transaction seen
    /// before, so delivering it again after a restart adds nothing. The 12 rubies equal the 10 plus
    /// 2 bonus that GetShopProducts lists for ruby_small; the product id isn't looked at.
    /// </summary>
    public void Deliver(string transaction, string productId)
    {
        if (Credited.Add(transaction))
            Status.ruby += 12;
    }

    /// <summary>Puts a save point on the server, as an earlier session would have left it.</summary>
    public void SetProgress(SaveData save) => _progress[save.episodeId!] = Copy(save);

    /// <summary>The story the login hands over; the package's own by default.</summary>
    public StoryDrama? LoginDrama { get; set; }

    /// <summary>The next call of <paramref name="op"/> fails with "op failed" (more calls with <paramref name="times"/>).</summary>
    public void FailNext(string op, int times = 1) => _failOnce[op] = times;

    /// <summary>Answers of <paramref name="op"/> wait for <see cref="Release"/>.</summary>
    public void Hold(string op) => _held.Add(op);

    /// <summary>
    /// The hold is lifted first, so a call whose frame hasn't come yet runs directly. The matching
    /// answers are copied to a list because the loop takes them out of _pending. Each leaves the
    /// queue before it runs, so an answer that triggers another Release can't run twice.
    /// </summary>
    public void Release(string op)
    {
        _held.Remove(op);
        foreach (var (o, answer) in _pending.Where(p => p.Op == op).ToList())
        {
            _pending.RemoveAll(p => p.Answer == answer);
            answer();
        }
    }

    /// <summary>Raises the maintenance notice on the next reply of any operation.</summary>
    public (int Till, string? Link, string? LinkRu)? Maintenance { get; set; }

    /// <summary>
    /// Stays on until a test clears it, and takes effect only while a force-update handler is
    /// registered.
    /// </summary>
    public bool ForceUpdate { get; set; }

    /// <summary>
    /// The call is logged before any waiting, so Count rises even when the answer is held or fails.
    /// The outcome is chosen when the answer runs, not when the call is made: a FailNext set in
    /// between still applies.
    /// </summary>
    private void Answer(string op, string? argument, Action<string> onFailure, Action onSuccess)
    {
        Calls.Add(argument is null ? op : op + " " + argument);
        void Run()
        {
            // Maintenance and the forced update come before the failure check and end the call
            // without either callback. They also leave the failure count untouched for a later
            // call.
            if (Maintenance is { } m && _maintenance is { } onMaintenance)
            {
                onMaintenance(m.Till, m.Link, m.LinkRu);
                return;
            }
            if (ForceUpdate && _forceUpdate is { } onForce)
            {
                onForce();
                return;
            }
            if (_failOnce.TryGetValue(op, out var times) && times > 0)
            {
                _failOnce[op] = times - 1;
                onFailure(op + " failed");
                return;
            }
            onSuccess();
        }
        // Checks the hold only when the frame has passed, so Hold also catches a call that was
        // already made but not yet answered.
        void Later()
        {
            if (_held.Contains(op))
                _pending.Add((op, Run));
            else
                Run();
        }
        RoutineRunner.Run(NextFrame(Later));
    }

    private static IEnumerator NextFrame(Action action)
    {
        // Yields before acting, so the callback doesn't run inside the caller's own call and the
        // caller can finish its setup first.
        yield return null;
        action();
    }

    /// <summary>
    /// A snapshot for replies: later changes to Status don't reach a status the flow already holds.
    /// The language comes from SetLanguage's value, not from Status.
    /// </summary>
    private UserStatus CopyStatus() => new()
    {
        userId = Status.userId, language = Language, ruby = Status.ruby, ticket = Status.ticket, point = Status.point,
        freeTicketTime = Status.freeTicketTime, videoBonusTime = Status.videoBonusTime,
    };

    /// <summary>
    /// Copies the dictionaries too, since sharing them would let play after a save alter the stored
    /// one. Null stays null rather than becoming an empty dictionary.
    /// </summary>
    private static SaveData Copy(SaveData s) => new()
    {
        nickName = s.nickName, episodeId = s.episodeId, chapterId = s.chapterId, commandId = s.commandId,
        variables = s.variables is null ? null : new Dictionary<string, string>(s.variables, StringComparer.Ordinal),
        variablesInit = s.variablesInit is null ? null : new Dictionary<string, string>(s.variablesInit, StringComparer.Ordinal),
    };

    /// <summary>
    /// Searches by chapter id across the episodes and returns null when none has it. Callers assume
    /// a match, so an unknown chapter id throws there.
    /// </summary>
    private StoryDrama.Episode? EpisodeOf(string? chapterId) =>
        Drama.episodes!.FirstOrDefault(e => e.chapters!.Any(c => c.id == chapterId));

    /// <summary>
    /// A chapter's beginning is a save with no command id and no variables, carrying only the
    /// current nickname.
    /// </summary>
    private SaveData StartOf(string? episodeId, string? chapterId) => new()
    {
        nickName = Nickname, episodeId = episodeId, chapterId = chapterId, commandId = null,
    };

    /// <summary>
    /// Joins prices with owned amounts at this moment. The result doesn't follow Owned afterwards,
    /// so a change there shows only once the list is built again.
    /// </summary>
    private List<LocalProduct> ProductList() =>
        [.. Prices.Select(p => new LocalProduct { id = p.Key, rubyPrice = p.Value.Ruby, ticketPrice = p.Value.Ticket, amount = Owned.GetValueOrDefault(p.Key) })];

    // ---- IGameServices ----

    public void OnMaintenance(Action<int, string?, string?>? handler) => _maintenance = handler;

    public void OnForceUpdate(Action? handler) => _forceUpdate = handler;

    public IReadOnlyDictionary<string, string?>? GetTranslations() => _cachedTranslations;

    public void DownloadLanguageList(Action<IReadOnlyList<string>> onSuccess, Action<string> onFailure) =>
        Answer("DownloadLanguageList", null, onFailure, () => onSuccess([.. Languages]));

    /// <summary>
    /// The language is stored only on success, so a failed call leaves the earlier one in place.
    /// </summary>
    public void SetLanguage(string language, Action onSuccess, Action<string> onFailure) =>
        Answer("SetLanguage", language, onFailure, () =>
        {
            Language = language;
            onSuccess();
        });

    public void DownloadI18N(Action<IReadOnlyDictionary<string, string?>> onSuccess, Action<string> onFailure) =>
        Answer("DownloadI18N", null, onFailure, () =>
        {
            var table = Novaro.Player.UI.Text.EnglishTexts.Load();
            // Puts the chosen language into the otherwise English table, so the loaded table can
            // be told apart by language.
            table["TEST_LANGUAGE"] = Language;
            _cachedTranslations = table;
            onSuccess(table);
        });

    /// <summary>
    /// LoginDrama replaces only the story handed to the flow. The progress and chapter operations
    /// still look up episodes in Drama, so ids used later must exist there.
    /// </summary>
    public void Login(string? userName, string packageName, string? referrer, Action<LoginResult> onSuccess, Action<string> onFailure) =>
        Answer("Login", packageName, onFailure, () =>
        {
            LoggedIn = true;
            onSuccess(new LoginResult(LoginDrama ?? Drama, new ServerConstants { maxNameSize = 10 }, new LoginData(), CopyStatus()));
        });

    public void DownloadResourcesList(Action<IReadOnlyList<ResourceEntry>> onSuccess, Action<string> onFailure) =>
        Answer("DownloadResourcesList", null, onFailure, () => onSuccess(Resources));

    public void GetSocialUrls(Action<SocialUrls> onSuccess, Action<string> onFailure) =>
        Answer("GetSocialUrls", null, onFailure, () => onSuccess(new SocialUrls()));

    public void GetAdBanners(Action<IReadOnlyList<AdBanner>?> onSuccess, Action<string> onFailure) =>
        Answer("GetAdBanners", null, onFailure, () => onSuccess(null));

    public void GetUserStatus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("GetUserStatus", null, onFailure, () => onSuccess(CopyStatus()));

    /// <summary>
    /// Without a stored save the reply is the start of the episode's first chapter, but that start
    /// isn't stored, so Saved stays null until something is written. The product list is rebuilt
    /// here, which is what makes GetLocalProducts able to answer.
    /// </summary>
    public void LoadGameProgress(string? episodeId, Action<SaveData> onSuccess, Action<string> onFailure) =>
        Answer("LoadGameProgress", episodeId, onFailure, () =>
        {
            var episode = Drama.episodes!.First(e => e.id == episodeId);
            var save = _progress.GetValueOrDefault(episodeId!) ?? StartOf(episodeId, episode.chapters![0].id);
            _products = ProductList();
            onSuccess(Copy(save));
        });

    public void SaveGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure)
    {
        // Copied when called, not when answered: the flow may go on changing its save during the
        // frame in between, and the server must keep what was sent.
        var sent = Copy(save);
        Answer("SaveGameProgress", save.commandId, onFailure, () =>
        {
            _progress[sent.episodeId!] = sent;
            Nickname = sent.nickName;
            onSuccess(Copy(sent));
        });
    }

    public void RequestTicketRefill(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestTicketRefill", null, onFailure, () =>
        {
            Status.ticket++;
            Status.freeTicketTime = 0;
            onSuccess(CopyStatus());
        });

    public void EndChapter(SaveData save, Action<ChapterReward, UserStatus> onSuccess, Action<string> onFailure)
    {
        var sent = Copy(save);
        Answer("EndChapter", save.chapterId, onFailure, () =>
        {
            _progress[sent.episodeId!] = sent;
            // Add is true only for a chapter not closed before, so the first close pays 2 rubies
            // (20 becomes 22) and a repeat pays 0. The position is stored either way.
            int ruby = _closed.Add(sent.chapterId!) ? 2 : 0;
            Status.ruby += ruby;
            onSuccess(new ChapterReward { ticket = 0, ruby = ruby }, CopyStatus());
        });
    }

    public void NextChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        var sent = Copy(save);
        Answer("NextChapter", save.chapterId, onFailure, () =>
        {
            // The balance is read when the answer runs. A refusal returns before the position or
            // the ticket count is touched.
            if (Status.ticket < 1)
            {
                onFailure("not enough tickets");
                return;
            }
            var episode = EpisodeOf(sent.chapterId)!;
            var index = Array.FindIndex(episode.chapters!, c => c.id == sent.chapterId);
            // The index is capped at the last chapter. In an episode of two, index 0 leads to 1,
            // and index 1 gives Min(2, 1) = 1, the same chapter from its start.
            var next = StartOf(episode.id, episode.chapters![Math.Min(index + 1, episode.chapters.Length - 1)].id);
            Status.ticket--;
            _progress[episode.id!] = next;
            onSuccess(Copy(next), CopyStatus());
        });
    }

    public void RestartChapter(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure)
    {
        var sent = Copy(save);
        Answer("RestartChapter", save.chapterId, onFailure, () =>
        {
            var episode = EpisodeOf(sent.chapterId)!;
            // The episode's first chapter restarts free; a later one takes a ticket.
            if (episode.chapters![0].id != sent.chapterId)
                Status.ticket--;
            var start = StartOf(episode.id, sent.chapterId);
            _progress[episode.id!] = start;
            onSuccess(Copy(start), CopyStatus());
        });
    }

    /// <summary>
    /// Goes back to the episode's first chapter and takes no ticket. The set of closed chapters is
    /// kept, so closing one of them again after a reset pays no rubies.
    /// </summary>
    public void ResetGameProgress(SaveData save, Action<SaveData> onSuccess, Action<string> onFailure)
    {
        var sent = Copy(save);
        Answer("ResetGameProgress", save.episodeId, onFailure, () =>
        {
            var episode = Drama.episodes!.First(e => e.id == sent.episodeId);
            var start = StartOf(episode.id, episode.chapters![0].id);
            _progress[episode.id!] = start;
            onSuccess(Copy(start));
        });
    }

    /// <summary>
    /// The episode is found from the target chapter, so a jump can cross into another episode. That
    /// episode's stored position is overwritten with the chapter's start, the others keep theirs,
    /// and no ticket is taken.
    /// </summary>
    public void JumpToChapter(string? chapterId, SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure) =>
        Answer("JumpToChapter", chapterId, onFailure, () =>
        {
            var episode = EpisodeOf(chapterId)!;
            var start = StartOf(episode.id, chapterId);
            _progress[episode.id!] = start;
            onSuccess(Copy(start), CopyStatus());
        });

    /// <summary>Answers at once from the list the last progress load brought; none before.</summary>
    public void GetLocalProducts(Action<IReadOnlyList<LocalProduct>> onSuccess, Action<string> onFailure)
    {
        // Bypasses Answer because it replies within the call, so holds, maintenance and forced
        // updates don't affect it. It therefore has to log itself and use up its scripted failures
        // here.
        Calls.Add("GetLocalProducts");
        if (_failOnce.TryGetValue("GetLocalProducts", out var times) && times > 0)
        {
            _failOnce["GetLocalProducts"] = times - 1;
            onFailure("Unable to get local products");
        }
        else if (_products is null)
            onFailure("Unable to get local products");
        else
            onSuccess(_products);
    }

    public void RequestLocalPurchase(string purchaseId, int count, Action<IReadOnlyList<LocalProduct>?, UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestLocalPurchase", purchaseId, onFailure, () =>
        {
            // The id must be in Prices; an unknown one throws rather than calling onFailure.
            var (ruby, ticket) = Prices[purchaseId];
            // An owned product skips the charge and still succeeds, so a resent request is
            // harmless. For a new one both balances are checked before either is reduced, so a
            // refusal takes nothing: 20 rubies at a price of 10 leave 10.
            if (Owned.GetValueOrDefault(purchaseId) < 1)
            {
                if (Status.ruby < ruby || Status.ticket < ticket)
                {
                    onFailure("the balance does not cover " + purchaseId);
                    return;
                }
                Status.ruby -= ruby;
                Status.ticket -= ticket;
                Owned[purchaseId] = 1;
            }
            // Rebuilt so that the reply and later GetLocalProducts calls show the new owned amount
            // without another progress load.
            _products = ProductList();
            onSuccess(_products, CopyStatus());
        });

    public void GetShopProducts(Action<IReadOnlyList<ShopProduct>?, IReadOnlyList<ExchangeOffer>?> onSuccess, Action<string> onFailure) =>
        Answer("GetShopProducts", null, onFailure, () => onSuccess([new ShopProduct { productId = "ruby_small", currency = CurrencyKind.Ruby, amount = 10, bonus = 2 }], [new ExchangeOffer { id = "1", currency = CurrencyKind.Ticket, amount = 1, cost = 50, costCurrency = CurrencyKind.Point }]));

    /// <summary>
    /// Reports success with the balance unchanged; the offer's cost and amount aren't applied.
    /// </summary>
    public void RequestExchange(string offerId, Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestExchange", offerId, onFailure, () => onSuccess(CopyStatus()));

    public void RequestVideoBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestVideoBonus", null, onFailure, () => onSuccess(CopyStatus()));

    public void RequestMinigameStart(Action<MinigameSession, UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestMinigameStart", null, onFailure, () => onSuccess(new MinigameSession { points = 10, symbol = "seven" }, CopyStatus()));

    public void RequestMinigameAdBonus(Action<UserStatus> onSuccess, Action<string> onFailure) =>
        Answer("RequestMinigameAdBonus", null, onFailure, () => onSuccess(CopyStatus()));
}
