using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>
/// A dialog's view: one per host and kind, built by the host's layout. It keeps its visible flag (false until a
/// controller shows it) and, at start-up, hides itself unless shown and binds its static labels for translation.
/// </summary>
public abstract class ModalView : UIComponent
{
    private bool _started;

    /// <summary>The visible flag; false at creation.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The button the keyboard focuses when the dialog shows (Enter answers it).</summary>
    public Selectable? DefaultButton { get; internal set; }

    /// <summary>Stores the flag and activates or deactivates the view's object.</summary>
    public virtual void SetVisible(bool visible)
    {
        IsVisible = visible;
        Owner.SetActive(visible);
        if (visible && _started)
            Owner.Parent?.GetComponent<ModalUI>()?.OnViewShown(this);
    }

    /// <summary>Runs once, when the layout has assembled the view: applies the flag and binds static labels.</summary>
    public void StartUp()
    {
        if (_started)
            return;
        _started = true;
        OnStartUp();
    }

    /// <summary>The view's start-up; the base applies the visible flag.</summary>
    protected virtual void OnStartUp() => SetVisible(IsVisible);

    protected static void SetLabel(Label? label, string? text)
    {
        if (label is not null)
            label.Text = text ?? "";
    }
}
