/*
 * Plays one simulated ad at a time and reports whether it was closed or finished. Create builds
 * the hidden canvas once; Show stores the two callbacks and starts the countdown, which Update
 * runs down frame by frame until the done button may appear. Both buttons end in Answer, which
 * forgets the callbacks, hides the canvas and then calls the chosen one. The canvas's active flag
 * doubles as the showing state.
 */
using System.Globalization;
using System.Numerics;
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Services;

/// <summary>
/// The desktop's simulated ad, over the whole window on a modal canvas: a title, a countdown, a close
/// button at once and a done button when the countdown has run (when the ad has one). Closing or finishing
/// hides it before answering.
/// </summary>
public sealed class SimulatedAdWindow : Component, ISimulatedAdWindow
{
    public const int SortOrder = 900;

    private Canvas? _canvas;
    private Label? _title;
    private Label? _countdown;
    private Button? _close;
    private Button? _done;
    /// <summary>
    /// Seconds left; the last frame may take it a little below zero, so tests use &lt;= 0.
    /// </summary>
    private double _left;
    private Action? _onClose;
    /// <summary>
    /// Null when the ad has no done button; the button then stays hidden even after the countdown.
    /// </summary>
    private Action? _onDone;

    /// <summary>Makes the window (hidden) on a canvas of its own in <paramref name="loop"/>.</summary>
    public static SimulatedAdWindow Create(FrameLoop loop, bool landscape = false)
    {
        var size = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        var canvas = Canvas.Create("Simulated Ad Canvas", loop, size, SortOrder);
        canvas.IsModal = true;
        var window = canvas.Owner.AddComponent(new SimulatedAdWindow());
        window.Build(canvas);
        return window;
    }

    public bool IsShowing => _canvas?.Owner.ActiveSelf ?? false;

    public Button? CloseButton => _close;

    public Button? DoneButton => _done;

    public string CountdownText => _countdown?.Text ?? "";

    /// <summary>
    /// Needs the controls made by Build. Calling it during a showing replaces the callbacks and
    /// restarts the countdown.
    /// </summary>
    public void Show(string title, double countdownSeconds, Action onClose, Action? onDone)
    {
        _onClose = onClose;
        _onDone = onDone;
        _left = Math.Max(0, countdownSeconds);
        _title!.Text = title;
        _canvas!.Owner.SetActive(true);
        // A countdown of zero must reveal the button here, because Update returns early when no
        // time is left. Otherwise this hides the button left over from an earlier ad.
        _done!.Owner.SetActive(onDone is not null && _left <= 0);
        ShowCountdown();
    }

    protected override void Update()
    {
        // Once the time has run out this stops the work, so the button is revealed in the single
        // frame that crosses zero: 0.01 left minus a 0.016 frame gives -0.006.
        if (!IsShowing || _left <= 0)
            return;
        _left -= Time.DeltaTime;
        ShowCountdown();
        if (_left <= 0 && _onDone is not null)
            _done!.Owner.SetActive(true);
    }

    private void Build(Canvas canvas)
    {
        _canvas = canvas;
        var ground = UIFactory.Image(canvas.Rect, "Backdrop", new Color(0.05f, 0.06f, 0.1f, 1f), raycastTarget: true);
        ground.Rect.Stretch();
        _title = UIFactory.Label(canvas.Rect, "Title", "", 56, TextAnchor.MiddleCenter);
        _title.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(-80, 90));
        var note = UIFactory.Label(canvas.Rect, "Note", "A stand-in for an advertising service", 28, TextAnchor.MiddleCenter, new Color(0.7f, 0.72f, 0.8f));
        note.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(-80, 50));
        _countdown = UIFactory.Label(canvas.Rect, "Countdown", "", 40, TextAnchor.MiddleCenter);
        _countdown.Rect.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(-80, 60));
        _done = UIFactory.Button(canvas.Rect, "BtnDone", "Done");
        _done.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(320, 80));
        // The lambda reads the field at the click, so one listener serves every later Show; at
        // this point the field is still null.
        _done.OnClick.AddListener(() => Answer(_onDone));
        _close = UIFactory.Button(canvas.Rect, "BtnClose", "Close");
        _close.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 70));
        _close.OnClick.AddListener(() => Answer(_onClose));
        canvas.Owner.SetActive(false);
    }

    /// <summary>
    /// Rounds up, so 4.2 shows "5" and 0.3 shows "1"; the text empties only when the time is up.
    /// </summary>
    private void ShowCountdown() =>
        _countdown!.Text = _left > 0 ? Math.Ceiling(_left).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// The caller has already read the callback into the parameter, so clearing the fields doesn't
    /// lose it. Clearing and hiding come before the call so that a callback may Show the next ad
    /// without having it wiped or hidden on return.
    /// </summary>
    private void Answer(Action? answer)
    {
        _onClose = null;
        _onDone = null;
        _canvas!.Owner.SetActive(false);
        answer?.Invoke();
    }
}
