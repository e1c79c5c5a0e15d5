using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The list view: message, a dropdown of options, OK, and close controls when closable.</summary>
public sealed class ModalList : ModalView
{
    public const string ButtonKey = "BUTTON_OK";

    private Action<string?>? _callback;
    private IReadOnlyList<string>? _options;
    private Dropdown? _dropDown;
    private Label? _message;
    private Label? _buttonText;
    private RectTransform? _closeBtn;
    private RectTransform? _backBtn;

    public Dropdown? DropDown => _dropDown;

    public Label? MessageLabel => _message;

    public Button? CloseButton => _closeBtn?.Owner.GetComponent<Button>();

    public Button? BackButton => _backBtn?.Owner.GetComponent<Button>();

    public bool Closable { get; private set; } = true;

    public IReadOnlyList<string>? Options => _options;

    public void SetMessage(string? message) => SetLabel(_message, message);

    /// <summary>Keeps the list and gives the dropdown one option per string; the selected index stays as it was.</summary>
    public void SetOptions(IReadOnlyList<string>? options)
    {
        _options = options;
        _dropDown?.SetOptions(options ?? []);
    }

    public void SetCloseVisible(bool closable)
    {
        Closable = closable;
        _closeBtn?.Owner.SetActive(closable);
        _backBtn?.Owner.SetActive(closable);
    }

    public void SetCallback(Action<string?>? callback) => _callback = callback;

    /// <summary>Answers the selected option; null when nothing valid is selected.</summary>
    public void OnOK()
    {
        if (_callback is null)
            return;
        _callback(Pick(_options, _dropDown?.Value ?? -1));
    }

    public void OnClose()
    {
        if (Closable)
            _callback?.Invoke(null);
    }

    /// <summary>The option at <paramref name="index"/>, or null for a missing list or an index outside it.</summary>
    public static string? Pick(IReadOnlyList<string>? options, int index) =>
        options is not null && index >= 0 && index < options.Count ? options[index] : null;

    protected override void OnStartUp()
    {
        base.OnStartUp();
        I18NTextRegistry.Register(_buttonText);
    }

    internal static ModalList Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalList();
        const float messageTop = 88, messageHeight = 120, listTop = 228;
        layout.Panel(parent, nameof(ModalList), listTop + ModalLayout.ButtonHeight + 40 + ModalLayout.ButtonHeight + 32, view);
        var panel = view.Rect;
        view._message = ModalLayout.Text(panel, "Message", "", messageTop, messageHeight);
        view._dropDown = ModalLayout.DropDown(panel, "DropDown", listTop);
        var ok = ModalLayout.Button(panel, "BtnOK", ButtonKey, primary: true, view.OnOK);
        ModalLayout.Row(32, ok);
        view._buttonText = ModalLayout.ButtonLabel(ok);
        view._backBtn = ModalLayout.CornerButton(panel, "BtnBack", "‹", right: false, view.OnClose).Rect;
        view._closeBtn = ModalLayout.CornerButton(panel, "BtnClose", "×", right: true, view.OnClose).Rect;
        view.DefaultButton = ok;
        view.StartUp();
        return view;
    }
}
