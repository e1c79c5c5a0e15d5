using Novaro.Runtime.Logging;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// A dialog host: keeps a stack of open dialogs (bottom first) and shows only the topmost. Its object is active
/// while the stack holds a dialog; before the first push it keeps the state its layout gave it.
/// All operations run on the main thread.
/// </summary>
public partial class ModalUI : UIComponent
{
    /// <summary>Seconds after a dialog shows during which keys answer nothing, so a reader advancing with Space or Enter can't dismiss it unread.</summary>
    public const double KeyGuardSeconds = 0.25;

    private readonly List<ModalStackEntry> _stack = [];
    private ModalMessage? _message;
    private ModalView? _focusPending;
    private double _shownAt;

    /// <summary>The message view of this host's layout.</summary>
    public ModalMessage MessageView => _message ?? throw MissingView(nameof(MessageView));

    /// <summary>The open dialogs, bottom first.</summary>
    public IReadOnlyList<ModalStackEntry> Stack => _stack;

    public bool HasModals() => _stack.Count > 0;

    /// <summary>Puts the controller on top in a new entry, shows it in place of the previous top, and answers the entry.</summary>
    public ModalStackEntry PushModal(IModal modal)
    {
        var entry = new ModalStackEntry(modal);
        _stack.Add(entry);
        UpdateVisible();
        return entry;
    }

    /// <summary>Activates the host and shows the topmost dialog in place of the one shown before, if it changed.</summary>
    public void UpdateVisible()
    {
        SetHostActive(_stack.Count > 0);
        if (_stack.Count == 0)
            return;
        var shown = _stack.Find(e => e.Visible);
        var top = _stack[^1];
        if (ReferenceEquals(shown, top))
            return;
        if (shown is not null)
        {
            try
            {
                shown.SetVisible(false);
            }
            catch (Exception e)
            {
                // The dialog beneath must still appear; a view that fails to hide is not worth a stuck stack.
                Faults.Contain(e, "A dialog's Hide", Loop);
            }
        }
        top.SetVisible(true);
        Rebuild();
    }

    /// <summary>Hides and removes the entry, then shows the new topmost. An entry not on the stack is ignored.</summary>
    public void CloseModal(ModalStackEntry entry)
    {
        int index = _stack.IndexOf(entry);
        if (index < 0)
            return;
        try
        {
            entry.SetVisible(false);
        }
        catch (Exception e)
        {
            // Gone even when its view threw, so an answer still reaches its caller and never leaves its dialog behind.
            Faults.Contain(e, "A dialog's Hide", Loop);
        }
        _stack.Remove(entry);
        UpdateVisible();
    }

    /// <summary>Cancels the topmost dialog (the back key). True when it went away; false when nothing was open or it stayed.</summary>
    public bool CloseTopmost()
    {
        if (_stack.Count == 0)
            return false;
        var top = _stack[^1];
        top.Cancel();
        return _stack.Count == 0 || !ReferenceEquals(_stack[^1], top);
    }

    /// <summary>Hides and removes every dialog, topmost first, answering none of them.</summary>
    public void CloseAll()
    {
        if (_stack.Count == 0)
            return;
        while (_stack.Count > 0)
        {
            var entry = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            try
            {
                entry.SetVisible(false);
            }
            catch (Exception e)
            {
                Faults.Contain(e, "A dialog's Hide", Loop);
            }
        }
        SetHostActive(false);
        Rebuild();
    }

    /// <summary>A message with one button; <paramref name="onOK"/> runs once, after the dialog has left the stack.</summary>
    public virtual void ShowMessage(string? caption, string? message, Action? onOK) =>
        PushWithResult<bool>(onOK is null ? null : _ => onOK(), answer => new ModalMessageController(MessageView, caption, message, () => answer(true)));

    /// <summary>
    /// Pushes the controller <paramref name="make"/> builds around a one-shot answer: the answer closes the dialog,
    /// then reaches <paramref name="callback"/> once.
    /// </summary>
    protected ModalStackEntry PushWithResult<T>(Action<T>? callback, Func<Action<T>, IModal> make)
    {
        var result = new ModalResult<T>(this, callback);
        var entry = PushModal(make(result.Answer));
        result.Entry = entry;
        return entry;
    }

    /// <summary>Runs a caller's callback that answers without a dialog; a throwing one is logged.</summary>
    protected void RunContained(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Faults.Contain(e, AnswerCallback, Loop);
        }
    }

    protected void RunContained<T>(Action<T>? callback, T value) => RunContained(callback is null ? null : () => callback(value));

    /// <summary>Where a caller's answer callback that threw is reported.</summary>
    internal const string AnswerCallback = "A dialog's answer callback";

    protected InvalidOperationException MissingView(string name) =>
        new($"{GetType().Name} on \"{Object?.Name}\" has no {name} view in its layout.");

    /// <summary>Activates or deactivates the host's object.</summary>
    protected virtual void SetHostActive(bool active) => Object?.SetActive(active);

    /// <summary>Lays the host's rectangle out again at once, so the dialog shown now is placed before it draws.</summary>
    protected virtual void RebuildLayout()
    {
        if (Object is not null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);
    }

    private void Rebuild()
    {
        try
        {
            RebuildLayout();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}
