using System.Collections;
using Novaro.Player.App;
using Novaro.Player.Resources;
using Novaro.Player.Server;
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Platform;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Routines;
using Novaro.Runtime.Storage;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The one object through which the app flow drives the out-of-story menus: the main menu's buttons, the shop,
/// seasons, settings and profile, the header counters, the video button and the menu dialogs. It keeps what the
/// screens need between calls (status, seasons, links, banners, settings) and forwards to <see cref="MenuUI"/>
/// and its dialog host. Created once, after the menu host exists; main thread only.
/// </summary>
public sealed class AppMenus
{
    public const string NotImplementedMessage = "Not implemented";

    /// <summary>Seven days: the review prompt shows at most once in this many seconds.</summary>
    public const int ReviewIntervalSeconds = 604800;

    /// <summary>63 days: after this long without a call a perfect review no longer keeps the prompt away.</summary>
    public const int ReviewForgetSeconds = 5443200;

    public const int NameCharacterLimit = 10;

    private static readonly Action<string?> NotImplementedText = _ => Log.Error(NotImplementedMessage);
    private static readonly Action<LocalUserSettings?> NotImplementedSettings = _ => Log.Error(NotImplementedMessage);
    private static readonly Action NotImplemented = () => Log.Error(NotImplementedMessage);

    private readonly IMenuAnalytics? _analytics;
    private readonly IRandomSource _random;
    private readonly MenuUI? _menu;
    private Routine? _openApp;
    private bool _manySeasons;
    private UserStatus? _status;
    private CachedUrlResProvider? _bannerProvider;
    private SocialUrls? _links;
    private Action<bool>? _onMenuClosed;
    private Action? _minigameAction;
    private int _minigameBadge;
    private Action<Action>? _shopHook;

    public AppMenus(IMenuAnalytics? analytics, IRandomSource? random = null)
    {
        OnLanguageChosen = NotImplementedText;
        OnNameEntered = NotImplementedText;
        OnSettingsChanged = NotImplementedSettings;
        OnEarnPoints = NotImplemented;
        OnRestartConfirmed = NotImplemented;
        OpenAppWaitSeconds = 1;
        _analytics = analytics;
        _random = random ?? new SystemRandomSource();
        _menu = MenuUI.Instance;
        UpdateMainMenu();
    }

    public Action<string?>? OnLanguageChosen { get; set; }

    public Action<string?>? OnNameEntered { get; set; }

    public Action<LocalUserSettings?>? OnSettingsChanged { get; set; }

    public Action? OnEarnPoints { get; set; }

    public Action? OnRestartConfirmed { get; set; }

    /// <summary>Seconds <see cref="OpenApp"/> waits for another app to take the foreground before it opens the web address.</summary>
    public float OpenAppWaitSeconds { get; set; }

    /// <summary>True while the app is in the background (the app flow's pause handler writes it).</summary>
    public bool AppPaused { get; set; }

    public string? UserName { get; set; }

    public IReadOnlyList<string>? Languages { get; set; }

    public IReadOnlyList<AdBanner>? AdBanners { get; set; }

    public LocalUserSettings? Settings { get; set; }

    /// <summary>The last status given, or null.</summary>
    public UserStatus? Status => _status;

    public bool HasManySeasons => _manySeasons;

