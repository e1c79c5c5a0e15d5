using System.Globalization;
using Novaro.Player.App.Analytics;
using Novaro.Player.Engine;
using Novaro.Player.Server;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;
using StoryDrama = Novaro.Player.Engine.DramaData;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.App.Flow;

/// <summary>
/// Connects the story player to the rest of the app while a story is read: records the reader's position,
/// uploads after each choice, prices and sells paid choices, carries out chapter jumps, ends and restarts
/// through the game server, keeps the menu's button bar and counters in step with what is on screen, and
/// takes the back key while something in the story can be closed. One controller for the whole run;
/// <see cref="Init"/> starts each play. Main thread only.
/// </summary>
public sealed class StorySessionController
{
    public const string JapaneseLanguage = "日本語";

    /// <summary>Player settings: the legacy episode and chapter numbers last reported as completed.</summary>
    public const string LastEpisodeKey = "lreid";
    public const string LastChapterKey = "lrcid";

    private readonly AnalyticsManager? _analytics;
    private Play? _play;

    public StorySessionController(AnalyticsManager? analytics, GameUIPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        _analytics = analytics;
        Presenter = presenter;
    }

    public GameUIPresenter Presenter { get; }

    /// <summary>The play started by the last <see cref="Init"/>; null before.</summary>
    internal Play? Current => _play;

    /// <summary>The player settings the legacy numbers are kept in.</summary>
    public PlayerPrefs Prefs { get; set; } = PlayerPrefs.Current;

    public void SetLanguage(string? language) => Presenter.SetJpTextMode(language == JapaneseLanguage);

    public bool IsJpTextMode() => Presenter.IsJpTextMode();

    /// <summary>Starts a play: new state, and a new listener of the content module and the presenter in place of the old.</summary>
    public void Init(StoryDrama drama, Action uploadSave, Action playFromSave, IGameServices client, AppMenus ui,
        LocalSaveStore save, BacklogModule backlog, Action<UserStatus> updateUserStatus, Action<string, Action?> showNetworkError)
    {
        var play = new Play(this, drama, uploadSave, playFromSave, client, ui, save, backlog, updateUserStatus, showNetworkError);
        _play = play;
        ui.SetRubyHeaderVisible(false);
        ui.SetTicketHeaderVisible(false);
        ui.OnRestartConfirmed = play.RestartGame;
        play.FetchLocalProducts();
        play.UpdateHomeButtonVisible();
        ui.SetBackKeyHandler(play.OnBackKey);
        Content.SetListener(play);
        Presenter.Listener = play;
    }

    /// <summary>The chapter-end dialog; the story-list button first counts its click.</summary>
    public void ShowChapterEnd(bool restartFree, Action restart, Action @continue, Action storyList) =>
        Presenter.ShowChapterEnd(restartFree, restart, @continue, () =>
        {
            _analytics?.LogMetric("click", ["ch_end_url"]);
            storyList();
        });

    /// <summary>The episode- or story-end dialog; <paramref name="selectSeason"/> null hides the season button.</summary>
    public void ShowGameEnd(Action restartChapter, Action restartEpisode, Action? selectSeason, Action storyList) =>
        Presenter.ShowGameEnd(restartChapter, restartEpisode, selectSeason, () =>
        {
            _analytics?.LogMetric("click", ["dr_end_url"]);
            storyList();
        });

    /// <summary>
    /// One play's state and both listeners. Replaced by the next <see cref="Init"/>; a replaced play's late
    /// server answers still finish what they started, but nothing new reaches it from the story.
    /// </summary>
    internal sealed class Play : IContentListener, GameUIPresenterListener
    {
        private readonly StorySessionController _owner;
        private readonly StoryDrama _drama;
        private readonly Action _uploadSave;
        private readonly Action _playFromSave;
        private readonly IGameServices _client;
        private readonly AppMenus _ui;
        private readonly LocalSaveStore _save;
        private readonly BacklogModule _backlog;
        private readonly Action<UserStatus> _updateUserStatus;
        private readonly Action<string, Action?> _showNetworkError;
        private bool _textboxVisible, _choicesVisible, _chapterEndVisible, _backlogVisible;

        public Play(StorySessionController owner, StoryDrama drama, Action uploadSave, Action playFromSave, IGameServices client,
            AppMenus ui, LocalSaveStore save, BacklogModule backlog, Action<UserStatus> updateUserStatus, Action<string, Action?> showNetworkError)
        {
            _owner = owner;
            _drama = drama;
            _uploadSave = uploadSave;
            _playFromSave = playFromSave;
            _client = client;
            _ui = ui;
            _save = save;
            _backlog = backlog;
            _updateUserStatus = updateUserStatus;
            _showNetworkError = showNetworkError;
        }

