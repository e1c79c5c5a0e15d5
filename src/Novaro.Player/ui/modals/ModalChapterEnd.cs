/*
 * Offers the choices at the end of a chapter, with four buttons built in Create, of which the two
 * restart buttons share one slot and one callback. A controller's Show picks the restart button,
 * sets the three callbacks and then shows the view. The button handlers only run those callbacks,
 * so the dialog stays up until something else hides it. Create fills the fields before StartUp,
 * since OnStartUp registers the labels held in them.
 */
using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The chapter-end view: restart (free or for a ticket), continue, back to the story list.</summary>
public sealed class ModalChapterEnd : ModalView
{
    public const string MessageKey = "CHAPTER_END_MESSAGE";

    private Action? _onRestart;
    private Action? _onContinue;
    private Action? _onDramaList;
    private Label? _message;
    private Button? _restartFree;
    private Button? _restartTicket;
    private Button? _continue;
    private Button? _dramaList;

    public Label? MessageLabel => _message;

    public Button? RestartFreeButton => _restartFree;

    public Button? RestartTicketButton => _restartTicket;

    public Button? ContinueButton => _continue;

    public Button? DramaListButton => _dramaList;

    /// <summary>Shows the free restart button when <paramref name="free"/>, the ticket one otherwise.</summary>
    public void SetRestartFree(bool free)
    {
        // One of the pair is switched on and the other off, as they are stacked in the same place;
        // Create does not choose, so this must run before the view is shown.
        _restartFree?.Owner.SetActive(free);
        _restartTicket?.Owner.SetActive(!free);
    }

    /// <summary>
    /// Replaces all three at once, so a null clears what an earlier request left and that handler
    /// then does nothing.
    /// </summary>
    public void SetCallbacks(Action? onRestart, Action? onContinue, Action? onDramaList)
    {
        _onRestart = onRestart;
        _onContinue = onContinue;
        _onDramaList = onDramaList;
    }

    /// <summary>Both restart buttons call this.</summary>
    public void OnRestart() => _onRestart?.Invoke();

    public void OnContinue() => _onContinue?.Invoke();

    public void OnDramaList() => _onDramaList?.Invoke();

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_message);
        foreach (var button in new[] { _restartFree, _restartTicket, _continue, _dramaList })
            I18NTextRegistry.Register(ButtonText(button));
    }

    /// <summary>
    /// Finds the label by the child name "Text"; a null button, a missing child or a child without
    /// a Label gives null.
    /// </summary>
    internal static Label? ButtonText(Button? button) => button?.Owner.FindChild("Text")?.GetComponent<Label>();

    internal static ModalChapterEnd Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalChapterEnd();
        // Three rows are enough for four buttons, because the restart buttons share the second.
        layout.Panel(parent, nameof(ModalChapterEnd), 200 + 3 * (ModalLayout.ButtonHeight + ModalLayout.Gap) + 20, view);
        var panel = view.Rect;
        view._message = ModalLayout.Text(panel, "Message", MessageKey, 36, 140, 36);
        view._message.Font = view._message.BoldFont;
        view._message.Color = ModalLayout.CaptionColor;
        // Continue comes first, in the tab order too: it is what the reader most often wants.
        view._continue = ModalLayout.Button(panel, "BtnContinue", "BUTTON_CONTINUE", primary: true, view.OnContinue);
        view._restartFree = ModalLayout.Button(panel, "BtnRestartFree", "BUTTON_RESTART_CHAPTER", primary: false, view.OnRestart);
        view._restartTicket = ModalLayout.Button(panel, "BtnRestartTicket", "BUTTON_RESTART_TICKET", primary: false, view.OnRestart);
        view._dramaList = ModalLayout.Button(panel, "BtnDramaList", "BUTTON_DRAMA_LIST", primary: false, view.OnDramaList);
        ModalLayout.Stack(view._continue, 200);
        ModalLayout.Stack(view._restartFree, 200 + ModalLayout.ButtonHeight + ModalLayout.Gap);
        ModalLayout.Stack(view._restartTicket, 200 + ModalLayout.ButtonHeight + ModalLayout.Gap);
        ModalLayout.Stack(view._dramaList, 200 + 2 * (ModalLayout.ButtonHeight + ModalLayout.Gap));
        view.DefaultButton = view._continue;
        view.StartUp();
        return view;
    }
}
