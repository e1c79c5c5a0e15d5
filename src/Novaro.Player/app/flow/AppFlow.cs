/*
 * Drives the app from start-up to story play as a chain of callbacks: each step takes the next as
 * its last argument and calls it once its own result is there. The constructor builds the story
 * player and its helpers, then starts the chain; a later StartSequence walks it again on the same
 * object. Steps also share fields: Login stores the story and constants, LoadLocalSave makes the
 * store that SetupSeasons and FindChapterOrFirst write to, and the settings object read first
 * carries the chosen language onwards. The order of the chain therefore matters as much as the
 * steps themselves.
 */
using System.Collections;
using System.Globalization;
using Novaro.Player.App.Analytics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Server;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Routines;
using Novaro.Runtime.Storage;
using StoryDrama = Novaro.Player.Engine.DramaData;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.App.Flow;

/// <summary>
/// The app's main flow: one object, made once every scene has loaded, that drives the reader from start-up
/// to story play (settings, language, login, menus, the story package, the save, the season and the
/// download), then plays the saved chapter, uploads progress, answers pause and resume and keeps the ticket
/// refill timer. Every step is asynchronous; a failed server or download step shows its error on the loading
/// overlay, whose button retries that same step. Main thread only.
/// </summary>
public sealed partial class AppFlow
{
    public const string SettingsFileName = LocalUserSettings.DefaultFileName;

    /// <summary>Player setting: the story's episode count when an episode was last chosen or continued.</summary>
    public const string EpisodeCountKey = "ep_count";

    /// <summary>Seconds between uploads that a pause makes.</summary>
    public const double PauseUploadSeconds = 300;

    public const string SceneModuleKey = "Scene2D";

    /// <summary>
    /// Only fills gaps: BuildFallbackTable adds an entry when the English texts have no such key.
    /// MAINTENANCE_MESSAGE2 goes through string.Format with the local end time as {0}, so any other
    /// brace in it must be doubled.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> FallbackTexts = new Dictionary<string, string>
    {
        ["NETWORK_DEFAULT_ERROR"] = "Something went wrong. Please try again later.",
        ["CHOOSE_LANGUAGE"] = "Choose your language.",
        ["MAINTENANCE_MESSAGE"] = "Sorry, We are under maintenance.",
        ["MAINTENANCE_MESSAGE2"] = "We\u2019re currently performing maintenance to improve the performance of our games! We\u2019ll be back online by {0}. We deeply apologize for the trouble and appreciate your patience.",
        ["MAINTENANCE_TITLE"] = "Maintenance Underway!",
        ["FORCE_UPDATE_MESSAGE"] = "Seems like you are using an older app version. Update now for an improved new version!",
        ["BUTTON_OK"] = "OK",
        ["BUTTON_CANCEL"] = "Cancel",
    };

    private readonly AppFlowOptions _options;
    private readonly IGameServices _client;
    private readonly AnalyticsManager? _analytics;
    private readonly PlayerPrefs _prefs;
    private readonly EngineObject _storyRoot;
    private SaveData? _lastUploadedSave;
    private DateTime _lastUploadTime = DateTime.MinValue;
    private AppMenus? _menus;
    /// <summary>
    /// Made once by LoadLocalSave and kept over later runs. SetupSeasons dereferences it without a
    /// null check in its callbacks, so LoadLocalSave has to come before it in the chain.
    /// </summary>
    private LocalSaveStore? _localSave;
    private bool _hasPlayed;
    private bool _playStarted;
    private Routine? _refillRoutine;
    private Routine? _writeSettingsRoutine;
    private LocalUserSettings? _settings;
    /// <summary>
    /// Starts with default constants so that it is not null before the first login; each successful
    /// login replaces it.
    /// </summary>
    private ServerConstants _constants = new();
    /// <summary>
    /// Number of the latest start of the sequence. Each run keeps its own copy and compares the two
    /// before the download, which tells an overtaken run from the current one.
    /// </summary>
    private int _sequenceRun;