        /// <summary>The story's paid-choice products; null while not known.</summary>
        public IReadOnlyList<LocalProduct>? LocalProducts { get; private set; }

        public bool ChapterEndVisible => _chapterEndVisible;

        private GameUIPresenter Presenter => _owner.Presenter;

        private AnalyticsManager? Analytics => _owner._analytics;

        private bool IsCurrent => ReferenceEquals(_owner._play, this);

        public void FetchLocalProducts()
        {
            LocalProducts = null;
            _client.GetLocalProducts(list =>
            {
                LocalProducts = list;
                UpdateVariables();
            }, error => Log.Error(string.IsNullOrEmpty(error) ? "Unable to get local products" : error));
        }

        /// <summary>Owned paid choices read "1" in the story's constants; entries are only ever set.</summary>
        private void UpdateVariables()
        {
            if (LocalProducts is not { } products)
                return;
            var constants = StoryEngine.GetConstants();
            foreach (var product in products)
            {
                if (product.amount >= 1 && product.id is { } id)
                    constants[id] = "1";
            }
        }

        /// <summary>
        /// The products were not known when a paid choice was picked: the reader sees the network error, and
        /// its retry fetches the episode's progress (which brings the products) and the list again.
        /// </summary>
        private void RefetchProducts()
        {
            var episode = _save.GetSaveData()?.episodeId;
            _client.LoadGameProgress(episode, _ =>
            {
                if (!IsCurrent)
                    return;
                _client.GetLocalProducts(list =>
                {
                    LocalProducts = list;
                    UpdateVariables();
                }, error => _showNetworkError(error, RefetchProducts));
            }, error => _showNetworkError(error, RefetchProducts));
        }

        private LocalProduct? Find(string? purchaseId) =>
            purchaseId is null ? null : LocalProducts?.FirstOrDefault(p => string.Equals(p.id, purchaseId, StringComparison.Ordinal));

        internal void UpdateHomeButtonVisible() =>
            _ui.SetButtonsVisible((_textboxVisible || _choicesVisible || _chapterEndVisible) && !_backlogVisible);

        // ---- content events ----

        public void OnInput(string nextCommandId) => _save.SetCommandId(nextCommandId, true, _backlog.Write);

        public bool OnChoice(string? commandId, string? nextCommandId, string? purchaseId)
        {
            if (purchaseId is not null)
            {
                // Never free while the list is unknown: the price can't be told, so the choice waits.
                if (LocalProducts is null)
                {
                    _showNetworkError("Unable to get local products", RefetchProducts);
                    return false;
                }
                if (Find(purchaseId) is { rubyPrice: > 0, amount: < 1 })
                    return false;
            }

            _ui.SetRubyHeaderVisible(false);
            _save.SetCommandId(nextCommandId, false, _backlog.Write);
            _uploadSave();
            Analytics?.LogMetric("choice", [commandId]);
            return true;
        }

        public void OnJumpToChapter(string? commandId, string? chapterId)
        {
            if (_save.GetSaveData() is not { } current)
            {
                _showNetworkError("no save data", null);
                return;
            }
            LoadingUI.SetHudVisible(true);
            _client.JumpToChapter(chapterId, current, (save, status) =>
            {
                LoadingUI.SetHudVisible(false);
                if (status is not null)
                    _updateUserStatus(status);
                ChangePosition(save);
            }, error =>
            {
                LoadingUI.SetHudVisible(false);
                _showNetworkError(error, null);
            });
        }

        /// <summary>
        /// The episode's last command: closed like a chapter end, which offers the episode- or story-end menu.
        /// Doing nothing here would leave the reader at the end with no way on.
        /// </summary>
        public void OnEpisodeEnd(string? commandId) => OnChapterEnd(commandId);

        public void OnPauseChanged(bool paused) => _ui.SetMenuActive(!paused);

        /// <summary>A new save point from the server: it replaces the local one, the backlog empties, and the story reloads from it.</summary>
        private void ChangePosition(SaveData save)
        {
            // The server learns the name with the next upload; until then its save points carry none, and the
            // reader would be asked for it again.
            if (string.IsNullOrEmpty(save.nickName))
                save.nickName = _save.GetSaveData()?.nickName;
            _save.ReplaceSaveData(save);
            _backlog.Clear();
            _backlog.Write();
            Presenter.CloseModals();
            _playFromSave();
        }

        // ---- chapter end ----

        public void OnChapterEnd(string? commandId)
        {
            _chapterEndVisible = true;
            UpdateHomeButtonVisible();
            _save.SetCommandId(commandId, false, _backlog.Write);
            ProcessEndChapter();
        }

