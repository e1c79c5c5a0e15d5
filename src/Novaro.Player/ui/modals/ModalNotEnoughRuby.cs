using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// The lack-of-rubies view: a message and one button that answers true. Declining comes from the back key, or
/// from the corner close control, which the layout binds to the host's cancel of the topmost dialog.
/// </summary>
public class ModalNotEnoughRuby : ModalView
{
    public const string RubyButtonKey = "BUTTON_GET_RUBIES";
    public const string TicketButtonKey = "BUTTON_GET_TICKETS";

    private Action<bool>? _callback;
    private ScrollingMessage? _message;
    private Label? _buttonText;

    public ScrollingMessage? MessageArea => _message;

    public Label? ButtonLabel => _buttonText;

    public Button? CloseButton { get; private set; }

    public void SetMessage(string? message) => _message?.SetText(message);

    public void SetCallback(Action<bool>? callback) => _callback = callback;

    public void OnOK() => _callback?.Invoke(true);

    /// <summary>The message label is bound only when its layout text is a known key (this layout leaves it empty).</summary>
    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_buttonText);
        if (_message is not null && I18NTextRegistry.HasKey(_message.Label.Text))
            I18NTextRegistry.Register(_message.Label);
    }

    internal static T Create<T>(RectTransform parent, ModalLayout layout, string buttonKey, Action onClose, T view) where T : ModalNotEnoughRuby
    {
        float messageHeight = layout.Landscape ? 200 : 240;
        layout.Panel(parent, typeof(T).Name, 88 + messageHeight + 28 + ModalLayout.ButtonHeight + 32, view);
        var panel = view.Rect;
        view._message = ScrollingMessage.Create(panel, "Message", 88, messageHeight, messageHeight, ModalLayout.MessageMaxSize, ModalLayout.MessageMinSize);
        var ok = ModalLayout.Button(panel, "BtnOK", buttonKey, primary: true, view.OnOK);
        ModalLayout.Row(32, ok);
        view._buttonText = ModalLayout.ButtonLabel(ok);
        view.CloseButton = ModalLayout.CornerButton(panel, "BtnClose", "×", right: true, onClose);
        view.DefaultButton = ok;
        view.StartUp();
        return view;
    }
}
