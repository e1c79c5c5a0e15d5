/*
 * Asks a question with a confirm and a cancel button, in a panel that resizes to its content.
 * SetCaption and SetMessage may come in either order, because each refits the panel from the
 * current caption state and message height. The button handlers hand true or false to the latest
 * callback and leave closing to its supplier. Create sets the fields before StartUp, as OnStartUp
 * registers the button labels.
 */
using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The confirmation view: caption, message, confirm and cancel.</summary>
public sealed class ModalConfirm : ModalView
{
    public const string ConfirmKey = "BUTTON_YES";
    public const string CancelKey = "BUTTON_NO";

    private Action<bool>? _callback;
    private ScrollingMessage? _message;
    private Label? _caption;
    private Label? _confirmText;
    private Label? _cancelText;

    public ScrollingMessage? MessageArea => _message;

    public Label? CaptionLabel => _caption;

    public Label? ConfirmLabel => _confirmText;

    public Label? CancelLabel => _cancelText;

    public Button? CancelButton { get; private set; }

    public void SetCaption(string? caption)
    {
        SetLabel(_caption, caption);
        // The label is switched before the move and the refit below, since both take their offset
        // from its active flag.
        _caption?.Owner.SetActive(!string.IsNullOrEmpty(caption));
        // Without a caption the message moves up into its room.
        _message?.MoveTo(MessageTopNow);
        FitPanel();
    }

    /// <summary>
    /// A null or empty caption has made the label inactive, which picks NoCaptionTop, as a missing
    /// label does.
    /// </summary>
    private float MessageTopNow => _caption is { Owner.ActiveSelf: true } ? ModalMessage.MessageTop : ModalMessage.NoCaptionTop;

    private void FitPanel()
    {
        // A message 200 high gives a panel of MessageTop + Below + 200 with a caption and
        // NoCaptionTop + Below + 200 without one.
        if (_message is not null)
            Rect.SetSize(Axis.Vertical, MessageTopNow + ModalMessage.Below + _message.Height);
    }

    /// <summary>Shows the message; the panel grows with it up to the screen's room, then the message scrolls.</summary>
    public void SetMessage(string? message)
    {
        if (_message is null)
            return;
        // The text goes in first, as FitPanel reads the height that results from it.
        _message.SetText(message);
        FitPanel();
    }

    public void SetCallback(Action<bool>? callback) => _callback = callback;

    public void OnOK() => _callback?.Invoke(true);

    public void OnCancel() => _callback?.Invoke(false);

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_confirmText);
        I18NTextRegistry.Register(_cancelText);
    }

    internal static ModalConfirm Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalConfirm();
        layout.Panel(parent, nameof(ModalConfirm), ModalMessage.MessageTop + layout.MessageHeight + ModalMessage.Below, view);
        var panel = view.Rect;
        view._caption = ModalLayout.Caption(panel, 28);
        view._message = ScrollingMessage.Create(panel, "Message", ModalMessage.MessageTop, ModalLayout.MessageMinHeight, layout.MessageHeight,
            ModalLayout.MessageMaxSize, ModalLayout.MessageMinSize);
        var confirm = ModalLayout.Button(panel, "BtnConfirm", ConfirmKey, primary: true, view.OnOK);
        var cancel = ModalLayout.Button(panel, "BtnCancel", CancelKey, primary: false, view.OnCancel);
        ModalLayout.Row(32, confirm, cancel);
        view._confirmText = ModalLayout.ButtonLabel(confirm);
        view._cancelText = ModalLayout.ButtonLabel(cancel);
        view.DefaultButton = confirm;
        view.CancelButton = cancel;
        view.StartUp();
        return view;
    }
}
