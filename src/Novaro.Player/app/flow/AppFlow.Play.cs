/*
 * Plays the chapter the local save points at and runs what surrounds play: progress uploads,
 * timers, menus, ads and the shop. Play loads the scene, then the chapter, and hands it to the
 * story engine; OnChapterSet restores the saved state, settles the player's name and resumes at
 * the saved command. Reload resets the engine and leads back to Play. Server replies that carry a
 * new user status pass through SetUserStatus, which updates the points, the refill timer and the
 * menus. The work is chained by callbacks over shared fields, so a busy flag, pause or running
 * routine set in one callback is released in a later one.
 */
using System.Collections;
using System.Globalization;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Server;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Routines;
using StoryDrama = Novaro.Player.Engine.DramaData;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.App.Flow;

public sealed partial class AppFlow
{
    /// <summary>
    /// Holds the rest of the chapter start while the player is being asked for a name, and is null
    /// otherwise, so a later rename from the menus only changes the name.
    /// </summary>
    private Action? _onSetupFinished;

    // ---- play ----

    /// <summary>Sets up and starts play of the local save's chapter.</summary>
    public void Play(WebResProvider provider, StoryDrama drama, string? language)
    {
        // Stays false through the loads, the name question and the ad, until LoadGame's callback
        // in OnChapterSet sets it.
        IsPlaying = false;
        var landscape = _options.IsLandscapeScreen?.Invoke() ?? false;
        // A landscape screen overrides the story's own orientation; without the option's delegate
        // the story decides.
        ApplyOrientation(landscape ? StoryDrama.Orientation.Landscape : drama.orientation);
        var save = _localSave?.GetSaveData() ?? new SaveData();
        _menus?.SetSelectedSeason(save.episodeId);
        var chapterInfo = FindChapterOrFirst(drama, save);
        ChapterInfo = chapterInfo;
        if (chapterInfo is null)
        {
            ShowError("chapter data load error", () => Play(provider, drama, language));
            return;
        }

        var backlog = new BacklogModule { JpMode = StorySession.IsJpTextMode() };
        StoryEngine.RegisterModule(backlog, true, 0);
        backlog.Read(BacklogModule.PathFor(language, EpisodeIndex(drama, save.episodeId)));
        Backlog = backlog;
        // UploadSave sends nothing until this is set, so progress can't go out before a chapter
        // was found for it.
        _playStarted = true;

        // Starts over from the top, so a retry after a failed chapter load also reads the backlog
        // and the scene again.
        void Retry() => Play(provider, drama, language);
        string? scenePath = null;
        // A missing modules table or key leaves scenePath null, which takes the empty-scene branch
        // below.
        chapterInfo.modules?.TryGetValue(SceneModuleKey, out scenePath);
        // Both scene branches end in this step, so the layers are in place before the engine is
        // given the chapter.
        void LoadChapter() => StoryDataLoader.LoadChapter(chapterInfo.path, chapter =>
        {
            if (chapter is null)
            {
                ShowError("chapter data load error", Retry);
                return;
            }
            Log.Info($"Playing chapter \"{chapterInfo.id}\" of \"{drama.id}\".");
            StoryEngine.SetChapter(chapter, () => OnChapterSet(provider, drama, language, backlog));
        });

        if (string.IsNullOrEmpty(scenePath))
        {
            // Nothing could ever load a scene that isn't named, so a retry would fail for good.
            Log.Warning($"The chapter \"{chapterInfo.id}\" names no scene; it plays on an empty one.");
            Scene2D.SetLayers([]);
            Scene2D.SetDescriptions([], null);
            LoadChapter();
            return;
        }
        SceneDataLoader.LoadScene2DData(scenePath, scene =>
        {
            if (scene is null)
            {
                ShowError("scene data load error", Retry);
                return;
            }
            Scene2D.SetSceneSize(scene.width, scene.height);
            Scene2D.SetLayers(scene.layers);
            Scene2D.SetDescriptions(scene.descriptions, null);
            LoadChapter();
        });
    }

    /// <summary>The episode's position in the story counted from 0; an unknown episode counts as the first.</summary>
    private static int EpisodeIndex(StoryDrama drama, string? episodeId)
    {
        var episodes = drama.episodes ?? [];
        for (int i = 0; i < episodes.Length; i++)
        {
            // A null entry is passed over unless episodeId is null too. With the ids "a", "b",
            // "c", the id "b" gives 1 and an unlisted "x" falls through to 0.
            if (episodes[i]?.id == episodeId)
                return i;
        }
        return 0;
    }