    public AppFlow(AppFlowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _client = options.Client;
        _analytics = options.Analytics;
        _prefs = options.Prefs ?? PlayerPrefs.Current;
        _storyRoot = CreateStoryPlayer(options);
        // The view is a precondition, not something made here: the presenter and the minigame view
        // are both built on it, so construction throws without it.
        var view = GameUIView.Current ?? throw new InvalidOperationException("The in-game interface must be built before the app flow.");
        var presenter = new GameUIPresenter(view);
        MinigameView.Create(view.Owner.Parent ?? view.Owner);
        StorySession = new StorySessionController(_analytics, presenter) { Prefs = _prefs };
        Lifecycle = new AppLifecycleEvents(options.Loop, null, StepFrame, null, ProcessApplicationPause);
        // Stays last: the first step runs at once, inside this call, and later steps use
        // StorySession, the preferences and the client set above.
        StartSequence();
    }

    public StorySessionController StorySession { get; }

    public AppLifecycleEvents Lifecycle { get; }

    /// <summary>The menus, once the first login has set them up.</summary>
    public AppMenus? Menus => _menus;

    /// <summary>
    /// Null until the chain has reached LoadLocalSave for the first time.
    /// </summary>
    public LocalSaveStore? LocalSave => _localSave;

    /// <summary>The settings of the current run of the start sequence.</summary>
    public LocalUserSettings? Settings => _settings;

    /// <summary>The story being played once logged in.</summary>
    public StoryDrama? Drama { get; private set; }

    /// <summary>The story package's provider once set up.</summary>
    public WebResProvider? Provider { get; private set; }

    /// <summary>The backlog of the chapter in play.</summary>
    public BacklogModule? Backlog { get; private set; }

    /// <summary>The chapter in play once <see cref="Play"/> has found it.</summary>
    public StoryDrama.Chapter? ChapterInfo { get; private set; }

    /// <summary>True from the moment the saved command has been loaded until the next chapter set-up.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised once each time a chapter starts playing at its saved command.</summary>
    public event Action? Playing;

    public Routine? RefillRoutine => _refillRoutine;

    /// <summary>Where the story package is cached: "data/PACKAGE" under the data folder.</summary>
    public string? LocalCache { get; private set; }

    /// <summary>The story player's objects: the stage, the engine and its modules, with the sound through the mixer.</summary>
    private static EngineObject CreateStoryPlayer(AppFlowOptions options)
    {
        var root = new EngineObject("Story player", options.Loop);
        SceneStage.Create(root);
        new EngineObject("Engine", root).AddComponent(new StoryEngine());
        new EngineObject("Content", root).AddComponent<Content>();
        new EngineObject("General", root).AddComponent<General>();
        new EngineObject("QTE", root).AddComponent<QTE>();
        // Without a mixer no Audio object is added, and the rest of the story player is built just
        // the same.
        if (options.Mixer is { } mixer)
            new EngineObject("Audio", root).AddComponent(Audio.Create(mixer, options.VideoVolume));
        return root;
    }

    // ---- start sequence ----

    /// <summary>Runs the whole sequence from the settings file on; again after a language change.</summary>
    public void StartSequence()
    {
        // Captured by the lambdas below, so it keeps this run's number when a later start raises
        // the field.
        var run = ++_sequenceRun;
        // Read the nesting from top to bottom as the order of execution. Values from outer steps
        // stay in reach of inner ones, which is how the drama from Login gets to SetupSeasons and
        // the provider to LoadResources. The language is read from the settings object only when
        // its step runs, so a choice made in Localize is seen there.
        ReadSettings(settings =>
        Localize(_options.PackageName, settings, languages =>
        Login(_options.PackageName, (drama, constants, loginData, status) =>
        InitUI(loginData, status, constants, settings, languages, () =>
        InitIAP(() =>
        SetupResourcesProvider(drama.package, provider =>
        LoadLocalSave(status.userId, settings.language, () =>
        SetupSeasons(drama, save =>
        {
            // If run 1 is still waiting for a season choice when a language change starts run 2,
            // run 1 arrives here with 1 against 2 and ends, so it neither downloads nor plays.
            if (run != _sequenceRun)
                return;
            // The chapter may be null when the story has none; LoadResources then asks for an
            // empty list and Play is still called.
            LoadResources(provider, FindChapterOrFirst(drama, save), () => Play(provider, drama, settings.language));
        }))))))));
    }

