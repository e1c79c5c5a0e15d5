using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The text input view: message, a one-line field taking letters and digits, OK, and close controls when closable.</summary>
public sealed class ModalInput : ModalView
{
    public const string ButtonKey = "BUTTON_OK";

    private Action<string?>? _callback;
    private InputField? _inputField;
    private Label? _message;
    private Label? _buttonText;
    private RectTransform? _closeBtn;
    private RectTransform? _backBtn;

    public InputField? Field => _inputField;

    public Label? MessageLabel => _message;

    public Button? CloseButton => _closeBtn?.Owner.GetComponent<Button>();

    public Button? BackButton => _backBtn?.Owner.GetComponent<Button>();

    /// <summary>The closable flag; true at creation.</summary>
    public bool Closable { get; private set; } = true;

    public void SetMessage(string? message) => SetLabel(_message, message);

    /// <summary>Sets the field's limit (code points), then its text, selected so that typing replaces it.</summary>
    public void SetField(int characterLimit, string? text)
    {
        if (_inputField is null)
            return;
        _inputField.CharacterLimit = Math.Max(0, characterLimit);
        _inputField.Text = text ?? "";
        _inputField.SelectAll();
    }

    /// <summary>Stores the flag; the close and back controls show only when closable.</summary>
    public void SetCloseVisible(bool closable)
    {
        Closable = closable;
        _closeBtn?.Owner.SetActive(closable);
        _backBtn?.Owner.SetActive(closable);
    }

    public void SetCallback(Action<string?>? callback) => _callback = callback;

    /// <summary>Answers the field's text, "" when nothing was typed (never null).</summary>
    public void OnOK() => _callback?.Invoke(_inputField?.Text ?? "");

    public void OnClose()
    {
        if (Closable)
            _callback?.Invoke(null);
    }

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_buttonText);
        if (_inputField is not null)
            _inputField.AcceptCharacter = NameInputFilter.For(_inputField);
    }

    internal static ModalInput Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalInput();
        const float messageTop = 88, messageHeight = 120, fieldTop = 228;
        layout.Panel(parent, nameof(ModalInput), fieldTop + ModalLayout.ButtonHeight + 40 + ModalLayout.ButtonHeight + 32, view);
        var panel = view.Rect;
        view._message = ModalLayout.Text(panel, "Message", "", messageTop, messageHeight);
        view._inputField = ModalLayout.Field(panel, "InputField", fieldTop);
        var ok = ModalLayout.Button(panel, "BtnOK", ButtonKey, primary: true, view.OnOK);
        ModalLayout.Row(32, ok);
        view._buttonText = ModalLayout.ButtonLabel(ok);
        view._inputField.OnSubmit.AddListener(_ => view.OnOK());
        view._backBtn = ModalLayout.CornerButton(panel, "BtnBack", "‹", right: false, view.OnClose).Rect;
        view._closeBtn = ModalLayout.CornerButton(panel, "BtnClose", "×", right: true, view.OnClose).Rect;
        // The field takes the keyboard, so typing goes straight in; Enter there submits.
        view.DefaultButton = view._inputField;
        view.StartUp();
        return view;
    }
}