    /// <summary>
    /// Runs when the engine has taken the chapter. The order matters: variables, name and resume
    /// point are settled before the session is set up, and the game loads last, after any name
    /// question.
    /// </summary>
    private void OnChapterSet(WebResProvider provider, StoryDrama drama, string? language, BacklogModule backlog)
    {
        var localSave = _localSave!;
        var save = localSave.GetSaveData() ?? new SaveData();
        if (save.variables is { } variables)
        {
            // Saved values are laid over the live ones, and a variable the save doesn't know keeps
            // its current value. The player's name is written after this, so it wins over a stored
            // copy.
            var live = StoryEngine.GetVariables();
            foreach (var (key, value) in variables)
                live[key] = value;
        }
        UpdatePlayerName(string.IsNullOrEmpty(save.nickName) ? drama.defaultPlayerName : save.nickName);
        // The saved command may not exist in the loaded chapter. The resume point is then cleared,
        // and the backlog with it, since its lines lead up to a place that is no longer resumed.
        if (!StoryEngine.HasState(save.commandId))
        {
            localSave.SetCommandId(null, false, () =>
            {
                backlog.Clear();
                backlog.Write();
            });
        }

        // The session gets its way back into this class as callbacks: an upload that shows network
        // errors, and Reload for a change of chapter.
        StorySession.Init(drama, () => UploadSave(null, true), () => Reload(provider, drama, language), _client, _menus!, localSave, backlog,
            status => SetUserStatus(status, null), ShowError);
        SetupNickname(drama, () =>
        {
            // The command id is read from the save when the load starts, not captured earlier,
            // because a name question or an ad may come in between.
            void LoadGame() => StoryEngine.Load(localSave.GetSaveData()?.commandId, () =>
            {
                LoadingUI.SetVisible(false);
                IsPlaying = true;
                Playing?.Invoke();
            });

            // The name can still be empty here, when there are no menus to ask through or when the
            // entered name and the story's default are both empty; the game then loads without an
            // ad.
            if (!string.IsNullOrEmpty(localSave.GetSaveData()?.nickName))
            {
                LoadingUI.SetVisible(false);
                // The first pass sees _hasPlayed false and shows the Launch banner; later passes
                // show the interstitial if one is ready, else the Start banner. LoadGame is given
                // as both callbacks of Show, so a failed ad doesn't keep the chapter from
                // starting.
                if (_hasPlayed && _options.Ads is { } ads && ads.IsReady(AdKind.SegmentedInterstitial))
                    ads.Show(AdKind.SegmentedInterstitial, LoadGame, LoadGame);
                else if (_menus is { } menus)
                    menus.ShowAd(_hasPlayed ? BannerSlot.Start : BannerSlot.Launch, _ => LoadGame());
                else
                    LoadGame();
            }
            else
                LoadGame();
            // Set after the choice above, so that the first chapter still counts as a launch
            // there.
            _hasPlayed = true;
        });
    }

    /// <summary>
    /// A chapter change asked for from inside the story player's update (a jump, an end's next step, a
    /// restart): the reset and reload run at the next frame, outside the module that asked.
    /// </summary>
    private void Reload(WebResProvider provider, StoryDrama drama, string? language) => NextFrame(() =>
    {
        _menus?.CloseAll();
        StoryEngine.Reset();
        IsPlaying = false;
        // Read inside the deferred action, so the chapter chosen is the one the save names at that
        // frame.
        var save = _localSave?.GetSaveData();
        LoadResources(provider, FindChapterOrFirst(drama, save), () => Play(provider, drama, language));
    });

    /// <summary>
    /// The name lives in two places, the story variable and the menus, and is set here for both.
    /// Null becomes an empty text for the story but reaches the menus as null.
    /// </summary>
    private void UpdatePlayerName(string? name)
    {
        StoryEngine.GetVariables()[LocalSaveStore.PlayerVariable] = name ?? "";
        if (_menus is { } menus)
            menus.UserName = name;
    }

