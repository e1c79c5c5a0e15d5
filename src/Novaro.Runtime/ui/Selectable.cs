using Novaro.Runtime.Input;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>The look of a widget's state.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the widgets the reader uses (buttons, toggles, sliders, scrollbars, dropdowns, input fields):
/// the interactable flag, the looks of its states on <see cref="TargetGraphic"/> (a colour tint, and sprites
/// for images when set), hover and press tracking, and the keys it takes while focused.
/// </summary>
public abstract class Selectable : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Sprite? _normalSprite;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the state (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color SelectedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Sprites shown by an image target in these states (null keeps the normal sprite).</summary>
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>Whether Tab and the arrows can move the focus here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Whether the arrows can move the focus here; when false only Tab reaches it (a widget beside a
    /// story that Space and Enter advance must not be focused by a stray arrow).
    /// </summary>
    public bool ArrowNavigable { get; set; } = true;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>True when the focus is here.</summary>
    public bool IsSelected => Loop is { } l && ReferenceEquals(EventSystem.For(l)?.Selected, this);

    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside)
                return SelectionState.Pressed;
            if (IsPointerInside)
                return SelectionState.Highlighted;
            if (IsSelected && Loop is { } l && EventSystem.For(l)?.FocusVisible == true)
                return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, live, and not under a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsLive)
            return false;
        for (var o = Object; o is not null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                return false;
        return true;
    }

    /// <summary>An input field takes its keys after a click; other widgets only when the focus came from the keyboard.</summary>
    protected internal virtual bool TakesKeysWithoutFocusOutline => false;

    /// <summary>Keys while focused; mark the keys acted on with <see cref="FrameInput.UseKey"/>.</summary>
    protected internal virtual void OnKeys(FrameInput input, EventSystem events) { }

    protected internal virtual void OnSelect() => ApplyLook();

    protected internal virtual void OnDeselect() => ApplyLook();

    public virtual void OnPointerDown(PointerEventData e)
    {
        IsPointerDown = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyLook();
    }

    protected override void Update() => ApplyLook();

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        ApplyLook();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyLook()
    {
        if (TargetGraphic is not { } g)
            return;
        var state = State;
        g.Tint = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        if (g is Image image && (HighlightedSprite ?? PressedSprite ?? DisabledSprite) is not null)
        {
            var swap = state switch
            {
                SelectionState.Highlighted or SelectionState.Selected => HighlightedSprite,
                SelectionState.Pressed => PressedSprite,
                SelectionState.Disabled => DisabledSprite,
                _ => null,
            };
            // The normal sprite is whatever the image showed when no state sprite was on.
            if (!ReferenceEquals(image.Sprite, HighlightedSprite) && !ReferenceEquals(image.Sprite, PressedSprite) && !ReferenceEquals(image.Sprite, DisabledSprite))
                _normalSprite = image.Sprite;
            image.Sprite = swap ?? _normalSprite;
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Selectable)source;
        _interactable = s._interactable;
        TargetGraphic = map.Map(s.TargetGraphic);
        NormalColor = s.NormalColor;
        HighlightedColor = s.HighlightedColor;
        PressedColor = s.PressedColor;
        SelectedColor = s.SelectedColor;
        DisabledColor = s.DisabledColor;
        HighlightedSprite = s.HighlightedSprite;
        PressedSprite = s.PressedSprite;
        DisabledSprite = s.DisabledSprite;
        Navigable = s.Navigable;
        ArrowNavigable = s.ArrowNavigable;
    }
}
