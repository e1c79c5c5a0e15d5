using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The message view: caption, message and one button.</summary>
public class ModalMessage : ModalView
{
    public const string ButtonKey = "BUTTON_OK";
    internal const float MessageTop = 92;
    internal const float NoCaptionTop = 44;
    internal const float Below = 28 + ModalLayout.ButtonHeight + 32;

    private Action? _callback;
    private ScrollingMessage? _message;
    private Label? _caption;
    private Label? _buttonText;

    public ScrollingMessage? MessageArea => _message;

    public Label? CaptionLabel => _caption;

    public Label? ButtonLabel => _buttonText;

    /// <summary>Sets the caption; a null or empty one hides the caption label.</summary>
    public void SetCaption(string? caption)
    {
        SetLabel(_caption, caption);
        _caption?.Owner.SetActive(!string.IsNullOrEmpty(caption));
        // Without a caption the message moves up into its room.
        _message?.MoveTo(MessageTopNow);
        FitPanel();
    }

    private float MessageTopNow => _caption is { Owner.ActiveSelf: true } ? MessageTop : NoCaptionTop;

    private void FitPanel()
    {
        if (_message is not null)
            Rect.SetSize(Axis.Vertical, MessageTopNow + Below + _message.Height);
    }

    /// <summary>Shows the message; the panel grows with it up to the screen's room, then the message scrolls.</summary>
    public void SetMessage(string? message)
    {
        if (_message is null)
            return;
        _message.SetText(message);
        FitPanel();
    }

    /// <summary>The callback the button runs; it stays set while hidden, until the next controller replaces it.</summary>
    public void SetCallback(Action? callback) => _callback = callback;

    public void OnOK() => _callback?.Invoke();

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_buttonText);
    }

    internal static T Create<T>(RectTransform parent, ModalLayout layout, string name, string buttonKey, T view) where T : ModalMessage
    {
        layout.Panel(parent, name, MessageTop + layout.MessageHeight + Below, view);
        var panel = view.Rect;
        view._caption = ModalLayout.Caption(panel, 28);
        view._message = ScrollingMessage.Create(panel, "Message", MessageTop, ModalLayout.MessageMinHeight, layout.MessageHeight, ModalLayout.MessageMaxSize, ModalLayout.MessageMinSize);
        var ok = ModalLayout.Button(panel, "BtnOK", buttonKey, primary: true, view.OnOK);
        ModalLayout.Row(32, ok);
        view._buttonText = ModalLayout.ButtonLabel(ok);
        view.DefaultButton = ok;
        view.StartUp();
        return view;
    }

    internal static ModalMessage Create(RectTransform parent, ModalLayout layout) =>
        Create(parent, layout, nameof(ModalMessage), ButtonKey, new ModalMessage());
}