    /// <summary>
    /// Calls onSetupFinished at once when a name is saved or no menus exist; otherwise the call
    /// waits for the name handler. The handler is installed in both cases, as it also serves later
    /// renames.
    /// </summary>
    private void SetupNickname(StoryDrama drama, Action onSetupFinished)
    {
        var localSave = _localSave!;
        if (_menus is { } menus)
        {
            menus.OnNameEntered = entered =>
            {
                var save = localSave.GetSaveData();
                if (save is null)
                    return;
                var name = CutName(entered);
                if (string.IsNullOrEmpty(name))
                {
                    // An empty entry never erases a name: a saved one stays, and only when there
                    // is none is the story's default stored.
                    if (string.IsNullOrEmpty(save.nickName))
                    {
                        save.nickName = drama.defaultPlayerName;
                        localSave.WriteSave();
                    }
                }
                else if (name != save.nickName)
                {
                    save.nickName = name;
                    localSave.WriteSave();
                }
                UpdatePlayerName(save.nickName);
                // The continuation is taken and cleared before it is called, so entering a name
                // again can't start the chapter a second time.
                var finished = _onSetupFinished;
                _onSetupFinished = null;
                finished?.Invoke();
            };
        }

        if (string.IsNullOrEmpty(localSave.GetSaveData()?.nickName) && _menus is { } ask)
        {
            _onSetupFinished = onSetupFinished;
            ask.UserName = drama.defaultPlayerName;
            // LoadGame would normally take the loading screen away, but it is now waiting for the
            // answer, and the question must be visible.
            LoadingUI.SetVisible(false);
            ask.AskUserName(false);
            return;
        }
        _onSetupFinished = null;
        onSetupFinished();
    }

    /// <summary>The entered name, trimmed and cut to the server's longest name.</summary>
    private string? CutName(string? name)
    {
        name = name?.Trim();
        // The limit is at least 1, so a zero from the constants can't empty every name. With 8,
        // "Alexandria" becomes "Alexandr"; with 0, it becomes "A".
        int max = Math.Max(1, _constants.maxNameSize);
        if (name is not null && name.Length > max)
            name = name[..max];
        return name;
    }

    // ---- uploads ----

    /// <summary>
    /// Sends the local progress when it changed since the last accepted upload; <paramref name="onFinished"/>
    /// runs in every outcome, and a failure is shown only with <paramref name="showNetworkError"/>.
    /// </summary>
    public void UploadSave(Action? onFinished, bool showNetworkError)
    {
        var store = _localSave;
        var save = store?.GetSaveData();
        // Nothing is sent without a store, a save and a nickname, or before Play has found a
        // chapter; the caller's continuation still runs.
        if (store is null || save is null || string.IsNullOrEmpty(save.nickName) || !_playStarted)
        {
            onFinished?.Invoke();
            return;
        }
        // Equal to the last accepted upload means the server already has this progress, so no
        // request is made.
        if (save.Compare(_lastUploadedSave))
        {
            onFinished?.Invoke();
            return;
        }
        // The live save can change while the request is under way, so this copy keeps what was
        // sent, to compare with when the reply comes.
        var sent = Copy(save);
        _client.SaveGameProgress(save, reply =>
        {
            // The reader may have gone on while the upload was in flight: the reply then is older than the
            // local position, which stays.
            var current = store.GetSaveData();
            // If the reader moved from command A to B meanwhile, B is written locally while the
            // copy of A becomes the last upload, so the next call sees a difference and sends B.
            // Without a copy there is nothing to compare: the reply is not adopted and the last
            // upload stays as it was.
            if (sent is not null && (current is null || current.Compare(sent)))
                store.ReplaceSaveData(reply);
            else
                store.WriteSave();
            // Only an accepted upload moves this time, which ProcessApplicationPause uses to space
            // out its own uploads.
            _lastUploadTime = _options.Loop.Time.Now;
            if (sent is not null)
                _lastUploadedSave = sent;
            onFinished?.Invoke();
        }, e =>
        {
            // A failure leaves the last upload and its time unchanged, so the next call tries
            // again. When the error is shown, onFinished is handed to the error display instead of
            // being run here.
            if (showNetworkError)
                ShowError(e, onFinished);
            else
                onFinished?.Invoke();
        });
    }

