/*
 * Builds the menu's object tree in code and stores its parts in the fields that the rest of MenuUI
 * switches on and off. Both Create overloads make a canvas and a dialog host for the chosen
 * orientation and pass them to Build, which adds the backdrop, the screen root and the bar in that
 * order, so the bar lies over the screens. Each screen is a direct child of MenuRoot because
 * SetMenuOpen hides screens by walking those children; backdrop and bar sit outside it and are
 * switched separately. Build leaves them all inactive until a Show method opens a screen.
 */
using System.Numerics;
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

public sealed partial class MenuUI
{
    /// <summary>Above the story's dialogs, below the menus' own dialogs.</summary>
    public const int DefaultSortOrder = 550;

    /// <summary>Builds the menu layer and its dialog host as roots of <paramref name="loop"/>; the menu starts closed.</summary>
    public static MenuUI Create(FrameLoop loop, bool landscape = false) =>
        Build(Canvas.Create(nameof(MenuUI), loop, new MenuLayout(landscape).Reference, DefaultSortOrder), MenuModalUI.Create(loop, landscape), landscape);

    /// <summary>Builds the menu layer and its dialog host under <paramref name="parent"/> (the interface scene's root).</summary>
    public static MenuUI Create(EngineObject parent, bool landscape = false) =>
        Build(Canvas.Create(nameof(MenuUI), parent, new MenuLayout(landscape).Reference, DefaultSortOrder), MenuModalUI.Create(parent, landscape), landscape);