        private void ProcessEndChapter()
        {
            LoadingUI.SetHudVisible(true);
            if (_save.GetSaveData() is not { } current)
            {
                _showNetworkError("no save data", ProcessEndChapter);
                return;
            }
            _client.EndChapter(current, (reward, status) =>
            {
                LoadingUI.SetHudVisible(false);
                _ui.SetRubyHeaderVisible(reward.ruby > 0);
                _ui.SetTicketHeaderVisible(true);
                _updateUserStatus(status);
                _ui.ShowEpisodeBonus(reward.ticket, reward.ruby, AfterBonus);
            }, error => _showNetworkError(error, ProcessEndChapter));
        }

        private void AfterBonus()
        {
            var save = _save.GetSaveData();
            var (episodeIndex, chapterIndex) = LegacyIndex(save?.chapterId);
            int ep = episodeIndex + 1, ch = chapterIndex + 1;
            var prefs = _owner.Prefs;
            if (IsLastChapter(save))
            {
                _ui.ShowReview(null);
                if (IsLastEpisode(save))
                    ShowGameEndMenu(null);
                else
                    ShowGameEndMenu(() => _ui.ShowSeasonSelection(true));
                if (ep != prefs.GetInt(LastEpisodeKey, -1))
                {
                    Analytics?.LogEpisodeCompleted(ep.ToString(CultureInfo.InvariantCulture));
                    prefs.SetInt(LastEpisodeKey, ep);
                    prefs.Save();
                }
            }
            else
            {
                ShowChapterEndMenu(save);
                if (ch != prefs.GetInt(LastChapterKey, -1))
                {
                    Analytics?.LogChapterCompleted(ch.ToString(CultureInfo.InvariantCulture));
                    if (ep == 1 && ch is 5 or 10)
                        Analytics?.LogChapterMilestone(ch);
                    prefs.SetInt(LastChapterKey, ch);
                    prefs.Save();
                }
            }
        }

        /// <summary>(episode index, chapter index) of the first chapter with that id, or (−1, −1).</summary>
        internal (int Episode, int Chapter) LegacyIndex(string? chapterId)
        {
            var episodes = _drama.episodes ?? [];
            for (int e = 0; e < episodes.Length; e++)
            {
                var chapters = episodes[e]?.chapters ?? [];
                for (int c = 0; c < chapters.Length; c++)
                {
                    if (chapters[c] is { } chapter && string.Equals(chapter.id, chapterId, StringComparison.Ordinal))
                        return (e, c);
                }
            }
            return (-1, -1);
        }

        private StoryDrama.Episode? EpisodeOf(SaveData? save) =>
            _drama.episodes?.FirstOrDefault(e => e is not null && string.Equals(e.id, save?.episodeId, StringComparison.Ordinal));

        /// <summary>True for an episode's last chapter, and for a save whose episode the story lacks.</summary>
        private bool IsLastChapter(SaveData? save)
        {
            if (EpisodeOf(save) is not { } episode)
                return true;
            var last = episode.chapters is { Length: > 0 } chapters ? chapters[^1] : null;
            // An episode without chapters has nothing after it either.
            return last is null || string.Equals(last.id, save?.chapterId, StringComparison.Ordinal);
        }

        private bool IsLastEpisode(SaveData? save) =>
            _drama.episodes is { Length: > 0 } episodes && string.Equals(episodes[^1]?.id, save?.episodeId, StringComparison.Ordinal);

        private void ShowChapterEndMenu(SaveData? save)
        {
            bool restartFree = _drama.episodes?.Any(e => e?.chapters is { Length: > 0 } c && string.Equals(c[0]?.id, save?.chapterId, StringComparison.Ordinal)) ?? false;
            _owner.ShowChapterEnd(restartFree,
                () => Process(restartFree ? 0 : 1, "RESTART_EPISODE", "RESTART_CONFIRM_MESSAGE", _client.RestartChapter),
                () => Process(1, null, null, _client.NextChapter),
                _ui.OpenMoreStories);
        }

        private void ShowGameEndMenu(Action? selectSeason) =>
            _owner.ShowGameEnd(
                () => Process(1, "RESTART_EPISODE", "RESTART_FINAL_CHAPTER", _client.RestartChapter),
                () => Process(1, "RESTART_CHAPTER", "RESTART_FROM_FIRST", RestartEpisode),
                selectSeason,
                _ui.OpenMoreStories);

        private void RestartEpisode(SaveData save, Action<SaveData, UserStatus?> onFinished, Action<string> onFailure) =>
            _client.ResetGameProgress(save, s => onFinished(s, null), onFailure);

        private delegate void PositionRequest(SaveData save, Action<SaveData, UserStatus?> onSuccess, Action<string> onFailure);

