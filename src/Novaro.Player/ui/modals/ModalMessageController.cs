namespace Novaro.Player.UI.Modals;

/// <summary>One message request: caption, message and the callback of its one button.</summary>
public class ModalMessageController : IModal
{
    private readonly ModalMessage _view;
    private readonly string? _caption;
    private readonly string? _message;
    private readonly Action? _callback;

    public ModalMessageController(ModalMessage view, string? caption, string? message, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _caption = caption;
        _message = message;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetCaption(_caption);
        _view.SetMessage(_message);
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    /// <summary>The back key answers as the button does.</summary>
    public void Cancel() => _callback?.Invoke();
}
