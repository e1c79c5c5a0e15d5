using Novaro.Runtime.Input;

namespace Novaro.Runtime.UI;

/// <summary>
/// A button: <see cref="OnClick"/> runs when the reader presses and releases on it, or presses Enter or
/// Space while it has the keyboard focus. Nothing runs while it is not interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks as the reader would (also used for Enter and Space).</summary>
    public void Press()
    {
        if (IsInteractable())
            OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Enter, Key.KeypadEnter, Key.Space])
        {
            if (input.IsKeyPressed(key))
            {
                input.UseKey(key);
                Press();
                return;
            }
        }
    }
}