    private void ReadSettings(Action<LocalUserSettings> onRead)
    {
        _settings = LocalUserSettings.Read(SettingsFileName);
        onRead(_settings);
    }

    /// <summary>
    /// Installs texts, registers the server notices, then goes through list, choice, server
    /// language and text table before onFinished. The retries differ in reach: a failed or empty
    /// list restarts this whole method, while a failed language change or table download repeats
    /// from that request only.
    /// </summary>
    private void Localize(string packageName, LocalUserSettings settings, Action<IReadOnlyList<string>> onFinished)
    {
        // Texts have to be in place before the first request, because errors and notices are
        // translated when they are shown.
        var cached = _client.GetTranslations();
        I18NTextRegistry.SetI18N(cached ?? BuildFallbackTable());
        _client.OnForceUpdate(() => ServerNotAvailable(null, I18NTextRegistry.Translate("FORCE_UPDATE_MESSAGE"), OpenStorePage));
        _client.OnMaintenance((till, link, linkRu) =>
        {
            // An end time below 1 means that no end is given: the general message appears, with no
            // title and no link.
            if (till < 1)
            {
                ServerNotAvailable(null, I18NTextRegistry.Translate("MAINTENANCE_MESSAGE"), null);
                return;
            }
            // The end time is in Unix seconds. A value of 3600 is 01:00 UTC and reads 02:00 on a
            // device one hour ahead; only the time of day is shown, in the culture's short
            // pattern.
            var local = DateTimeOffset.FromUnixTimeSeconds(till).ToLocalTime().DateTime;
            var time = TextSpacing.ToNoBreakSpaces(local.ToString(CultureInfo.CurrentCulture.DateTimeFormat.ShortTimePattern, CultureInfo.CurrentCulture));
            // The Russian link needs both the Russian language setting and a non-empty address;
            // otherwise the general link is used. The setting is read when the notice arrives, so
            // a language chosen meanwhile counts.
            var address = settings.language == "Русский" && !string.IsNullOrEmpty(linkRu) ? linkRu : link;
            Action? action = string.IsNullOrEmpty(address) ? null : () => OpenLink(address);
            ServerNotAvailable(I18NTextRegistry.Translate("MAINTENANCE_TITLE"),
                string.Format(CultureInfo.CurrentCulture, I18NTextRegistry.Translate("MAINTENANCE_MESSAGE2"), time), action);
        });

        void Retry() => Localize(packageName, settings, onFinished);
        _client.DownloadLanguageList(list =>
        {
            IReadOnlyList<string> languages = list;
            void DownloadI18N() => _client.DownloadI18N(table =>
            {
                // Replaces the cached or fallback texts before the next step starts, so login and
                // menus already translate into the chosen language.
                I18NTextRegistry.SetI18N(table);
                onFinished(languages);
            }, e => ShowError(e, DownloadI18N));

            void SetLanguage(string language)
            {
                StorySession.SetLanguage(language);
                _client.SetLanguage(language, () =>
                {
                    // Reached only after the server has accepted the language, so a failed request
                    // leaves the settings file as it was. An unchanged language is not written
                    // again.
                    if (language != settings.language)
                    {
                        settings.language = language;
                        settings.Write();
                    }
                    DownloadI18N();
                }, e => ShowError(e, () => SetLanguage(language)));
            }

            void ShowLanguageSelect()
            {
                LoadingUI.SetVisible(true);
                LoadingUI.ShowList(I18NTextRegistry.Translate("CHOOSE_LANGUAGE"), languages, chosen =>
                {
                    // Closing the list without a choice gives null and brings the list back, as
                    // the chain cannot go on without a language.
                    if (chosen is null)
                        ShowLanguageSelect();
                    else
                        SetLanguage(chosen);
                });
            }

            // A stored language is used without asking only while the server still lists it. If it
            // has gone and three others remain, the reader chooses; if one remains, it is taken
            // silently; an empty list is an error that retries the whole step.
            if (!string.IsNullOrEmpty(settings.language) && languages.Contains(settings.language))
                SetLanguage(settings.language);
            else if (languages.Count > 1)
                ShowLanguageSelect();
            else if (languages.Count == 1)
                SetLanguage(languages[0]);
            else
                ShowError("Language list is empty", Retry);
        }, e => ShowError(e, Retry));
    }