    /// <summary>Whole seconds since 1970-01-01 UTC, on the app's frame clock when there is one.</summary>
    public static int UnixNow => (int)(((RoutineRunner.Loop?.Time.UtcNow ?? DateTime.UtcNow) - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond);

    private MenuUI? Menu => _menu is { IsDestroyed: false } m ? m : null;

    private MenuModalUI? Modal => Menu?.Modal;

    // Forwarders

    public void OnMenuOpened(Action? onOpen)
    {
        if (Menu is { } m)
            m.OnOpen = onOpen;
    }

    public void OnExit(Action? onExit)
    {
        if (Menu is { } m)
            m.OnExit = onExit;
    }

    public void SetBackKeyHandler(Func<bool>? handler)
    {
        if (Menu is { } m)
            m.BackKeyHandler = handler;
    }

    public void SetMenuActive(bool active) => Menu?.SetMenuActive(active);

    public void SetButtonsVisible(bool visible) => Menu?.SetButtonsVisible(visible);

    public void SetRubyHeaderVisible(bool pinned) => Menu?.SetRubyHeaderVisible(pinned);

    public void SetTicketHeaderVisible(bool pinned) => Menu?.SetTicketHeaderVisible(pinned);

    public void SetVideoAdAction(Action? action) => Menu?.SetVideoAdAction(action);

    public void SetSelectedSeason(string? id) => Menu?.SetSelectedSeason(id);

    public void ShowSeasonSelection(bool closable) => Menu?.ShowSeasonSelection(closable);

    public void ShowMessage(string? caption, string? message, Action? onClose) => Modal?.ShowMessage(caption, message, onClose);

    public void ShowConfirm(string? caption, string? message, Action<bool>? onResult) => Modal?.ShowConfirm(caption, message, onResult);

    public void HideMenu() => HideMenuNotUser();

    // Menu state

    /// <summary>Stores the close callback: the host runs it with true when the reader closes the menu.</summary>
    public void OnMenuClosed(Action<bool>? onClosed)
    {
        _onMenuClosed = onClosed;
        if (Menu is { } m)
            m.OnClose = onClosed is null ? null : () => onClosed(true);
    }

    /// <summary>Closes the menu on the app's behalf: the close callback hears false.</summary>
    public void HideMenuNotUser()
    {
        if (Menu is not { } m)
            return;
        if (_onMenuClosed is not { } closed)
        {
            m.CloseMenu();
            return;
        }
        m.OnClose = () => closed(false);
        try
        {
            m.CloseMenu();
        }
        finally
        {
            m.OnClose = () => closed(true);
        }
    }

    /// <summary>Removes every dialog without answering it, then closes the menu.</summary>
    public void CloseAll()
    {
        Modal?.CloseAll();
        HideMenuNotUser();
    }

    // Main menu

    /// <summary>Binds every main-menu button for the story's layout (one season or several).</summary>
    public void UpdateMainMenu()
    {
        if (Menu is not { } m)
            return;
        m.SetMainMenuButton(MainMenuUI.ButtonID.Restart, () => Modal?.ShowConfirm(
            I18NTextRegistry.Translate("BUTTON_RESTART_GAME"), I18NTextRegistry.Translate("EPISODE_DATA_RESET"), yes =>
            {
                if (yes)
                    OnRestartConfirmed?.Invoke();
            }), false);
        m.SetMainMenuButton(MainMenuUI.ButtonID.Seasons, _manySeasons ? () => Menu?.ShowSeasonSelection(true) : null, false);
        if (_manySeasons)
        {
            m.SetMainMenuButton(MainMenuUI.ButtonID.Settings, () =>
            {
                SetupSettings();
                SetupProfile();
                Menu?.ShowGeneralSettings();
            }, false);
            m.SetMainMenuButton(MainMenuUI.ButtonID.Profile, null, false);
        }
        else
        {
            m.SetMainMenuButton(MainMenuUI.ButtonID.Settings, () =>
            {
                SetupSettings();
                Menu?.ShowGameSettings();
            }, false);
            m.SetMainMenuButton(MainMenuUI.ButtonID.Profile, () =>
            {
                SetupProfile();
                Menu?.ShowUserSettings();
            }, false);
        }
        m.SetMainMenuButton(MainMenuUI.ButtonID.Shop, () => ShowShop(ShopTab.Rubies), false);
        m.SetMainMenuButton(MainMenuUI.ButtonID.Minigame, _minigameAction, _minigameBadge > 0);
        m.SetMainMenuButton(MainMenuUI.ButtonID.MoreStories, () =>
        {
            LogMetric("click", "gl_url");
            OpenMoreStories();
        }, false);
        SetSocialButton(MainMenuUI.ButtonID.SocialPage, "fb", _links?.socialPageUrl, _links?.socialAppUrl);
        SetSocialButton(MainMenuUI.ButtonID.RegionalPage, "vk", _links?.regionalPageUrl, null);
        SetSocialButton(MainMenuUI.ButtonID.Microblog, "twitter", _links?.microblogPageUrl, _links?.microblogAppUrl);
        // The photo page keeps the tag the reports have always carried for it.
        SetSocialButton(MainMenuUI.ButtonID.PhotoPage, "newsvk", _links?.photoPageUrl, _links?.photoAppUrl);
    }

    private void SetSocialButton(MainMenuUI.ButtonID id, string tag, string? webLink, string? appLink)
    {
        if (string.IsNullOrEmpty(webLink))
        {
            Menu?.SetMainMenuButton(id, null, false);
            return;
        }
        Menu?.SetMainMenuButton(id, () =>
        {
            LogMetric("click", tag);
            OpenApp(appLink, webLink);
        }, false);
    }

    /// <summary>Opens the page of the maker's other stories when it is known.</summary>
    public void OpenMoreStories()
    {
        if (!string.IsNullOrEmpty(_links?.appListUrl))
            ExternalLinks.Open(_links.appListUrl);
    }

    /// <summary>Binds the three sliders and the text-animation toggle to <see cref="Settings"/>; each change is written and reported.</summary>
    public void SetupSettings()
    {
        if (Menu is not { } m)
            return;
        var s = Settings;
        m.SetSlider(GameSettingsUI.SliderID.MainVolume, s?.mainVolume ?? 1f, v => Change(x => x.mainVolume = v));
        m.SetSlider(GameSettingsUI.SliderID.TextBackgroundAlpha, s?.textBackgroundAlpha ?? 0.6f, v => Change(x => x.textBackgroundAlpha = v));
        m.SetSlider(GameSettingsUI.SliderID.AutoModeSpeed, s?.autoModeSpeed ?? 0.5f, v => Change(x => x.autoModeSpeed = v));
        m.SetTextAnimation(s?.textAnimation ?? true, v => Change(x => x.textAnimation = v));
    }

    private void Change(Action<LocalUserSettings> write)
    {
        if (Settings is { } s)
            write(s);
        OnSettingsChanged?.Invoke(Settings);
    }

    /// <summary>Shows the user id and binds the change-name and language buttons.</summary>
    public void SetupProfile()
    {
        if (Menu is not { } m)
            return;
        if (_status?.userId is { } id)
            m.SetUserId(id);
        m.SetProfileButton(UserSettingsUI.ButtonID.ChangeName, () => AskUserName(true));
        m.SetProfileButton(UserSettingsUI.ButtonID.Language, () =>
            Modal?.ShowList(I18NTextRegistry.Translate("CHOOSE_LANGUAGE"), Languages, choice => OnLanguageChosen?.Invoke(choice)));
    }

    // Data from the app flow

    public void SetSeasons(IReadOnlyList<SeasonEntry>? seasons)
    {
        Menu?.SetSeasons(seasons);
        bool many = seasons is { Count: > 1 };
        if (many == _manySeasons)
            return;
        _manySeasons = many;
        UpdateMainMenu();
    }

    /// <summary>The minigame button runs <paramref name="action"/>; its badge shows while the count is above 0 and clears at the first press.</summary>
    public void SetMinigames(int badgeCount, Action? action)
    {
        _minigameBadge = badgeCount;
        _minigameAction = () =>
        {
            if (_minigameBadge > 0)
            {
                _minigameBadge = 0;
                UpdateMainMenu();
            }
            action?.Invoke();
        };
        UpdateMainMenu();
    }

    public void SetSocialLinks(SocialUrls? links)
    {
        _links = links;
        UpdateMainMenu();
    }

    /// <summary>Shows the new counters and timers; points gained since the last status are announced before <paramref name="onDone"/> runs.</summary>
    public void SetUserStatus(UserStatus? status, Action? onDone)
    {
        int gained = status is not null && _status is not null ? status.point - _status.point : 0;
        _status = status;
        if (Menu is not { } m || status is null)
            return;
        int now = UnixNow;
        m.SetRubyCount(status.ruby);
        m.SetTicketCount(status.ticket);
        m.SetTicketRefillSeconds(SecondsUntil(status.freeTicketTime, now));
        m.SetEarnPoints(status.point);
        m.SetVideoAdsTimer(SecondsUntil(status.videoBonusTime, now));
        if (onDone is null)
            return;
        if (gained < 1)
            onDone();
        else
            ShowMessage(null, I18NFormat.FormatKey("POINT_GET_COMPLETE", gained), onDone);
    }

    private static int SecondsUntil(int stamp, int now) => (int)Math.Clamp((long)stamp - now, int.MinValue, int.MaxValue);

    // Shop

    /// <summary>Gives the shop its rows; <paramref name="hook"/> (null clears it) runs before the shop opens while its data is missing.</summary>
    public void SetShopProducts(IReadOnlyList<ShopProductEntry>? products, Action<Action>? hook)
    {
        Menu?.SetShopProducts(products, OnEarnPoints);
        _shopHook = hook;
    }

    /// <summary>Opens the shop on <paramref name="tab"/>; with a hook set, the hook first tries to fetch the data.</summary>
    public void ShowShop(ShopTab tab)
    {
        if (_shopHook is not { } hook)
        {
            Menu?.ShowShop(tab);
            return;
        }
        hook(() =>
        {
            if (_shopHook is null)
                Menu?.ShowShop(tab);
            else
                ShowMessage(null, I18NTextRegistry.Translate("NETWORK_DEFAULT_ERROR"), null);
        });
    }

    /// <summary>
    /// True when the status holds at least the amounts asked; otherwise shows the dialog of the first lack and
    /// answers false. Before any status is known it answers false with the network error message.
    /// </summary>
    public bool CheckRequiredAssets(int rubies, int tickets, int points, string? messageKey)
    {
        var message = messageKey is null ? null : I18NTextRegistry.Translate(messageKey);
        if (_status is not { } status)
        {
            ShowMessage(null, I18NTextRegistry.Translate("NETWORK_DEFAULT_ERROR"), null);
            return false;
        }
        if (status.ruby < rubies)
        {
            Modal?.ShowNotEnoughRuby(message, yes =>
            {
                if (yes)
                    ShowShop(ShopTab.Rubies);
            });
            return false;
        }
        if (status.ticket < tickets)
        {
            Modal?.ShowNotEnoughTicket(message, yes =>
            {
                if (yes)
                    ShowShop(ShopTab.Tickets);
            });
            return false;
        }
        if (status.point < points)
        {
            ShowMessage(null, I18NTextRegistry.Translate("MS_NOT_ENOUGH_POINT"), null);
            return false;
        }
        return true;
    }

    // Dialogs

    public void AskUserName(bool closable) =>
        Modal?.ShowNameInput(I18NTextRegistry.Translate("SETTING_NAME"), UserName, NameCharacterLimit, closable, name => OnNameEntered?.Invoke(name));

    public void ShowLoginBonus(int tickets, int rubies, Action? onDone)
    {
        if (tickets > 0)
            Log.Error("Login bonus: tickets bonus not implemented");
        if (rubies > 0 && Modal is { } modal)
            modal.ShowLoginBonus(rubies, onDone);
        else
            onDone?.Invoke();
    }

    public void ShowEpisodeBonus(int tickets, int rubies, Action? onDone)
    {
        if (tickets > 0)
            Log.Error("Episode bonus: tickets bonus not implemented");
        if (rubies > 0 && Modal is { } modal)
            modal.ShowEpisodeBonus(rubies, onDone);
        else
            onDone?.Invoke();
    }

    /// <summary>Asks for a rating at most once a week, never again after a perfect score unless 63 days pass without a call.</summary>
    public void ShowReview(Action<int>? onDone)
    {
        var settings = Settings;
        int now = UnixNow;
        long elapsed = (long)now - (settings?.lastAskedForReviewTime ?? 0);
        if (settings is not null)
        {
            settings.lastAskedForReviewTime = now;
            if (elapsed > ReviewForgetSeconds)
                settings.userReviewedAsPerfect = false;
        }
        OnSettingsChanged?.Invoke(settings);
        bool perfect = settings?.userReviewedAsPerfect ?? false;
        if (elapsed < ReviewIntervalSeconds || perfect || Modal is not { } modal)
        {
            onDone?.Invoke(0);
            return;
        }
        modal.ShowReview(score =>
        {
            void Finish() => onDone?.Invoke(score);
            if (score > 0)
                _analytics?.LogReview(score);
            if (score >= 5)
            {
                if (Settings is { } s)
                    s.userReviewedAsPerfect = true;
                OnSettingsChanged?.Invoke(Settings);
                if (!string.IsNullOrEmpty(_links?.storePageUrl))
                    ExternalLinks.Open(_links.storePageUrl);
                Finish();
            }
            else if (score > 0)
                ShowMessage(null, I18NTextRegistry.Translate("REVIEW_THANK_YOU_MESSAGE"), Finish);
            else
                Finish();
        });
    }

    /// <summary>The analytics label of a slot: "launch", "start", "menu", "back", "slot", or "".</summary>
    public static string SlotLabel(BannerSlot slot) => slot switch
    {
        BannerSlot.Launch => "launch",
        BannerSlot.Start => "start",
        BannerSlot.Menu => "menu",
        BannerSlot.Back => "back",
        BannerSlot.Slot => "slot",
        _ => "",
    };

    /// <summary>
    /// Picks one banner of the slot by weight (banners of weight 0 or less never), loads its picture through the
    /// banner cache and shows it; <paramref name="onResult"/> hears whether the banner was pressed, false at once
    /// when a counter is pinned, nothing can be chosen or the picture does not load.
    /// </summary>
    public void ShowAd(BannerSlot slot, Action<bool>? onResult)
    {
        if (Menu is not { } m || m.IsRubyPinned || m.IsTicketPinned || AdBanners is not { } banners)
        {
            onResult?.Invoke(false);
            return;
        }
        var banner = ChooseBanner(banners, slot, _random);
        if (banner is null)
        {
            onResult?.Invoke(false);
            return;
        }
        _bannerProvider ??= CachedUrlResProvider.ForAdBanners(PersistentStorage.Current.TemporaryCachePath);
        LoadingUI.SetHudVisible(true);
        TextureResource.Load(banner.image, texture =>
        {
            LoadingUI.SetHudVisible(false);
            if (texture is null || Modal is not { } modal)
            {
                TextureResource.Unload(texture);
                onResult?.Invoke(false);
                return;
            }
            var label = SlotLabel(slot);
            modal.ShowAd(texture, pressed =>
            {
                LogMetric("ad", banner.packageName ?? "", "disp", label);
                if (pressed)
                {
                    LogMetric("ad", banner.packageName ?? "", "jump", label);
                    if (!string.IsNullOrEmpty(banner.url))
                        ExternalLinks.Open(banner.url);
                }
                onResult?.Invoke(pressed);
            });
        }, _bannerProvider);
    }

    /// <summary>The weighted draw: r from 1 to the summed weight (64-bit), the first banner whose running sum reaches it.</summary>
    public static AdBanner? ChooseBanner(IReadOnlyList<AdBanner?> banners, BannerSlot slot, IRandomSource random)
    {
        long total = 0;
        foreach (var b in banners)
            if (Takes(b, slot))
                total += b!.weight;
        if (total <= 0)
            return null;
        long r = total <= int.MaxValue - 1
            ? random.Range(1, (int)total + 1)
            : 1 + (long)Math.Min(total - 1, Math.Floor(random.Value * total));
        long sum = 0;
        foreach (var b in banners)
        {
            if (!Takes(b, slot))
                continue;
            sum += b!.weight;
            if (sum >= r)
                return b;
        }
        return null;
    }

    private static bool Takes(AdBanner? b, BannerSlot slot) => b is { weight: > 0, slots: { } slots } && slots.Contains(slot);

    /// <summary>
    /// Opens the app link, then after <see cref="OpenAppWaitSeconds"/> the web link unless another app took the
    /// foreground; without an app link the web link at once. At most one such wait runs; it never blocks a frame.
    /// </summary>
    public void OpenApp(string? appLink, string? webLink)
    {
        if (string.IsNullOrEmpty(appLink))
        {
            if (!string.IsNullOrEmpty(webLink))
                ExternalLinks.Open(webLink);
            return;
        }
        if (_openApp is { IsRunning: true })
            return;
        _openApp = RoutineRunner.Run(AsyncOpenApp(appLink, webLink));
    }

    private IEnumerator AsyncOpenApp(string appLink, string? webLink)
    {
        // On the desktop an app's own scheme is refused (and logged); the web address follows after the wait.
        ExternalLinks.Open(appLink);
        yield return new WaitForSeconds(OpenAppWaitSeconds);
        if (!AppPaused && !string.IsNullOrEmpty(webLink))
            ExternalLinks.Open(webLink);
        _openApp = null;
    }

    private void LogMetric(string key, params string[] values) => _analytics?.LogMetric(key, values);
}
