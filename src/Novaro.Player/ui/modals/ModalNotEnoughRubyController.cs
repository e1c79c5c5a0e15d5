namespace Novaro.Player.UI.Modals;

/// <summary>One lack-of-currency request, for the ruby or the ticket view.</summary>
public sealed class ModalNotEnoughRubyController : IModal
{
    private readonly ModalNotEnoughRuby _view;
    private readonly string? _message;
    private readonly Action<bool>? _callback;

    public ModalNotEnoughRubyController(ModalNotEnoughRuby view, string? message, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        _message = message;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetMessage(_message);
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    public void Hide() => _view.SetVisible(false);

    /// <summary>The back key declines.</summary>
    public void Cancel() => _callback?.Invoke(false);
}
