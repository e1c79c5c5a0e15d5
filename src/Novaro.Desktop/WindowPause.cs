namespace Novaro.Desktop;

/// <summary>
/// The desktop's idea of the app being paused: while the window is minimised, or once it had the focus and
/// lost it. A window that never had the focus (a headless display without a window manager) is not paused.
/// </summary>
public sealed class WindowPause
{
    private bool _hadFocus;

    /// <summary>Feeds this frame's window state; answers whether the app counts as paused.</summary>
    public bool Update(bool minimized, bool focused)
    {
        _hadFocus |= focused;
        return minimized || (_hadFocus && !focused);
    }
}
