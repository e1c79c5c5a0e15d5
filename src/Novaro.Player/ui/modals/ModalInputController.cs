namespace Novaro.Player.UI.Modals;

/// <summary>One text request: message, initial text, limit in code points, whether it may be closed.</summary>
public sealed class ModalInputController : IModal
{
    private readonly ModalInput _view;
    private readonly string? _message;
    private readonly string? _text;
    private readonly int _characterLimit;
    private readonly bool _closable;
    private readonly Action<string?>? _callback;

    public ModalInputController(ModalInput view, string? message, string? text, int characterLimit, bool closable, Action<string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _message = message;
        _text = text;
        _characterLimit = characterLimit;
        _closable = closable;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetMessage(_message);
        _view.SetField(_characterLimit, _text);
        _view.SetCloseVisible(_closable);
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    /// <summary>A closable request answers null; one that is not stays until OK.</summary>
    public void Cancel()
    {
        if (_closable)
            _callback?.Invoke(null);
    }
}