    /// <summary>A deep copy through the stored form; null when it can't be made.</summary>
    private static SaveData? Copy(SaveData save)
    {
        try
        {
            // Writing the save out and reading it back gives a separate object, so later changes
            // to the live save don't show up in it.
            var bytes = BinarySerializer.Serialize(save, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None });
            return bytes is null ? null : BinarySerializer.Deserialize<SaveData>(bytes, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The uploaded save could not be copied: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes at once what waits for a timer: the debounced position, the settings and analytics.</summary>
    public void FlushPendingWrites()
    {
        // A timer above zero means a position change is still waiting to be written.
        if (_localSave is { WriteTimer: > 0 } store)
            store.WriteSave();
        if (_writeSettingsRoutine is { IsDone: false } routine)
        {
            // The delayed write is stopped before writing here, or the same settings would be
            // written again when its second is over.
            RoutineRunner.Stop(routine);
            _writeSettingsRoutine = null;
            _settings?.Write();
        }
        if (_analytics is { WritePending: true } analytics)
            analytics.Write();
    }

    public void ProcessApplicationPause(bool paused)
    {
        string? final;
        if (_localSave is not null)
        {
            // The crash report carries "ps" or "us" while the work below runs. A finished pause
            // replaces it with "pe", or "pn" if there is no save yet, and a finished resume clears
            // it.
            CrashReportMetadata.SetSuspend(paused ? "ps" : "us");
            if (paused)
            {
                // The process may end while paused: nothing may wait for a timer.
                FlushPendingWrites();
                // Frequent pauses don't each cause an upload: one is tried only when the last
                // accepted one is more than PauseUploadSeconds old, and its failure is not shown.
                if ((_options.Loop.Time.Now - _lastUploadTime).TotalSeconds > PauseUploadSeconds)
                    UploadSave(null, false);
            }
            else
            {
                // Time has passed while the app was away, so the refill timer is rebuilt from a
                // fresh status; the menus' status is not touched here.
                _client.GetUserStatus(UpdateRefillTimers, e => Log.Error(e));
                // A story that is already paused, by an open menu for example, gets no banner,
                // because the banner's callback would resume it.
                if (_hasPlayed && !StoryEngine.IsPaused())
                    _menus?.ShowAd(BannerSlot.Back, _ => StoryEngine.Pause(false));
            }
            if (_menus is { } menus)
                menus.AppPaused = paused;
            final = "pe";
        }
        else
        {
            final = "pn";
        }
        CrashReportMetadata.SetSuspend(paused ? final : null);
    }

    public void StepFrame() => _localSave?.StepFrame(_options.Loop.Time.DeltaTime);

    // ---- status and timers ----

    public void SetUserStatus(UserStatus? status, Action? onDone)
    {
        // Without a status nothing changes, and onDone is not run either.
        if (status is null)
            return;
        MinigameRegistry.SetPoints(status.point);
        UpdateRefillTimers(status);
        _menus?.SetUserStatus(status, onDone);
    }

    public void UpdateRefillTimers(UserStatus status)
    {
        // Each status replaces the timer of the one before, so two timers can't both ask for the
        // same refill.
        RoutineRunner.Stop(_refillRoutine);
        _refillRoutine = null;
        // The time is in Unix seconds, and 0 or less means no refill is due. With 1300 at the time
        // 1000, the notice is set for 300 seconds ahead.
        if (status.freeTicketTime > 0)
        {
            ScheduleRefillNotice(status.freeTicketTime - UnixNow());
            _refillRoutine = RoutineRunner.Run(TicketUpdateRoutine(status));
        }
    }

    /// <summary>The wait before the next check: a tenth of what is left above 100 seconds, else half a second.</summary>
    public static double RefillWait(int remaining) => remaining > 100 ? remaining / 10 : 0.5;

    private IEnumerator TicketUpdateRoutine(UserStatus status)
    {
        while (true)
        {
            // Worked out from the clock in each round, so an inexact wait doesn't add up. With
            // 1000 seconds left it waits 100, with 105 left it waits 10 (whole-number division),
            // and from 100 down it looks every half second.
            int remaining = status.freeTicketTime - UnixNow();
            if (remaining <= 0)
            {
                // Cleared before the request, because the reply comes back through
                // UpdateRefillTimers, which stops whatever routine this field holds and may start
                // the next one. A failed request is dropped; the timer starts again with the next
                // status that has a refill time.
                _refillRoutine = null;
                _client.RequestTicketRefill(s => SetUserStatus(s, null), _ => { });
                yield break;
            }
            yield return new WaitForSeconds(RefillWait(remaining));
        }
    }

    private static void ScheduleRefillNotice(int seconds)
    {
        if (seconds < 1)
            return;
        // The older notice goes first, so only the newest time is announced. If either text is
        // missing, the old notice is still gone and no new one is set.
        LocalNotifications.Cancel(LocalNotifications.TicketRefillId);
        if (I18NTextRegistry.HasKey("TICKET_REFILL_TITLE") && I18NTextRegistry.HasKey("TICKET_REFILL_MESSAGE"))
            LocalNotifications.Schedule(LocalNotifications.TicketRefillId, I18NTextRegistry.Translate("TICKET_REFILL_TITLE"),
                I18NTextRegistry.Translate("TICKET_REFILL_MESSAGE"), seconds);
    }

    private void ApplyOrientation(StoryDrama.Orientation orientation) => _options.ApplyOrientation?.Invoke(orientation);

    // ---- menus and shop ----

    private void InitUI(LoginData loginData, UserStatus status, ServerConstants constants, LocalUserSettings settings,
        IReadOnlyList<string> languages, Action onFinished)
    {
        // The menus are made once and kept over later start sequences; the handlers below are
        // assigned again so that they use the new settings and login data.
        var menus = _menus ??= new AppMenus(_analytics is null ? null : new MenuAnalytics(_analytics));
        SetUserStatus(status, null);
        menus.Languages = languages;
        menus.Settings = settings;
        // The links and banners arrive whenever the server answers. The start doesn't wait for
        // them, and a failure is only logged.
        _client.GetSocialUrls(menus.SetSocialLinks, e => Log.Error(e));
        _client.GetAdBanners(banners => menus.AdBanners = banners, e => Log.Error(e));
        menus.ShowLoginBonus(loginData.bonusTicket, loginData.bonusRuby, null);
        menus.OpenAppWaitSeconds = constants.appOpenTimeout;
        StoryEngine.ApplySettings(settings);
        // A delayed write left from an earlier start would still hold that start's settings
        // object.
        RoutineRunner.Stop(_writeSettingsRoutine);
        _writeSettingsRoutine = null;
        menus.OnSettingsChanged = changed =>
        {
            // Each change restarts the one-second wait, while the engine gets the change at once.
            // Changes at 0, 0.4 and 0.9 seconds lead to one write at about 1.9.
            RoutineRunner.Stop(_writeSettingsRoutine);
            _writeSettingsRoutine = RoutineRunner.Run(WriteSettingsAfter1s(settings));
            StoryEngine.ApplySettings(changed ?? settings);
        };
        menus.OnLanguageChosen = language =>
        {
            if (language is null || language == settings.language)
                return;
            settings.language = language;
            // Written at once rather than after the delay, because the whole start sequence runs
            // again right below.
            settings.Write();
            menus.CloseAll();
            StoryEngine.Reset();
            IsPlaying = false;
            StartSequence();
        };
        menus.OnMenuOpened(() => StoryEngine.Pause(true));
        menus.OnMenuClosed(byUser =>
        {
            // When the user closes the menu, a banner comes first and the story resumes in its
            // callback; otherwise it resumes directly.
            if (byUser)
                menus.ShowAd(BannerSlot.Menu, _ => StoryEngine.Pause(false));
            else
                StoryEngine.Pause(false);
        });
        menus.OnExit(() =>
        {
            // No timer runs after quitting, so what is still waiting must be written first.
            FlushPendingWrites();
            _options.Quit?.Invoke();
        });
        if (_options.Ads is { } ads)
            InitAds(ads, menus, loginData);
        onFinished();
    }

    /// <summary>
    /// The running wait for the minigame to open again, or null; kept so that a newer time can
    /// replace it.
    /// </summary>
    private Routine? _waitForAvailable;

    /// <summary>The offerwall, the rewarded-video bonus and the bonus minigame, when ads exist.</summary>
    private void InitAds(AdsManager ads, AppMenus menus, LoginData loginData)
    {
        menus.OnEarnPoints = () =>
        {
            LoadingUI.SetHudVisible(true);
            // The story is switched off while the offerwall is up, and both callbacks must switch
            // it on again. Only the first fetches the status, as the points may have changed.
            StoryEngine.SetEnabled(false);
            ads.ShowOfferwall(() =>
            {
                StoryEngine.SetEnabled(true);
                _client.GetUserStatus(status =>
                {
                    LoadingUI.SetHudVisible(false);
                    SetUserStatus(status, null);
                }, _ => LoadingUI.SetHudVisible(false));
            }, () =>
            {
                StoryEngine.SetEnabled(true);
                LoadingUI.SetHudVisible(false);
            });
        };

        if (loginData.adBonus > 0)
            menus.SetVideoAdAction(() => VideoBonus(ads, menus, loginData));

        // The menu offers the minigame only if the login names one that the registry knows.
        if (loginData.game is { } game && MinigameRegistry.GetNames().Contains(game))
        {
            MinigameRegistry.SetAvailable(loginData.isAvailable);
            if (!loginData.isAvailable)
                StartAvailableTimer(loginData.availableAt);
            menus.SetMinigames(loginData.badge, () => Minigame(ads, menus, game));
        }
    }

    private void VideoBonus(AdsManager ads, AppMenus menus, LoginData loginData)
    {
        // Something else already holds the pause, and going on would end with resuming the story
        // under it.
        if (StoryEngine.IsPaused())
            return;
        // Chosen before the question is asked, so the bonus is offered only when an ad is ready to
        // show.
        var kind = ads.FirstReadyKind();
        if (kind == AdKind.None)
        {
            menus.ShowMessage(null, I18NTextRegistry.Translate("NO_AD_ERROR"), null);
            return;
        }
        // Held until the bonus is settled: a refusal, a failed ad and a failed request each resume
        // the story themselves, while a success resumes it in the callback given to SetUserStatus.
        StoryEngine.Pause(true);
        menus.ShowConfirm(null, I18NFormat.FormatKey("GET_ADBONUS_POINT", loginData.adBonus), yes =>
        {
            if (!yes)
            {
                StoryEngine.Pause(false);
                return;
            }
            LoadingUI.SetHudVisible(true);
            StoryEngine.SetEnabled(false);
            ads.Show(kind, () =>
            {
                StoryEngine.SetEnabled(true);
                _client.RequestVideoBonus(status =>
                {
                    LoadingUI.SetHudVisible(false);
                    SetUserStatus(status, () => StoryEngine.Pause(false));
                }, e =>
                {
                    // The busy indicator goes too: nothing else would take it away.
                    LoadingUI.SetHudVisible(false);
                    Log.Error(e);
                    StoryEngine.Pause(false);
                });
            }, () =>
            {
                StoryEngine.SetEnabled(true);
                LoadingUI.SetHudVisible(false);
                ShowError("Unable to request video reward", () => StoryEngine.Pause(false));
            });
        });
    }

    private void StartAvailableTimer(int nextTime)
    {
        RoutineRunner.Stop(_waitForAvailable);
        _waitForAvailable = null;
        // Zero means no time was given: an earlier wait has been stopped and no new one starts.
        if (nextTime == 0)
            return;
        // With 5000 at the time 4940 the wait is 60 seconds; a time already reached opens the
        // minigame at once.
        int until = nextTime - UnixNow();
        if (until < 1)
        {
            MinigameRegistry.SetAvailable(true);
            return;
        }
        _waitForAvailable = RoutineRunner.Run(WaitForAvailable(until));
    }

    private IEnumerator WaitForAvailable(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        MinigameRegistry.SetAvailable(true);
        _waitForAvailable = null;
    }

    private void Minigame(AdsManager ads, AppMenus menus, string game)
    {
        // These locals carry the server's answer from the spin's start to the callback that runs
        // after it. newStatus is the result without an ad bonus, and it stays null if the start
        // request failed.
        UserStatus? newStatus = null;
        bool setUnavailable = false;
        int nextTimeAvailable = 0, adBonusMultiplier = 0;
        void Finish(UserStatus? status)
        {
            // A null status means no spin was granted, so there is nothing new to show.
            if (status is not null)
                SetUserStatus(status, () => { });
        }

        menus.HideMenu();
        CrashReportMetadata.SetUi("mg");
        StoryEngine.SetEnabled(false);
        MinigameRegistry.StartGame(game, (postResult, onFailure) => _client.RequestMinigameStart((session, status) =>
        {
            newStatus = status;
            // An ad value of 0 gives 1, which is under the 2 needed below for an offer; a value of
            // 2 gives 3.
            adBonusMultiplier = session.ad + 1;
            if (!session.isAvailable)
            {
                // Only noted here and applied in the next callback, so the registry doesn't change
                // while the spin is still running.
                setUnavailable = true;
                nextTimeAvailable = session.availableAt;
            }
            postResult(session.points, session.symbol);
        }, e =>
        {
            ShowError(e, null);
            // The slot machine stops waiting for its spin.
            onFailure();
        }), () =>
        {
            if (setUnavailable)
            {
                MinigameRegistry.SetAvailable(false);
                StartAvailableTimer(nextTimeAvailable);
            }
            var kind = ads.FirstReadyKind();
            if (kind == AdKind.None || adBonusMultiplier < 2)
            {
                Finish(newStatus);
                return;
            }
            menus.ShowConfirm(null, I18NFormat.FormatKey("GET_ADBONUS_MULTIPLE_POINT", adBonusMultiplier), yes =>
            {
                if (!yes)
                {
                    Finish(newStatus);
                    return;
                }
                LoadingUI.SetHudVisible(true);
                // Taken from the real-time clock, so the measure of how long the ad was up doesn't
                // depend on the game's own time.
                double before = _options.Loop.Time.RealTime;
                ads.Show(kind, () =>
                {
                    // An ad that reports success too early earns no bonus: from 100.0 to 102.5 is
                    // 2.5, so no request is made and the plain result is shown after the message.
                    if (_options.Loop.Time.RealTime - before < 3.0)
                    {
                        _analytics?.LogAdTooShort();
                        LoadingUI.SetHudVisible(false);
                        menus.ShowMessage(null, I18NTextRegistry.Translate("NO_AD_ERROR_2"), () => Finish(newStatus));
                        return;
                    }
                    _client.RequestMinigameAdBonus(status =>
                    {
                        LoadingUI.SetHudVisible(false);
                        Finish(status);
                    }, e =>
                    {
                        LoadingUI.SetHudVisible(false);
                        // The points won by the spin itself still count when the bonus request
                        // fails, so they are shown after the error.
                        ShowError(e, () => Finish(newStatus));
                    });
                }, () =>
                {
                    LoadingUI.SetHudVisible(false);
                    menus.ShowMessage(null, I18NTextRegistry.Translate("NO_AD_ERROR"), () => Finish(newStatus));
                });
            });
        }, () =>
        {
            CrashReportMetadata.SetUi("");
            StoryEngine.SetEnabled(true);
            // The story is switched on again but kept paused until the banner's callback.
            StoryEngine.Pause(true);
            menus.ShowAd(BannerSlot.Slot, _ => StoryEngine.Pause(false));
        });
    }

    private IEnumerator WriteSettingsAfter1s(LocalUserSettings settings)
    {
        yield return new WaitForSeconds(1);
        settings.Write();
        _writeSettingsRoutine = null;
    }

    private StorePurchasing? _purchasing;
    /// <summary>
    /// True from the press on a buy button until the store reports a failure or the status fetch
    /// after a delivery has answered; presses in between are ignored.
    /// </summary>
    private bool _buying;

    /// <summary>The store-purchasing object of the last start sequence; earlier ones are retired.</summary>
    public StorePurchasing? Purchasing => _purchasing;

    /// <summary>
    /// Reports onFinished for a failed shop as well as a working one, so a start waiting on it can
    /// go on without products.
    /// </summary>
    private void InitIAP(Action onFinished)
    {
        var menus = _menus!;
        bool finished = false;
        // The store's callbacks and the request's error path all end here, and the flag lets only
        // the first of them continue the start.
        void Finish()
        {
            if (finished)
                return;
            finished = true;
            onFinished();
        }
        // The shop gets no products but an action that runs the whole setup again. That run has
        // its own finished flag, so it can report back to the shop although this one is already
        // done.
        void TryAgainLater() => menus.SetShopProducts(null, shopContinue =>
        {
            LoadingUI.SetHudVisible(true);
            InitIAP(() =>
            {
                LoadingUI.SetHudVisible(false);
                shopContinue();
            });
        });

        _client.GetShopProducts((products, offers) =>
        {
            // One purchase must reach one purchasing object: the previous one stops answering first.
            _purchasing?.Retire();
            _purchasing = null;
            if (_options.Store is not { } store)
            {
                // Without a store there are no listings, so BuildShopRows leaves out the products
                // and only the exchange offers remain.
                menus.SetShopProducts(BuildShopRows(products, offers, null), null);
                Finish();
                return;
            }
            // Entries that are null or have no id can't be looked up in the store and are left
            // out.
            var ids = (products ?? []).Where(p => !string.IsNullOrEmpty(p?.productId)).Select(p => p!.productId!).ToList();
            _purchasing = new StorePurchasing(store, _options.OnlineServices ?? LocalOnlineServices.Current, ids,
                storeProducts =>
                {
                    menus.SetShopProducts(BuildShopRows(products, offers, storeProducts), null);
                    Finish();
                },
                reason =>
                {
                    Log.Error("failed to init purchasing: " + reason);
                    TryAgainLater();
                    Finish();
                },
                OnPurchaseDelivered,
                (_, _) =>
                {
                    _buying = false;
                    LoadingUI.SetHudVisible(false);
                    menus.ShowMessage(null, I18NTextRegistry.Translate("PURCHASE_FAILED"), null);
                });
        }, e =>
        {
            Log.Error(e);
            TryAgainLater();
            Finish();
        });
    }

    /// <summary>The shop's rows: the store's purchasable products, then the exchange offers.</summary>
    private List<ShopProductEntry> BuildShopRows(IReadOnlyList<ShopProduct>? products, IReadOnlyList<ExchangeOffer>? offers, IReadOnlyList<StoreProduct>? storeProducts)
    {
        var rows = new List<ShopProductEntry>();
        foreach (var product in products ?? [])
        {
            var listed = storeProducts?.FirstOrDefault(p => p.Id == product?.productId);
            // A server product is shown only if the store lists the same id and allows its
            // purchase, since the price label comes from the store.
            if (product is null || listed is not { AvailableToPurchase: true })
                continue;
            // Any currency other than rubies is put under tickets. The amount includes the bonus:
            // 100 with a bonus of 20 shows 120.
            bool rubies = product.currency == CurrencyKind.Ruby;
            rows.Add(new ShopProductEntry
            {
                Tab = rubies ? ShopTab.Rubies : ShopTab.Tickets,
                Currency = rubies ? ShopCurrency.Ruby : ShopCurrency.Ticket,
                Label = listed.LocalizedPrice,
                Amount = product.amount + product.bonus,
                Highlighted = product.highlighted,
                Action = () => Purchase(product),
            });
        }
        foreach (var offer in offers ?? [])
        {
            if (offer is null)
                continue;
            // The label is the price in game currency, so a cost of 300 points reads "300 pt".
            rows.Add(new ShopProductEntry
            {
                Tab = ShopTab.Exchange,
                Currency = offer.currency == CurrencyKind.Ruby ? ShopCurrency.Ruby : ShopCurrency.Ticket,
                Label = offer.cost.ToString(CultureInfo.InvariantCulture) + " " + ConvertCurrency(offer.costCurrency),
                Amount = offer.amount,
                Action = () => Exchange(offer),
            });
        }
        return rows;
    }

    /// <summary>A buy button: busy until the store or the server has answered, so one press buys once.</summary>
    private void Purchase(ShopProduct product)
    {
        if (_buying || _purchasing is not { } purchasing)
            return;
        _buying = true;
        LoadingUI.SetHudVisible(true);
        purchasing.Purchase(product.productId);
    }

    /// <summary>
    /// The store delivered a purchase and has credited the game server by its transaction: the new status is
    /// fetched, then the purchase confirmed. A failed fetch leaves it pending, so the store delivers it
    /// again at the next start, and the server credits a transaction once.
    /// </summary>
    private void OnPurchaseDelivered(StoreProduct product)
    {
        // Kept before the fetch, because InitIAP may put another object in the field before the
        // answer comes, and the confirmation belongs to the one in place at delivery.
        var purchasing = _purchasing;
        _client.GetUserStatus(status =>
        {
            _buying = false;
            purchasing?.ConfirmPending(product);
            SetUserStatus(status, null);
            LoadingUI.SetHudVisible(false);
            _menus?.ShowMessage(null, I18NTextRegistry.Translate("PURCHASE_COMPLETE"), null);
            var report = Analytics.PurchaseReport.From(product);
            _options.Ads?.TrackPurchase(product.Id, product.IsoCurrencyCode, (double)report.LocalizedPrice);
            _analytics?.LogPurchase(report);
        }, e =>
        {
            _buying = false;
            Log.Error(e);
            LoadingUI.SetHudVisible(false);
            _menus?.ShowMessage(null, I18NTextRegistry.Translate("PURCHASE_FAILED"), null);
        });
    }

    public static string ConvertCurrency(CurrencyKind kind) => kind switch
    {
        CurrencyKind.Ruby => "ruby",
        CurrencyKind.Ticket => "ticket",
        CurrencyKind.Point => "pt",
        _ => "",
    };

    /// <summary>
    /// Set while an exchange request is under way, so a second press can't spend twice; both
    /// answers clear it.
    /// </summary>
    private bool _exchangeBusy;

    private void Exchange(ExchangeOffer offer)
    {
        var menus = _menus!;
        if (_exchangeBusy)
            return;
        // Only a cost in points is checked here, and other costs go straight to the server. The
        // check comes before the busy flag is set, or a refusal would leave the exchange locked.
        if (offer.costCurrency == CurrencyKind.Point && !menus.CheckRequiredAssets(0, 0, offer.cost, null))
            return;
        _exchangeBusy = true;
        LoadingUI.SetHudVisible(true);
        _client.RequestExchange(offer.id ?? "", status =>
        {
            _exchangeBusy = false;
            LoadingUI.SetHudVisible(false);
            SetUserStatus(status, null);
            menus.ShowMessage(null, I18NTextRegistry.Translate("EXCHANGE_COMPLETE"), null);
        }, _ =>
        {
            _exchangeBusy = false;
            LoadingUI.SetHudVisible(false);
            menus.ShowMessage(null, I18NTextRegistry.Translate("EXCHANGE_FAILED"), null);
        });
    }

    /// <summary>The menus' two analytics calls, made on the app's analytics manager.</summary>
    private sealed class MenuAnalytics(Analytics.AnalyticsManager analytics) : IMenuAnalytics
    {
        public void LogMetric(string key, string[] values) => analytics.LogMetric(key, values);

        public void LogReview(int stars) => analytics.LogReview(stars);
    }
}