    /// <summary>The player's own English texts, with the notices' texts wherever they lack them.</summary>
    private static Dictionary<string, string?> BuildFallbackTable()
    {
        var table = EnglishTexts.Load();
        // TryAdd leaves an existing key alone, even one whose text is null.
        foreach (var (key, text) in FallbackTexts)
            table.TryAdd(key, text);
        return table;
    }

    /// <summary>A notice that never goes away: closing it runs its action and shows it again.</summary>
    private void ServerNotAvailable(string? title, string message, Action? action)
    {
        LoadingUI.SetVisible(true);
        LoadingUI.SetHudVisible(false);
        // Passes itself on as the close action, so each closing leads to the next showing. A null
        // action only brings the notice back.
        void ShowModal() => LoadingUI.ShowMessage(title, message, () =>
        {
            action?.Invoke();
            ShowModal();
        });
        ShowModal();
    }

    /// <summary>An error on the loading overlay; closing it runs <paramref name="retry"/>.</summary>
    public void ShowError(string message, Action? retry)
    {
        string text;
        // The message is either a text key or plain diagnostic text. A key is translated and
        // shown; anything else, such as "Language list is empty", goes to the log while the reader
        // sees the general network error.
        if (I18NTextRegistry.HasKey(message))
        {
            text = I18NTextRegistry.Translate(message);
            Log.Error(text);
        }
        else
        {
            Log.Error(message);
            text = I18NTextRegistry.Translate("NETWORK_DEFAULT_ERROR");
        }
        LoadingUI.ShowMessage(null, text, retry);
    }

    /// <summary>
    /// Gets a player id from the sign-in service when there is one, else logs in with null. A
    /// failed login retries from here, not from LoginAs, so the sign-in is asked again.
    /// </summary>
    private void Login(string packageName, Action<StoryDrama, ServerConstants, LoginData, UserStatus> onFinished)
    {
        _playStarted = false;
        if (_options.SignIn is { } signIn)
            signIn.SignIn(playerId => LoginAs(playerId, packageName, onFinished));
        else
            LoginAs(null, packageName, onFinished);
    }

    private void LoginAs(string? playerId, string packageName, Action<StoryDrama, ServerConstants, LoginData, UserStatus> onFinished)
    {
        _client.Login(playerId, packageName, _analytics?.GetReferrer(), result =>
        {
            // Story and constants are stored before the refill timers and the next step run, so
            // code called from either finds the values of this login.
            Drama = result.Drama;
            _constants = result.Constants;
            UpdateRefillTimers(result.Status);
            ScheduleWeekReminder();
            _analytics?.LogLogin();
            onFinished(result.Drama, result.Constants, result.LoginData, result.Status);
        }, e => ShowError(e, () => Login(packageName, onFinished)));
    }

    /// <summary>
    /// Each login pushes the reminder back: the pending one is cancelled and a new one set 604800
    /// seconds ahead, which is 7 days of 86400. If either text is missing, the old one is still
    /// cancelled and none replaces it.
    /// </summary>
    private static void ScheduleWeekReminder()
    {
        LocalNotifications.Cancel(LocalNotifications.WeeklyReminderId);
        if (I18NTextRegistry.HasKey("REMIND_USER_IN_A_WEEK_TITLE") && I18NTextRegistry.HasKey("REMIND_USER_IN_A_WEEK"))
            LocalNotifications.Schedule(LocalNotifications.WeeklyReminderId, I18NTextRegistry.Translate("REMIND_USER_IN_A_WEEK_TITLE"),
                I18NTextRegistry.Translate("REMIND_USER_IN_A_WEEK"), 604800);
    }

