using Novaro.Player.App;
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The loading overlay: the full loading screen, a small busy indicator (the HUD) and the overlay's own dialog
/// host, switched through static operations that act on the first overlay created. Both the screen and the HUD
/// are modal canvases, so nothing beneath takes a click or a key while either shows. The HUD never shows over
/// the full screen.
/// </summary>
public sealed partial class LoadingUI : Component
{
    private static LoadingUI? _instance;
    private static bool _screenVisible;
    private static bool _hudVisible;

    internal LoadingScreenUI? _loadingScreen;
    internal LoadingModalUI? _modal;
    internal RectTransform? _loadingHUD;
    private bool _started;

    /// <summary>The overlay the static operations act on: the first one created.</summary>
    public static LoadingUI? Instance => _instance is { IsDestroyed: false } i ? i : null;

    public static bool IsScreenVisible => _screenVisible;

    public static bool IsHudVisible => _hudVisible;

    /// <summary>True once the overlay has run its start-up.</summary>
    public bool IsStarted => _started;

    public LoadingScreenUI? Screen => _loadingScreen;

    public LoadingModalUI? Modal => _modal;

    public RectTransform? Hud => _loadingHUD;

    public static void SetVisible(bool visible)
    {
        _screenVisible = visible;
        UpdateVisible();
    }

    public static void SetHudVisible(bool visible)
    {
        _hudVisible = visible;
        UpdateVisible();
    }

    /// <summary>Applies the flags once the overlay has started: the screen by its flag, the HUD only while the screen is hidden.</summary>
    public static void UpdateVisible()
    {
        if (Instance is not { _started: true } ui)
            return;
        ui._loadingScreen?.SetVisible(_screenVisible);
        ui._loadingHUD?.Owner.SetActive(_hudVisible && !_screenVisible);
    }

    public static void SetProgress(float fraction) => Instance?._loadingScreen?.SetProgress(fraction);

    public static void SetDataSize(int loaded, int total) => Instance?._loadingScreen?.SetDataSize(loaded, total);

    public static void SetVersion(string? version) => Instance?._loadingScreen?.SetVersion(version);

    public static void ShowMessage(string? caption, string? message, Action? onClose) => Instance?._modal?.ShowMessage(caption, message, onClose);

    /// <summary>A list that cannot be closed without a choice.</summary>
    public static void ShowList(string? message, IReadOnlyList<string>? options, Action<string?>? onChosen) =>
        Instance?._modal?.ShowList(message, options, onChosen);

    /// <summary>Marks the overlay started, shows the version and the loading screen (whatever the screen flag was).</summary>
    public void StartUp()
    {
        if (_started)
            return;
        _started = true;
        if (!ReferenceEquals(Instance, this))
            return;
        SetVersion(BuildInfo.Version);
        SetVisible(true);
    }

    protected override void OnEnable()
    {
        if (Instance is null)
            _instance = this;
    }

    protected override void Start() => StartUp();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Forgets the overlay and the flags (tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        _screenVisible = false;
        _hudVisible = false;
    }
}
