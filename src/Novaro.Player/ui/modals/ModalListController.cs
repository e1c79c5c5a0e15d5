namespace Novaro.Player.UI.Modals;

/// <summary>One choice among options, closable or not.</summary>
public sealed class ModalListController : IModal
{
    private readonly ModalList _view;
    private readonly bool _closable;
    private readonly string? _message;
    private readonly IReadOnlyList<string>? _options;
    private readonly Action<string?>? _callback;

    public ModalListController(ModalList view, bool closable, string? message, IReadOnlyList<string>? options, Action<string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _closable = closable;
        _message = message;
        _options = options;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetMessage(_message);
        _view.SetOptions(_options);
        _view.SetCloseVisible(_closable);
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    public void Cancel()
    {
        if (_closable)
            _callback?.Invoke(null);
    }
}