    private void SetupResourcesProvider(string? package, Action<WebResProvider> onFinished)
    {
        LoadingUI.SetVisible(true);
        var segment = SafePathSegment.From(package);
        var dataRoot = Path.Combine(_options.DataFolder, "data");
        LocalCache = Path.Combine(dataRoot, segment);
        // Comes before the provider is made on this folder, so that moved files are already there,
        // and before CleanCache, so that moved files the list no longer names are removed too.
        MoveLegacyCache(segment, LocalCache);
        _client.DownloadResourcesList(list =>
        {
            // Null fields become empty strings. Select is deferred: the entries are made as the
            // provider walks the sequence, and a second walk would make new objects.
            var entries = list.Select(e => new WebResEntry { name = e.name ?? "", hash = e.hash ?? "", url = e.url ?? "", encryptionKey = e.key ?? "", sizeKb = e.size });
            var provider = new WebResProvider(entries, true, LocalCache, null);
            // The cache is emptied of unlisted files only where it is known to lie: under the data folder.
            if (IsUnder(Path.GetFullPath(LocalCache), Path.GetFullPath(dataRoot)))
                provider.CleanCache(null);
            else
                Log.Error($"The story package's cache \"{LocalCache}\" is not under \"{dataRoot}\"; it is not cleaned.");
            // Both the global and the own reference are set before onFinished, because later steps
            // may load through either.
            ResProvider.Provider = provider;
            Provider = provider;
            onFinished(provider);
        }, e => ShowError(e, () => SetupResourcesProvider(package, onFinished)));
    }

