using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

public partial class ModalUI
{
    /// <summary>
    /// Makes the host's canvas: modal (the layers beneath get neither pointer nor keys while a dialog shows), over a
    /// full-screen dimmed backdrop that takes every click outside the dialog. Under <paramref name="parent"/> when
    /// given, else a root of <paramref name="loop"/>.
    /// </summary>
    internal static T CreateHost<T>(string name, FrameLoop? loop, EngineObject? parent, ModalLayout layout, int sortOrder, T host) where T : ModalUI
    {
        var canvas = parent is not null
            ? Canvas.Create(name, parent, layout.Reference, sortOrder)
            : Canvas.Create(name, loop, layout.Reference, sortOrder);
        canvas.IsModal = true;
        canvas.Owner.AddComponent(host);
        var backdrop = UIFactory.Image(canvas.Rect, "Backdrop", ModalLayout.Backdrop, raycastTarget: true);
        backdrop.Rect.Stretch();
        host._message = ModalMessage.Create(canvas.Rect, layout);
        return host;
    }

    /// <summary>Hidden until the first dialog; views hid themselves at start-up.</summary>
    internal void FinishLayout() => Owner.SetActive(false);

    /// <summary>Called by a view when a controller shows it: the keyboard focus goes to its default button once the key guard has passed.</summary>
    internal void OnViewShown(ModalView view)
    {
        _focusPending = view;
        _shownAt = Loop?.Time.RealTime ?? 0;
        // A button focused in the dialog shown before must not take the next Enter.
        if (Loop is { } loop)
            EventSystem.For(loop)?.SetSelected(null);
    }

    protected override void Update()
    {
        if (_focusPending is not { } view || Loop is not { } loop)
            return;
        if (!view.IsVisible || !view.Owner.ActiveInHierarchy)
        {
            _focusPending = null;
            return;
        }
        if (loop.Time.RealTime - _shownAt < KeyGuardSeconds)
        {
            // Keys pressed now answer nothing: no button has the keyboard yet.
            if (EventSystem.For(loop) is { Selected: not null } events)
                events.SetSelected(null);
            return;
        }
        _focusPending = null;
        if (view.DefaultButton is { } button && button.Owner.ActiveInHierarchy)
            EventSystem.For(loop)?.SetSelected(button, showFocus: true);
    }
}
