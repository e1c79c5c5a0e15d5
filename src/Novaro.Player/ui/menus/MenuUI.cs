using Novaro.Player.App;
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The host of the out-of-story menus: shows one screen at a time (main menu, shop, the three settings screens,
/// season selection) over a backdrop, keeps the button bar, the currency header and the video button, handles
/// the back key (Escape) every frame and reports the screen shown to the crash reporter. <see cref="AppMenus"/>
/// drives it; the screens' own buttons call the handlers.
/// </summary>
public sealed partial class MenuUI : UIComponent
{
    public const string MainMenuKey = "mm";
    public const string ShopKey = "sh";
    public const string GameSettingsKey = "gs";
    public const string UserSettingsKey = "us";
    public const string GeneralSettingsKey = "gns";
    public const string SeasonSelectionKey = "ss";

    private static MenuUI? _instance;

    internal RectTransform? _menuRoot;
    internal MainMenuUI? _mainMenu;
    internal ShopUI? _shop;
    internal GameSettingsUI? _gameSettings;
    internal UserSettingsUI? _userSettings;
    internal GeneralSettingsUI? _generalSettings;
    internal SeasonSelectionUI? _seasonSelection;
    internal MenuModalUI? _modal;
    internal EngineObject? _fade;
    internal EngineObject? _buttons;
    internal ShopHeaderUI? _shopHeader;
    internal VideoAdsBtnUI? _videoBtn;
    // The layer over the screens holding the button bar, the header and the video button; shown with the backdrop.
    internal EngineObject? _bar;
    // The bar's home and close buttons; hidden while the season selection shows its own.
    internal EngineObject? _corners;

    private Action? _onOpen;
    private Action? _onClose;
    private Action? _onExit;
    private Func<bool>? _backKeyHandler;
    private bool _returnToMain;
    private bool _rubyPinned;
    private bool _ticketPinned;

    /// <summary>The menu host: the last one created, while it lives.</summary>
    public static MenuUI? Instance => _instance is { IsDestroyed: false } i ? i : null;

    public MainMenuUI? MainMenu => _mainMenu;

    public ShopUI? Shop => _shop;

    public GameSettingsUI? GameSettings => _gameSettings;

    public UserSettingsUI? UserSettings => _userSettings;

    public GeneralSettingsUI? GeneralSettings => _generalSettings;

    public SeasonSelectionUI? SeasonSelection => _seasonSelection;

    public MenuModalUI? Modal => _modal;

    public ShopHeaderUI? ShopHeader => _shopHeader;

    public VideoAdsBtnUI? VideoButton => _videoBtn;

    public EngineObject? Fade => _fade;

    public EngineObject? Buttons => _buttons;

    public RectTransform? MenuRoot => _menuRoot;

    public bool ReturnToMain => _returnToMain;

    public bool IsRubyPinned => _rubyPinned;

    public bool IsTicketPinned => _ticketPinned;

    /// <summary>Runs each time a screen is shown.</summary>
    public Action? OnOpen { get => _onOpen; set => _onOpen = value; }

    /// <summary>Runs when the menu closes while a screen was open.</summary>
    public Action? OnClose { get => _onClose; set => _onClose = value; }

    /// <summary>Runs when the exit question is answered yes.</summary>
    public Action? OnExit { get => _onExit; set => _onExit = value; }

    public Func<bool>? BackKeyHandler { get => _backKeyHandler; set => _backKeyHandler = value; }

    // Screens

    public void ShowMainMenu()
    {
        CrashReportMetadata.SetUi(MainMenuKey);
        SetMenuOpen(true);
        _mainMenu?.SetVisible(true);
        _returnToMain = false;
    }

    public void ShowShop(ShopTab tab)
    {
        CrashReportMetadata.SetUi(ShopKey);
        if (_shop is null)
            return;
        if (_shop.IsVisible)
        {
            _shop.SelectTab(tab);
            return;
        }
        bool fromMain = _mainMenu?.IsVisible ?? false;
        SetMenuOpen(true);
        _shopHeader?.SetVisible(true);
        _shop.SetVisible(true);
        _shop.SelectTab(tab);
        _returnToMain = fromMain;
    }

    public void ShowGameSettings() => ShowSettings(GameSettingsKey, _gameSettings?.Owner);

    public void ShowUserSettings() => ShowSettings(UserSettingsKey, _userSettings?.Owner);

    public void ShowGeneralSettings() => ShowSettings(GeneralSettingsKey, _generalSettings?.Owner);

    private void ShowSettings(string key, EngineObject? screen)
    {
        CrashReportMetadata.SetUi(key);
        SetMenuOpen(true);
        screen?.SetActive(true);
        _returnToMain = true;
    }

    public void ShowSeasonSelection(bool closable)
    {
        CrashReportMetadata.SetUi(SeasonSelectionKey);
        bool fromMain = _mainMenu?.IsVisible ?? false;
        SetMenuOpen(true);
        _seasonSelection?.SetVisible(true);
        _corners?.SetActive(false);
        _returnToMain = fromMain;
        _seasonSelection?.SetBackVisible(fromMain);
        _seasonSelection?.SetCloseVisible(closable);
    }

    /// <summary>True when back leads somewhere: a screen reached from the main menu, the shop, the main menu, or a closable season selection.</summary>
    public bool IsScreenOpen() =>
        _returnToMain
        || (_shop?.IsVisible ?? false)
        || (_mainMenu?.IsVisible ?? false)
        || (_seasonSelection is { IsVisible: true, IsClosable: true });

    /// <summary>Opens (the open callback runs) or closes (the close callback runs when a screen was open) the menu layer; every screen is hidden.</summary>
    public void SetMenuOpen(bool open)
    {
        if (open)
            _onOpen?.Invoke();
        else
        {
            CrashReportMetadata.SetUi("");
            if (IsScreenOpen())
                _onClose?.Invoke();
        }
        if (_menuRoot is not null)
            foreach (var screen in _menuRoot.Children.ToList())
                screen.Owner.SetActive(false);
        _fade?.SetActive(open);
        _bar?.SetActive(open);
        _corners?.SetActive(true);
        _shopHeader?.SetRubyVisible(_rubyPinned);
        _shopHeader?.SetTicketVisible(_ticketPinned);
        UpdateHeader();
    }

    public void CloseMenu() => SetMenuOpen(false);

    // Handlers bound to the layout's buttons

    public void OnHomeBtn() => ShowMainMenu();

    public void OnCloseBtn()
    {
        if (_returnToMain)
            ShowMainMenu();
        else if (IsScreenOpen())
            CloseMenu();
    }

    public void OnCloseAllBtn()
    {
        if (IsScreenOpen())
            CloseMenu();
    }

    public void OnShopRuby() => ShowShop(ShopTab.Rubies);

    public void OnShopTicket() => ShowShop(ShopTab.Tickets);

    // Header

    public void SetRubyHeaderVisible(bool pinned)
    {
        _rubyPinned = pinned;
        UpdateHeader();
        _shopHeader?.SetRubyVisible(pinned);
    }

    public void SetTicketHeaderVisible(bool pinned)
    {
        _ticketPinned = pinned;
        UpdateHeader();
        _shopHeader?.SetTicketVisible(pinned);
    }

    private void UpdateHeader() => _shopHeader?.SetVisible((_shop?.IsVisible ?? false) || _rubyPinned || _ticketPinned);

    // Forwarders

    public void SetButtonsVisible(bool visible) => _buttons?.SetActive(visible);

    public void SetMenuActive(bool active) => Owner.SetActive(active);

    public void SetMainMenuButton(MainMenuUI.ButtonID id, Action? action, bool badge) => _mainMenu?.SetButton(id, action, badge);

    public void SetProfileButton(UserSettingsUI.ButtonID id, Action? action)
    {
        _userSettings?.SetButton(id, action);
        _generalSettings?.SetButton(id, action);
    }

    public void SetUserId(string? id)
    {
        _userSettings?.SetUserId(id);
        _generalSettings?.SetUserId(id);
    }

    public void SetSlider(GameSettingsUI.SliderID id, float value, Action<float>? onChanged)
    {
        _gameSettings?.SetSlider(id, value, onChanged);
        _generalSettings?.SetSlider(id, value, onChanged);
    }

    public void SetTextAnimation(bool value, Action<bool>? onChanged)
    {
        _gameSettings?.SetTextAnimation(value, onChanged);
        _generalSettings?.SetTextAnimation(value, onChanged);
    }

    public void SetSeasons(IReadOnlyList<SeasonEntry>? seasons) => _seasonSelection?.SetSeasons(seasons);

    public void SetSelectedSeason(string? id) => _seasonSelection?.SetSelectedSeason(id);

    public void SetShopProducts(IReadOnlyList<ShopProductEntry>? products, Action? onEarnPoints)
    {
        if (_shop is null)
            return;
        _shop.Products = products;
        _shop.UpdateProducts(_shop.CurrentTab);
        if (_shop.EarnPoints is { } earn)
            earn.Action = onEarnPoints;
    }

    public void SetRubyCount(int count) => _shopHeader?.SetRubyCount(count);

    public void SetTicketCount(int count) => _shopHeader?.SetTicketCount(count);

    public void SetTicketRefillSeconds(int seconds) => _shopHeader?.Countdown?.SetSeconds(seconds);

    public void SetEarnPoints(int points) => _shop?.EarnPoints?.SetPoints(points);

    public void SetVideoAdsTimer(int seconds)
    {
        if (_videoBtn is not null)
            _videoBtn.Timer = seconds;
    }

    public void SetVideoAdAction(Action? action)
    {
        if (_videoBtn is null)
            return;
        _videoBtn.SetVisible(true);
        _videoBtn.Action = action;
    }

    // Back key

    protected override void Update() => HandleBackKey();

    /// <summary>On Escape: close the top dialog, else go back to the main menu, else close the menu, else ask the handler, else ask whether to quit.</summary>
    public void HandleBackKey()
    {
        if (Loop is not { } loop || !loop.Input.IsKeyPressed(Key.Back) || CoveredByOverlay())
            return;
        loop.Input.UseKey(Key.Back);
        if (_modal is not null && _modal.HasModals())
            _modal.CloseTopmost();
        else if (_returnToMain)
            ShowMainMenu();
        else if (IsScreenOpen())
            CloseMenu();
        else if (_backKeyHandler is not null && _backKeyHandler())
        {
        }
        else if (_onExit is { } exit)
            _modal?.ShowConfirm(null, I18NTextRegistry.Translate("TXT_CONFIRM_EXIT"), yes =>
            {
                if (yes)
                    exit();
            });
    }

    /// <summary>True while a modal canvas other than the menu's own dialogs lies above the menu (the loading screen or its busy indicator).</summary>
    private bool CoveredByOverlay()
    {
        var own = Owner.GetComponent<Canvas>();
        var dialogs = _modal?.Object?.GetComponent<Canvas>();
        int order = own?.SortOrder ?? 0;
        foreach (var canvas in Canvas.All)
            if (canvas.IsModal && canvas.SortOrder > order && ReferenceEquals(canvas.Loop, Loop)
                && !ReferenceEquals(canvas, dialogs) && !ReferenceEquals(canvas, own))
                return true;
        return false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Forgets the host (tests).</summary>
    internal static void Reset() => _instance = null;
}
