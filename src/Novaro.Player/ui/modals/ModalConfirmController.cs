namespace Novaro.Player.UI.Modals;

/// <summary>One yes/no request.</summary>
public sealed class ModalConfirmController : IModal
{
    private readonly ModalConfirm _view;
    private readonly string? _caption;
    private readonly string? _message;
    private readonly Action<bool>? _callback;

    public ModalConfirmController(ModalConfirm view, string? caption, string? message, Action<bool>? callback)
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

    /// <summary>The back key answers no.</summary>
    public void Cancel() => _callback?.Invoke(false);
}
