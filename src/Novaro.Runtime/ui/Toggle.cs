using Novaro.Runtime.Input;

namespace Novaro.Runtime.UI;

/// <summary>
/// An on/off switch: a click (or Enter or Space while focused) flips it; <see cref="OnValueChanged"/> runs
/// whenever the value changes, from code too, never for an equal value. <see cref="Checkmark"/> shows while
/// on. In a <see cref="ToggleGroup"/> turning one on turns the others off first.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(value, _group))
                return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn)
                _group?.TurnOthersOff(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
            return;
        // A group that needs one on keeps its last one on.
        if (!value && _group is { AllowSwitchOff: false } g && !g.TurningOff && g.OnlyOn(this))
            return;
        if (value)
            _group?.TurnOthersOff(this);
        _isOn = value;
        ShowCheckmark();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { Object: { } o })
            o.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
            IsOn = !IsOn;
    }

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Enter, Key.KeypadEnter, Key.Space])
        {
            if (input.IsKeyPressed(key))
            {
                input.UseKey(key);
                if (IsInteractable())
                    IsOn = !IsOn;
                return;
            }
        }
    }

    protected override void OnDestroy() => _group?.Remove(this);

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Toggle)source;
        Checkmark = map.Map(s.Checkmark);
        _isOn = s._isOn;
        Group = map.Map(s._group);
    }
}