        private void Process(int tickets, string? titleKey, string? textKey, PositionRequest request)
        {
            if (!_ui.CheckRequiredAssets(0, tickets, 0, null))
                return;
            if (textKey is null)
            {
                ConfirmedProcess(request);
                return;
            }
            _ui.ShowConfirm(I18NTextRegistry.Translate(titleKey), I18NTextRegistry.Translate(textKey), yes =>
            {
                if (yes)
                    ConfirmedProcess(request);
            });
        }

        private void ConfirmedProcess(PositionRequest request)
        {
            _chapterEndVisible = false;
            UpdateHomeButtonVisible();
            if (_save.GetSaveData() is not { } current)
                return;
            LoadingUI.SetHudVisible(true);
            request(current, (save, status) =>
            {
                LoadingUI.SetHudVisible(false);
                if (status is not null)
                    _updateUserStatus(status);
                ChangePosition(save);
            }, error =>
            {
                LoadingUI.SetHudVisible(false);
                _showNetworkError(error, null);
            });
        }

        /// <summary>The main menu's restart, after its own question: the story's progress is reset on the server.</summary>
        internal void RestartGame()
        {
            if (_save.GetSaveData() is not { } current)
                return;
            LoadingUI.SetHudVisible(true);
            _client.ResetGameProgress(current, save =>
            {
                LoadingUI.SetHudVisible(false);
                ChangePosition(save);
            }, error =>
            {
                LoadingUI.SetHudVisible(false);
                _showNetworkError(error, null);
            });
        }

        // ---- presenter questions ----

        public int GetChoicePrice(string? purchaseId)
        {
            if (Find(purchaseId) is not { amount: < 1 } product)
                return 0;
            if (product.rubyPrice > 0)
                _ui.SetRubyHeaderVisible(true);
            _ui.SetTicketHeaderVisible(false);
            return product.rubyPrice;
        }

        public void PurchaseChoice(string? purchaseId, Action onSuccess, Action onFailure)
        {
            if (purchaseId is null || Find(purchaseId) is not { amount: < 1 } product)
            {
                // Nothing to buy here: the list is unknown, or the choice is owned or free. The choice's own
                // check then decides whether it is taken.
                if (LocalProducts is null && purchaseId is not null)
                {
                    _showNetworkError("Unable to get local products", RefetchProducts);
                    onFailure();
                }
                else
                    onSuccess();
                return;
            }

            if (_ui.Status is null)
            {
                // The balance is unknown: fetched first, so the check below compares real counts.
                LoadingUI.SetHudVisible(true);
                _client.GetUserStatus(status =>
                {
                    LoadingUI.SetHudVisible(false);
                    _updateUserStatus(status);
                    Buy(purchaseId, product, onSuccess, onFailure);
                }, error =>
                {
                    LoadingUI.SetHudVisible(false);
                    _showNetworkError(error, null);
                    onFailure();
                });
                return;
            }
            Buy(purchaseId, product, onSuccess, onFailure);
        }

        private void Buy(string purchaseId, LocalProduct product, Action onSuccess, Action onFailure)
        {
            if (!_ui.CheckRequiredAssets(product.rubyPrice, product.ticketPrice, 0, "NOT_ENOUGH_RUBY_TO_CHOICE"))
            {
                onFailure();
                return;
            }
            LoadingUI.SetHudVisible(true);
            _client.RequestLocalPurchase(purchaseId, 1, (products, status) =>
            {
                LocalProducts = products ?? LocalProducts;
                UpdateVariables();
                _updateUserStatus(status);
                LoadingUI.SetHudVisible(false);
                onSuccess();
            }, error =>
            {
                LoadingUI.SetHudVisible(false);
                _showNetworkError(error, null);
                onFailure();
            });
        }

        public string? GetBacklogText() => _backlog.GetText();

        public void OnTextBoxVisible(bool visible)
        {
            _textboxVisible = visible;
            UpdateHomeButtonVisible();
        }

        public void OnChoicesVisible(bool visible)
        {
            _choicesVisible = visible;
            UpdateHomeButtonVisible();
        }

        public void OnBacklogVisible(bool visible)
        {
            _backlogVisible = visible;
            UpdateHomeButtonVisible();
            StoryEngine.Pause(visible);
        }

        /// <summary>True when the key was used here: the backlog closes, else the topmost story dialog.</summary>
        internal bool OnBackKey()
        {
            if (MinigameRegistry.IsActive)
            {
                MinigameRegistry.Stop();
                return true;
            }
            if (_backlogVisible)
            {
                Presenter.HideBacklog();
                return true;
            }
            if (Presenter.CloseTopmost())
                return true;
            StoryEngine.SetContentOptions(false, true, true);
            return false;
        }
    }
}
