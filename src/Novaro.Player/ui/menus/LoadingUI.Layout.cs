/*
 * Builds the loading overlay's object tree and animates its busy dots. Both Create overloads make
 * a root object and hand it to Build, which adds the LoadingUI component, a screen canvas, a HUD
 * canvas and the dialog host, then stores them in the fields that LoadingUI's static operations
 * reach through Instance. BusyIndicator gets its dots once from its own Build and recolours them
 * on each Update.
 */
using System.Numerics;
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

public sealed partial class LoadingUI
{
    /// <summary>Above every menu screen and dialog but the overlay's own.</summary>
    public const int ScreenSortOrder = 700;
    /// <summary>
    /// Higher than the screen's order, but once the overlay has started UpdateVisible keeps the HUD
    /// hidden while the screen flag is set.
    /// </summary>
    public const int HudSortOrder = 750;
    public const string LoadingKey = "LOADING_MESSAGE";

    /// <summary>Builds the overlay as a root of <paramref name="loop"/>: the loading screen (shown), the HUD (hidden) and the dialog host.</summary>
    public static LoadingUI Create(FrameLoop loop, bool landscape = false) => Build(new EngineObject(nameof(LoadingUI), loop), landscape);

    /// <summary>Builds the overlay under <paramref name="parent"/> (the interface scene's root).</summary>
    public static LoadingUI Create(EngineObject parent, bool landscape = false) => Build(new EngineObject(nameof(LoadingUI), parent), landscape);

    private static LoadingUI Build(EngineObject root, bool landscape)
    {
        var layout = new MenuLayout(landscape);
        var ui = root.AddComponent(new LoadingUI());
        // Fills the static slot even if OnEnable has not claimed it yet; an overlay already held
        // there keeps it.
        _instance ??= ui;

        var screenCanvas = Canvas.Create("LoadingScreen", root, layout.Reference, ScreenSortOrder);
        screenCanvas.IsModal = true;
        var screen = screenCanvas.Owner.AddComponent(new LoadingScreenUI());
        var back = MenuIcon.Create(screenCanvas.Rect, "Backdrop", MenuArtShape.Gradient, new Color(0.16f, 0.14f, 0.3f));
        back.Stretch = true;
        back.RaycastTarget = true;
        back.Rect.Stretch();
        var logo = MenuIcon.Create(screenCanvas.Rect, "Logo", MenuArtShape.Gems3, MenuLayout.Ruby);
        logo.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 120), new Vector2(200, 200));
        var title = UIFactory.Label(screenCanvas.Rect, "Label", LoadingKey, 40, TextAnchor.MiddleCenter, MenuLayout.CaptionColor);
        title.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -30), new Vector2(layout.ColumnWidth, 60));
        MenuLayout.FitText(title, 20, 40);

        var bar = UIFactory.Slider(screenCanvas.Rect, "ProgressBar");
        bar.Interactable = false;
        bar.Navigable = false;
        // The bar starts 16 units above the size text in both layouts: the text spans 160 to 204
        // under a bar at 220, or 90 to 134 under one at 150.
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, landscape ? 150 : 220), new Vector2(layout.ColumnWidth - 80, 40));
        bar.HandleRect?.Owner.SetActive(false);
        if (bar.FillRect?.Owner.GetComponent<Image>() is { } fill)
            fill.Color = MenuLayout.Accent;
        var size = UIFactory.Label(screenCanvas.Rect, "DataSize", "", 28, TextAnchor.MiddleCenter, MenuLayout.TextColor);
        size.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, landscape ? 90 : 160), new Vector2(layout.ColumnWidth, 44));
        var version = UIFactory.Label(screenCanvas.Rect, "Version", "", 22, TextAnchor.LowerRight, MenuLayout.MutedText);
        version.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 16), new Vector2(500, 34));
        version.Wrap = false;
        MenuLayout.FitText(version, 12, 22);
        screen._dataSize = size;
        screen._progressBar = bar;
        screen._version = version;
        // Text and bar stay hidden until SetDataSize or SetProgress activates them, so neither
        // appears before it has a value.
        size.Owner.SetActive(false);
        bar.Owner.SetActive(false);
        Text.I18NTextRegistry.Register(title);

        var hudCanvas = Canvas.Create("LoadingHUD", root, layout.Reference, HudSortOrder);
        hudCanvas.IsModal = true;
        var blocker = UIFactory.Image(hudCanvas.Rect, "Blocker", new Color(0, 0, 0, 0.25f), raycastTarget: true);
        blocker.Rect.Stretch();
        var spinner = UIFactory.Image(hudCanvas.Rect, "Busy", MenuLayout.PanelColor);
        spinner.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(150, 150));
        spinner.Owner.AddComponent(new BusyIndicator()).Build(spinner.Rect);
        hudCanvas.Owner.SetActive(false);

        // The static operations check these fields for null, so one left unset would make its
        // calls do nothing without an error.
        ui._loadingScreen = screen;
        ui._loadingHUD = hudCanvas.Rect;
        ui._modal = LoadingModalUI.Create(root, landscape);
        return ui;
    }
}

/// <summary>Eight dots around a circle, the brightest running round once a second.</summary>
internal sealed class BusyIndicator : UIComponent
{
    private readonly List<MenuIcon> _dots = [];

    public void Build(RectTransform parent)
    {
        for (int i = 0; i < 8; i++)
        {
            // Dot 0 sits at the top (90 degrees) and each next one is 45 degrees further
            // clockwise, so dot 2 is at 0 degrees, on the right.
            float a = MathF.PI / 2 - i * MathF.PI / 4;
            var dot = MenuIcon.Create(parent, "Dot" + i, MenuArtShape.Disc, MenuLayout.Accent);
            dot.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 46, new Vector2(22, 22));
            _dots.Add(dot);
        }
    }

    protected override void Update()
    {
        // Moves on one dot every eighth of a second: at 1.3 s, 10.4 truncates to 10, and 10 % 8
        // gives dot 2.
        int lead = (int)(Time.RealTime * 8) % 8;
        for (int i = 0; i < _dots.Count; i++)
        {
            // Fades by the number of steps behind the lead; adding 8 keeps the remainder from
            // going negative. With lead 2, dot 2 gets 1, dot 1 about 0.89, and dot 3, seven steps
            // behind, about 0.26.
            float alpha = 1f - ((lead - i + 8) % 8) / 8f * 0.85f;
            var c = _dots[i].Color;
            _dots[i].Color = new Color(c.R, c.G, c.B, alpha);
        }
    }
}
