namespace Novaro.Player.UI.Modals;

/// <summary>One open dialog on a host's stack; created invisible, visible only while it is the topmost.</summary>
public sealed class ModalStackEntry
{
    public ModalStackEntry(IModal modal)
    {
        ArgumentNullException.ThrowIfNull(modal);
        Modal = modal;
    }

    public IModal Modal { get; }

    public bool Visible { get; private set; }

    /// <summary>Stores the flag first, then shows or hides the controller.</summary>
    public void SetVisible(bool visible)
    {
        Visible = visible;
        if (visible)
            Modal.Show();
        else
            Modal.Hide();
    }

    public void Cancel() => Modal.Cancel();
}