    private static MenuUI Build(Canvas canvas, MenuModalUI modal, bool landscape)
    {
        var layout = new MenuLayout(landscape);
        var ui = canvas.Owner.AddComponent(new MenuUI { _modal = modal });
        // A tap effect is the scenes' to give; the menus play none.
        canvas.SetRaycaster(new GraphicRaycasterFX());
        // Replaces any earlier host as the current one; OnDestroy clears the field only for the
        // same object, so destroying the older host later leaves this one in place.
        _instance = ui;
        var root = canvas.Rect;

        var fade = MenuIcon.Create(root, "Fade", MenuArtShape.Gradient, new Color(0.2f, 0.17f, 0.32f, 1f));
        fade.Stretch = true;
        // The backdrop fills the canvas and takes raycasts, so a tap that misses the buttons stops
        // here.
        fade.RaycastTarget = true;
        fade.Rect.Stretch();
        ui._fade = fade.Owner;

        var menuRoot = RectTransform.Create("MenuRoot", root);
        menuRoot.Stretch();
        ui._menuRoot = menuRoot;

        var bar = RectTransform.Create("Bar", root);
        bar.Stretch();
        ui._bar = bar.Owner;
        var strip = UIFactory.Image(bar, "TopBar", MenuLayout.PanelColor);
        strip.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, MenuLayout.TopBar));
        var buttons = RectTransform.Create("Buttons", bar);
        buttons.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, MenuLayout.TopBar));
        // Nested so that two switches stay independent: SetButtonsVisible toggles Buttons, season
        // selection hides only Corners, and home and close show only while both are active.
        var corners = RectTransform.Create("Corners", buttons);
        corners.Stretch();
        MenuLayout.CornerButton(corners, "BtnHome", "‹", right: false).OnClick.AddListener(ui.OnHomeBtn);
        MenuLayout.CornerButton(corners, "BtnClose", "×", right: true).OnClick.AddListener(ui.OnCloseBtn);
        ui._corners = corners.Owner;
        ui._buttons = buttons.Owner;
        // Made before the shop, which takes the header as an argument.
        ui._shopHeader = ShopHeaderUI.Create(bar, ui.OnShopRuby, ui.OnShopTicket);
        ui._videoBtn = VideoAdsBtnUI.Create(bar, landscape);

        ui._mainMenu = BuildMainMenu(menuRoot, layout);
        ui._shop = ShopUI.Create(menuRoot, layout, ui._shopHeader);
        ui._gameSettings = GameSettingsUI.Create(menuRoot, layout);
        ui._userSettings = UserSettingsUI.Create(menuRoot, layout);
        ui._generalSettings = GeneralSettingsUI.Create(menuRoot, layout);
        // Close-all leaves the menu outright, whereas the bar's OnCloseBtn first returns to the
        // main menu when _returnToMain is set.
        ui._seasonSelection = SeasonSelectionUI.Create(menuRoot, layout, ui.OnHomeBtn, ui.OnCloseAllBtn);

        // Closed until the app opens a screen; the screens run their start-up the first time they show.
        foreach (var screen in menuRoot.Children.ToList())
            screen.Owner.SetActive(false);
        fade.Owner.SetActive(false);
        bar.Owner.SetActive(false);
        // Hidden separately from the bar, since UpdateHeader shows it only with the shop or a
        // pinned currency.
        ui._shopHeader.Owner.SetActive(false);
        return ui;
    }

    /// <summary>
    /// The order here is the child order Arrange follows, so moving an entry moves its button. The
    /// underscore in each key is what makes Initialise register the label.
    /// </summary>
    private static readonly (MainMenuUI.ButtonID Id, string Key)[] MainButtons =
    [
        (MainMenuUI.ButtonID.Restart, "BUTTON_RESTART_GAME"),
        (MainMenuUI.ButtonID.Seasons, "BUTTON_SEASONS"),
        (MainMenuUI.ButtonID.Shop, "BUTTON_SHOP"),
        (MainMenuUI.ButtonID.Profile, "BUTTON_PROFILE"),
        (MainMenuUI.ButtonID.Settings, "BUTTON_SETTINGS"),
        (MainMenuUI.ButtonID.Minigame, "BUTTON_MINIGAME"),
        (MainMenuUI.ButtonID.MoreStories, "BUTTON_MORE_STORIES"),
        (MainMenuUI.ButtonID.SocialPage, "BUTTON_SOCIAL_PAGE"),
        (MainMenuUI.ButtonID.Microblog, "BUTTON_MICROBLOG"),
        (MainMenuUI.ButtonID.PhotoPage, "BUTTON_PHOTO_PAGE"),
        (MainMenuUI.ButtonID.RegionalPage, "BUTTON_REGIONAL_PAGE"),
    ];

    private static MainMenuUI BuildMainMenu(RectTransform menuRoot, MenuLayout layout)
    {
        var screen = RectTransform.Create(nameof(MainMenuUI), menuRoot);
        screen.Stretch();
        screen.OffsetMax = new Vector2(0, -MenuLayout.TopBar);
        var title = MenuLayout.Caption(screen, "MAIN_MENU_TITLE", 24);
        title.FontSize = 48;
        title.MaxSize = 48;
        // The title lies outside Content, whose children are all that Initialise walks, so it is
        // registered here.
        Text.I18NTextRegistry.Register(title);
        var ui = screen.Owner.AddComponent(new MainMenuUI { _landscape = layout.Landscape });
        // In landscape, two columns share 1000 units: 500 each, less half the gap of 16, gives
        // buttons 492 wide. Portrait gives one column of 640 - 40 = 600.
        float width = layout.Landscape ? 1000 : layout.ColumnWidth - 40;
        var content = layout.Column(screen, "Content", 120, layout.Landscape ? 30 : 60, width);
        ui._content = content;
        foreach (var (id, key) in MainButtons)
        {
            // Relies on the social ids being the last enum values; IsSocial tests names instead,
            // so a new id must suit both.
            bool social = id >= MainMenuUI.ButtonID.SocialPage;
            var button = MenuLayout.Button(content, "Btn" + id, key, primary: id == MainMenuUI.ButtonID.Shop, textSize: social ? 18 : MenuLayout.ButtonTextSize);
            if (social)
            {
                button.Owner.GetComponent<Image>()!.Color = SocialColour(id);
                var label = button.Owner.GetComponentInChildren<Label>()!;
                label.Wrap = false;
                // Arrange makes social buttons 96 square, so insets of 4 leave 88 units for the
                // single line, against 64 with the usual 16.
                label.Rect.OffsetMin = new Vector2(4, 4);
                label.Rect.OffsetMax = new Vector2(-4, -4);
                label.MinSize = 12;
                label.MaxSize = 18;
                label.Alignment = TextAnchor.MiddleCenter;
            }
            MenuLayout.Badge(button.Rect);
            // Hidden until the menu controller binds an action.
            button.Owner.SetActive(false);
        }
        ui.Arrange();
        return ui;
    }

    /// <summary>
    /// Called only for social ids, so the default arm serves RegionalPage.
    /// </summary>
    private static Color SocialColour(MainMenuUI.ButtonID id) => id switch
    {
        MainMenuUI.ButtonID.SocialPage => new Color(0.23f, 0.35f, 0.6f),
        MainMenuUI.ButtonID.Microblog => new Color(0.16f, 0.5f, 0.75f),
        MainMenuUI.ButtonID.PhotoPage => new Color(0.62f, 0.25f, 0.5f),
        _ => new Color(0.27f, 0.45f, 0.62f),
    };
}
