using Novaro.Runtime.Logging;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// The one-shot answer of a dialog: closes the dialog's entry, then runs the caller's callback, then forgets it,
/// so a dialog that answers twice reaches its caller once and a callback that opens another dialog puts it on
/// top of what remains.
/// </summary>
public sealed class ModalResult<T>
{
    private readonly ModalUI _host;
    private Action<T>? _callback;

    public ModalResult(ModalUI host, Action<T>? callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _callback = callback;
    }

    /// <summary>The entry <see cref="ModalUI.PushModal"/> answered; set by the show operation right after the push.</summary>
    public ModalStackEntry? Entry { get; set; }

    /// <summary>Closes the dialog, then answers the caller once. A throwing callback is logged: its entry is already gone.</summary>
    public void Answer(T value)
    {
        if (Entry is { } entry)
            _host.CloseModal(entry);
        var callback = _callback;
        _callback = null;
        if (callback is null)
            return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Faults.Contain(e, ModalUI.AnswerCallback, _host.Loop);
        }
    }
}