    /// <summary>Older versions kept the package in the temporary cache; its files move over, every failure ignored.</summary>
    private void MoveLegacyCache(string segment, string localCache)
    {
        try
        {
            var legacyRoot = Path.GetFullPath(Path.Combine(_options.CacheFolder, "app", "assets"));
            var legacy = Path.GetFullPath(Path.Combine(legacyRoot, segment));
            // The folder is deleted with its contents below, so the source must lie strictly under
            // the old root and the target under the data folder. An empty segment resolves to the
            // old root itself, fails the first test and leaves everything in place.
            if (!IsUnder(legacy, legacyRoot) || !IsUnder(Path.GetFullPath(localCache), Path.GetFullPath(_options.DataFolder)) || !Directory.Exists(legacy))
                return;
            Directory.CreateDirectory(localCache);
            // Takes the files directly in the folder; subfolders are not moved and go with the
            // delete below.
            foreach (var file in Directory.GetFiles(legacy))
            {
                try
                {
                    // Move does not overwrite: a name already in the new cache throws an
                    // IOException, the new file stays, and the old one goes with its folder. The
                    // inner catch lets the remaining files carry on.
                    File.Move(file, Path.Combine(localCache, Path.GetFileName(file)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            Directory.Delete(legacy, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>
    /// Expects full paths, since it compares text only. The separator added to the root keeps
    /// siblings apart: for root "/a/data", "/a/data/x" is under it, while "/a/data2/x" and
    /// "/a/data" itself are not. Case counts.
    /// </summary>
    private static bool IsUnder(string path, string root)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) && path.Length > prefix.Length;
    }

    private void LoadLocalSave(string? userId, string? language, Action onFinished)
    {
        _localSave ??= new LocalSaveStore();
        _localSave.Load(userId, language);
        onFinished();
    }

    /// <summary>
    /// Decides which episode's progress to load. A single episode is loaded directly; otherwise the
    /// season menu is filled, and either the saved episode continues at once or the chain waits
    /// until a season entry is chosen.
    /// </summary>
    private void SetupSeasons(StoryDrama drama, Action<SaveData> onFinished)
    {
        var episodes = drama.episodes ?? [];
        void LoadSaveData() => _client.LoadGameProgress(episodes.FirstOrDefault()?.id, save =>
        {
            _localSave!.SetSaveData(save);
            // Hands on what the store holds after taking the server's save, and the server's own
            // object only when the store returns null.
            onFinished(_localSave.GetSaveData() ?? save);
        }, e => ShowError(e, LoadSaveData));

        // Used both by the season entries and for continuing the saved episode. A failed load
        // retries the same episode.
        void SelectEpisode(string? episodeId)
        {
            LoadingUI.SetVisible(true);
            _client.LoadGameProgress(episodeId, save =>
            {
                _localSave!.SetSaveData(save);
                // The count is stored only after the progress has loaded, and only when it
                // differs. With 2 stored and 3 episodes now, choosing one stores 3, and the next
                // start can continue without the menu.
                if (_prefs.GetInt(EpisodeCountKey, -1) != episodes.Length)
                {
                    _prefs.SetInt(EpisodeCountKey, episodes.Length);
                    _prefs.Save();
                }
                onFinished(_localSave.GetSaveData() ?? save);
            }, e => ShowError(e, () => SelectEpisode(episodeId)));
        }

        if (episodes.Length == 1)
        {
            _menus?.SetSeasons(null);
            LoadSaveData();
            return;
        }

        var thumbnails = new ResourceCache();
        foreach (var episode in episodes)
        {
            if (!string.IsNullOrEmpty(episode?.thumbnail))
                thumbnails.Add<TextureResource>(episode.thumbnail);
        }
        // Entries are built inside this callback because their images are taken from the loaded
        // cache.
        thumbnails.Load(() =>
        {
            var entries = new List<SeasonEntry>();
            for (int i = 0; i < episodes.Length; i++)
            {
                var episode = episodes[i];
                var image = string.IsNullOrEmpty(episode?.thumbnail) ? null : thumbnails.Get<Texture>(episode.thumbnail);
                var name = episode?.name;
                // A number stands in only when there is neither picture nor name: index 0 becomes
                // "Season 1". An episode with a picture but no name stays untitled.
                if (image is null && string.IsNullOrEmpty(name))
                    name = string.Format(CultureInfo.InvariantCulture, "Season {0}", i + 1);
                var id = episode?.id;
                entries.Add(new SeasonEntry
                {
                    Id = id,
                    Title = name,
                    Image = image,
                    Action = () =>
                    {
                        LoadingUI.SetHudVisible(true);
                        // The upload has to come first: SelectEpisode puts another episode's save
                        // into the store, and the engine reset ends the chapter in play. The
                        // switch itself waits for the upload's callback.
                        UploadSave(() =>
                        {
                            LoadingUI.SetHudVisible(false);
                            _menus?.CloseAll();
                            StoryEngine.Reset();
                            IsPlaying = false;
                            SelectEpisode(id);
                        }, true);
                    },
                });
            }
            _menus?.SetSeasons(entries);
            _menus?.SetSelectedSeason(null);
            var saved = _localSave?.GetSaveData()?.episodeId;
            // Continues without the menu only if a save names an episode and the episode count is
            // unchanged. A count never stored reads as -1, which equals no length, so the menu
            // shows then, as it does when a story has grown from 2 to 3 episodes.
            if (_prefs.GetInt(EpisodeCountKey, -1) == episodes.Length && !string.IsNullOrEmpty(saved))
            {
                SelectEpisode(saved);
                return;
            }
            LoadingUI.SetVisible(false);
            _menus?.ShowSeasonSelection(false);
        });
    }

    /// <summary>
    /// Downloads what the chapter needs with the progress on the loading overlay. An incomplete download
    /// is told by the provider's failed flag, not by comparing sizes.
    /// </summary>
    public void LoadResources(WebResProvider provider, StoryDrama.Chapter? chapter, Action onFinished)
    {
        LoadingUI.SetVisible(true);
        double startTime = _options.Loop.Time.RealTime;
        int downloadedCount = 0;
        bool done = false;
        provider.Download(chapter?.assets ?? [], (size, total, outOfSpace, finished, failed) =>
        {
            // Reports after the finishing one are ignored, so onFinished or an error comes at most
            // once for each call.
            if (done)
                return;
            // A total of 0 means there is nothing to fetch: the progress display is left alone and
            // the division below is not reached.
            if (total > 0)
            {
                downloadedCount++;
                LoadingUI.SetDataSize(size, total);
                // The cast makes the division fractional: 50 of 200 gives 0.25. A size above the
                // total is held at 1.
                LoadingUI.SetProgress(Math.Clamp(size / (float)total, 0f, 1f));
            }
            if (!finished)
                return;
            done = true;
            // A retry is a fresh call with its own done flag, counter and start time, so the
            // reported duration covers the last attempt only.
            void Retry() => LoadResources(provider, chapter, onFinished);
            if (failed)
            {
                if (outOfSpace)
                    LoadingUI.ShowMessage(null, I18NTextRegistry.Translate("NOT_ENOUGH_AVAILABLE_SPACE"), Retry);
                else
                    ShowError("resource download error", Retry);
                return;
            }
            // Logged only when something had to be fetched; the duration is turned from seconds
            // into milliseconds.
            if (total > 0)
                _analytics?.LogAssetDownload(downloadedCount, (int)((_options.Loop.Time.RealTime - startTime) * 1000));
            onFinished();
        }, 0);
    }

    /// <summary>
    /// The first chapter of <paramref name="episodeId"/> (any episode when null) whose id is
    /// <paramref name="chapterId"/> (the episode's first when null); null for a null story or no match.
    /// </summary>
    public static StoryDrama.Chapter? FindChapter(StoryDrama? drama, string? episodeId, string? chapterId)
    {
        if (drama?.episodes is not { } episodes)
            return null;
        foreach (var episode in episodes)
        {
            // Null episodes and chapters are skipped, and the first match in story order wins if
            // ids repeat. With both ids null the result is the first chapter found, even if
            // earlier episodes have none.
            if (episode is null || (episodeId is not null && episode.id != episodeId))
                continue;
            foreach (var chapter in episode.chapters ?? [])
            {
                if (chapter is not null && (chapterId is null || chapter.id == chapterId))
                    return chapter;
            }
        }
        return null;
    }

    /// <summary>
    /// The save's chapter; one the story lacks gives its episode's first chapter, else the story's, and the
    /// save is moved there from the start, since nothing else could ever play it.
    /// </summary>
    private StoryDrama.Chapter? FindChapterOrFirst(StoryDrama drama, SaveData? save)
    {
        // A null save searches with two nulls and so gets the story's first chapter here, leaving
        // nothing to correct.
        if (FindChapter(drama, save?.episodeId, save?.chapterId) is { } found)
            return found;
        var episode = drama.episodes?.FirstOrDefault(e => e is not null && e.id == save?.episodeId && e.chapters is { Length: > 0 })
            ?? drama.episodes?.FirstOrDefault(e => e?.chapters is { Length: > 0 });
        // A non-empty array may still hold only nulls; the result is then null and the save stays
        // untouched.
        var first = episode?.chapters?.FirstOrDefault(c => c is not null);
        if (first is null)
            return null;
        Log.Warning($"The save names the chapter \"{save?.chapterId}\" of \"{save?.episodeId}\", which the story does not have; \"{first.id}\" plays from its start.");
        if (save is not null)
        {
            // Changes the save in place and then gives it to the store. If the save names "c9" in
            // an episode that has "c1" and "c2", it becomes "c1" with no command, which means the
            // chapter's start.
            save.episodeId = episode!.id;
            save.chapterId = first.id;
            save.commandId = null;
            _localSave?.ReplaceSaveData(save);
        }
        return first;
    }

    public static int UnixNow() => AppMenus.UnixNow;

    private void OpenStorePage()
    {
        // With no store address the button does nothing, and the update notice simply comes back.
        if (!string.IsNullOrEmpty(_options.StorePageUrl))
            OpenLink(_options.StorePageUrl);
    }

    private void OpenLink(string address)
    {
        // A handler from the options takes the place of the platform's own way of opening links.
        if (_options.OpenLink is { } open)
            open(address);
        else
            Novaro.Runtime.Platform.ExternalLinks.Open(address);
    }

    /// <summary>Runs <paramref name="action"/> at the next frame, outside whatever module update asked for it.</summary>
    private static void NextFrame(Action action) => RoutineRunner.Run(NextFrameRoutine(action));

    private static IEnumerator NextFrameRoutine(Action action)
    {
        // The first resume stops here without calling the action; it runs when the runner resumes
        // the routine again.
        yield return null;
        action();
    }
}
