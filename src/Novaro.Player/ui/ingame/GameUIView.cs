using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The in-game interface over the story: the text box and the backlog button on the interface canvas, the
/// choice list on a canvas above it (so the arrows find the choices first), the backlog panel on a modal
/// canvas above that, and the dialog host on top. Page Up, or the wheel turned up over the story, opens the
/// backlog as the button does. The latest one built is <see cref="Current"/>.
/// </summary>
public sealed class GameUIView : UIComponent
{
    /// <summary>The interface canvas's sort order, which is also the depth the presenter answers.</summary>
    public const int InterfaceSortOrder = 100;

    public const int ChoicesSortOrder = 110;

    public const int BacklogSortOrder = 400;

    private static GameUIView? _current;

    private Canvas _canvas = null!;
    private Canvas _choicesCanvas = null!;
    private Canvas _backlogCanvas = null!;
    private GameTextUI _textBox = null!;
    private QuestionUI _questions = null!;
    private GameModalUI _modal = null!;
    private BacklogUI _backlog = null!;
    private Button _backlogButton = null!;

    /// <summary>The view built last, while it lives.</summary>
    public static GameUIView? Current => _current is { IsDestroyed: false } v ? v : null;

    /// <summary>Raised with true by the backlog button and with false when the backlog closes.</summary>
    public Action<bool>? OnBacklogVisible { get; set; }

    public Canvas Canvas => _canvas;

    public GameTextUI TextBox => _textBox;

    public QuestionUI Questions => _questions;

    public GameModalUI Modal => _modal;

    public BacklogUI Backlog => _backlog;

    public Button BacklogButton => _backlogButton;

    /// <summary>The canvases in drawing order.</summary>
    public IEnumerable<Canvas> Canvases => [_canvas, _choicesCanvas, _backlogCanvas, _modal.Owner.GetComponent<Canvas>()!];

    /// <summary>Forgets the current view (tests).</summary>
    internal static void ResetCurrent() => _current = null;

    /// <summary>Builds the interface, its text box and lists hidden, under <paramref name="parent"/> (the "Interface" scene's root).</summary>
    public static GameUIView Create(EngineObject parent, bool landscape)
    {
        var root = new EngineObject(nameof(GameUIView), parent);
        root.AddComponent(new RectTransform());
        var reference = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        var canvas = Canvas.Create("Interface", root, reference, InterfaceSortOrder);
        var textBox = GameTextUI.Create(canvas.Rect, landscape);

        var backlogButton = UIFactory.Button(canvas.Rect, "BtnBacklog", "BUTTON_BACKLOG", 26);
        I18NTextRegistry.Register(backlogButton.Rect.FindChild("Label")?.Owner.GetComponent<Label>());
        backlogButton.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(110, 64));

        var choicesCanvas = Canvas.Create("Choices", root, reference, ChoicesSortOrder);
        var questions = QuestionUI.Create(choicesCanvas.Rect, landscape ? 720 : 620, landscape ? 420 : 640);

        var backlogCanvas = Canvas.Create("Backlog", root, reference, BacklogSortOrder);
        backlogCanvas.IsModal = true;
        var backlog = BacklogUI.Create(backlogCanvas.Rect);

        var modal = GameModalUI.Create(root, landscape);

        // Commands that move the text box directly; the module follows the view's life.
        new EngineObject(nameof(Experimental), root).AddComponent(new Experimental { TextBoxRect = textBox.Rect });

        var view = root.AddComponent(new GameUIView
        {
            _canvas = canvas,
            _choicesCanvas = choicesCanvas,
            _backlogCanvas = backlogCanvas,
            _textBox = textBox,
            _questions = questions,
            _modal = modal,
            _backlog = backlog,
            _backlogButton = backlogButton,
        });
        backlogButton.OnClick.AddListener(view.OnBacklogBtn);
        // The backlog is modal only while it shows.
        backlogCanvas.Owner.SetActive(false);
        _current = view;
        return view;
    }

    /// <summary>The backlog button's handler.</summary>
    public void OnBacklogBtn() => OnBacklogVisible?.Invoke(true);

    /// <summary>Shows the backlog panel filled with <paramref name="text"/> (null as empty); closing it raises <see cref="OnBacklogVisible"/> false.</summary>
    public void ShowBacklog(string? text)
    {
        _backlogCanvas.Owner.SetActive(true);
        _backlog.OnCloseAction = () =>
        {
            _backlogCanvas.Owner.SetActive(false);
            OnBacklogVisible?.Invoke(false);
        };
        _backlog.SetVisible(true);
        _backlog.UpdateContent(text ?? "");
    }

    public void HideBacklog() => _backlog.SetVisible(false);

    public void SetJpTextMode(bool on)
    {
        _textBox.SetJpMode(on);
        _questions.JpMode = on;
    }

    /// <summary>Activates or deactivates the whole interface.</summary>
    public void SetVisible(bool visible) => Owner.SetActive(visible);

    public int GetCameraDepth() => _canvas.SortOrder;

    /// <summary>
    /// Draws every shown canvas into <paramref name="target"/>, fitted to it: the canvases are as tall as their
    /// reference height and as wide as the target's aspect asks, so they fill it without bars.
    /// </summary>
    public void RenderTo(RenderTexture target)
    {
        if (target is null)
            return;
        foreach (var canvas in Canvases)
        {
            if (!canvas.Owner.ActiveInHierarchy)
                continue;
            if (canvas.ScaleMode != CanvasScaleMode.ScaleWithScreenSize)
            {
                Log.ErrorOnce("Canvas Scaler mode not supported.");
                canvas.RenderTo(target);
                continue;
            }

            var reference = canvas.ReferenceResolution;
            var fitted = new Vector2(target.Width / (float)Math.Max(1, target.Height) * reference.Y, reference.Y);
            canvas.ReferenceResolution = fitted;
            try
            {
                canvas.UpdateLayout();
                canvas.RenderTo(target);
            }
            finally
            {
                canvas.ReferenceResolution = reference;
            }
        }
    }

    /// <summary>Page Up, or the wheel turned up over the story, opens the backlog while nothing else holds the reader.</summary>
    protected override void Update()
    {
        if (Loop?.Input is not { } input || _backlog.IsVisible || _modal.HasModals())
            return;
        if (input.IsKeyPressed(Key.PageUp))
        {
            input.UseKey(Key.PageUp);
            OnBacklogBtn();
        }
        else if (input.WheelDelta > 0 && !input.IsPointerOverInterface())
        {
            input.UseWheel();
            OnBacklogBtn();
        }
    }
}
