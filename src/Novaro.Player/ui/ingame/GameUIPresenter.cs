using Novaro.Player.Engine;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.InGame;

/// <summary>
/// The content module's view over the in-game interface (<see cref="GameUIView.Current"/> when made): the
/// text box, the choices, the dialogs and the backlog. It reports what the reader sees to its
/// <see cref="Listener"/>, which prices and sells paid choices and supplies the backlog text.
/// Main thread only.
/// </summary>
public sealed class GameUIPresenter : IContentView, IRenderableModule
{
    private readonly GameUIView _view;

    /// <summary>
    /// Binds the current in-game view (which must be made first) and registers as the content module's view,
    /// which hides the text box and the ready icon before the first line.
    /// </summary>
    public GameUIPresenter()
        : this(GameUIView.Current ?? throw new InvalidOperationException("The in-game interface must be built before its presenter."))
    {
    }

    public GameUIPresenter(GameUIView view)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _view.OnBacklogVisible = OnBacklogVisible;
        Content.SetView(this);
    }

    public GameUIView View => _view;

    /// <summary>The story session's side; set right after construction.</summary>
    public GameUIPresenterListener? Listener { get; set; }

    // ---- IContentView ----

    /// <summary>Shows or hides the text box (a hidden box completes its reveal first).</summary>
    public void SetTextVisible(bool visible)
    {
        _view.TextBox.SetVisible(visible);
        Listener?.OnTextBoxVisible(visible);
    }

    public void SetText(string? speaker, string? text)
    {
        _view.TextBox.SetSpeaker(speaker);
        _view.TextBox.SetText(text);
    }

    public void SetTextBackgroundAlpha(float alpha) => _view.TextBox.SetBackgroundAlpha(alpha);

    public void CompleteText() => _view.TextBox.CompleteReveal();

    public bool IsTextComplete() => _view.TextBox.IsRevealDone();

    public void ShowAutoMode(bool on) => _view.TextBox.SetAutoMode(on);

    public void SetReadyIcon(bool visible) => _view.TextBox.SetReadyIcon(visible);

    public void ClearQuestions()
    {
        _view.Questions.Clear();
        _view.Questions.SetVisible(false);
        Listener?.OnChoicesVisible(false);
    }

    /// <summary>
    /// Shows the list and adds the choice at its price (0 without a listener: every choice is then free).
    /// A press on a priced choice buys it first; the list takes no presses until the purchase answers.
    /// </summary>
    public void AddQuestion(string? text, string? purchaseId, Action onSelected)
    {
        var questions = _view.Questions;
        questions.SetVisible(true);
        Listener?.OnChoicesVisible(true);
        var price = Listener?.GetChoicePrice(purchaseId) ?? 0;
        questions.AddChoice(text, Math.Max(0, price), () => ProcessQuestion(purchaseId, onSelected));
    }

    /// <summary>
    /// Runs <paramref name="onComplete"/> once the choice costs nothing; otherwise buys it and asks again. The
    /// list is locked while the purchase is in flight and unlocked by either answer; an answer about a list
    /// that was cleared since does nothing, and each purchase is answered at most once.
    /// </summary>
    private void ProcessQuestion(string? purchaseId, Action onComplete)
    {
        var questions = _view.Questions;
        if (Listener is not { } listener || listener.GetChoicePrice(purchaseId) < 1)
        {
            onComplete();
            return;
        }

        var generation = questions.Generation;
        var answered = false;
        questions.Locked = true;
        listener.PurchaseChoice(purchaseId,
            () =>
            {
                if (!Answer())
                    return;
                ProcessQuestion(purchaseId, onComplete);
            },
            () => Answer());

        bool Answer()
        {
            if (answered || questions.IsDestroyed || questions.Generation != generation)
                return false;
            answered = true;
            questions.Locked = false;
            return true;
        }
    }

    public void CloseModals() => _view.Modal.CloseAll();

    public void ShowPopup(string? title, string? text, Action onClose) => _view.Modal.ShowMessage(title, text, onClose);

    public void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo) =>
        _view.Modal.ShowYesNoModal(title, text, onYes, onNo);

    public void ShowBannerModal(Texture image, Action onAccept, Action onDismiss) =>
        _view.Modal.ShowBannerModal(image, onAccept, onDismiss);

    // ---- IRenderableModule ----

    public int GetDepth() => _view.GetCameraDepth();

    /// <summary>Draws the interface, its line completed, into <paramref name="target"/>; nothing for a null target.</summary>
    public void RenderTo(RenderTexture target)
    {
        if (target is null)
            return;
        _view.TextBox.CompleteReveal();
        _view.RenderTo(target);
    }

    public void SetVisible(bool visible) => _view.SetVisible(visible);

    // ---- the story session's operations ----

    public void SetJpTextMode(bool on)
    {
        _view.TextBox.SetJpMode(on);
        _view.Questions.JpMode = on;
    }

    public bool IsJpTextMode() => _view.TextBox.IsJpMode();

    /// <summary>Closes the topmost in-game dialog; false when none was open.</summary>
    public bool CloseTopmost() => _view.Modal.CloseTopmost();

    /// <summary>Hides the backlog panel; the listener hears it through the panel's close action.</summary>
    public void HideBacklog() => _view.HideBacklog();

    public bool IsBacklogVisible => _view.Backlog.IsVisible;

    public void ShowChapterEnd(bool isFree, Action? onRestart, Action? onContinue, Action? onStoryList) =>
        _view.Modal.ShowChapterEnd(isFree, onRestart, onContinue, onStoryList);

    /// <summary>The story-end dialog; a null <paramref name="onSelectSeason"/> hides its season button.</summary>
    public void ShowGameEnd(Action? onRestartChapter, Action? onRestartEpisode, Action? onSelectSeason, Action? onStoryList) =>
        _view.Modal.ShowGameEnd(onRestartChapter, onRestartEpisode, onSelectSeason, onStoryList);

    /// <summary>
    /// The backlog button (true) or the panel closing (false). A blank backlog never opens the panel and is
    /// reported as not shown.
    /// </summary>
    public void OnBacklogVisible(bool shown)
    {
        if (Listener is not { } listener)
            return;
        if (!shown)
        {
            listener.OnBacklogVisible(false);
            return;
        }

        var text = listener.GetBacklogText();
        if (string.IsNullOrWhiteSpace(text))
        {
            listener.OnBacklogVisible(false);
            return;
        }

        _view.ShowBacklog(text);
        listener.OnBacklogVisible(true);
    }
}
