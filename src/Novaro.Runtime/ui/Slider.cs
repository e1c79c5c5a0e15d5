using System.Numerics;
using Novaro.Runtime.Input;

namespace Novaro.Runtime.UI;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 unless set) chosen by pressing
/// or dragging along the slider, or with the arrows of its direction while focused.
/// <see cref="OnValueChanged"/> runs whenever the value changes, from code too, never for an equal value.
/// <see cref="FillRect"/> stretches from the start to the value; <see cref="HandleRect"/> sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1, _value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    /// <summary>The arrows' step as a share of the range (whole numbers step by 1).</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = UIMath.Finite(value, "slider bound");
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = UIMath.Finite(value, "slider bound");
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(UIMath.Finite(value, "slider value"), 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        value = UIMath.Finite(value, "slider value");
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = value;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            if (Reversed)
            {
                min = Set(min, axis, 1 - t);
                max = Set(max, axis, 1);
            }
            else
            {
                min = Set(min, axis, 0);
                max = Set(max, axis, t);
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var at = Reversed ? 1 - t : t;
            handle.AnchorMin = Set(handle.AnchorMin, axis, at);
            handle.AnchorMax = Set(handle.AnchorMax, axis, at);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
            SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
            SetFromPointer(e.Position);
    }

    /// <summary>The area the value runs along: the handle's parent when there is a handle, else the slider.</summary>
    private RectTransform Track => HandleRect?.Parent ?? FillRect?.Parent ?? Rect;

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var r = Track.CanvasRect;
        var t = Vertical
            ? (r.Height <= 0 ? 0 : (canvasPoint.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (canvasPoint.X - r.X) / r.Width);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        Key less = Vertical ? Key.Down : Key.Left, more = Vertical ? Key.Up : Key.Right;
        if (Reversed)
            (less, more) = (more, less);
        var step = WholeNumbers ? 1f : (_max - _min) * KeyStep;
        if (input.IsKeyRepeated(less))
        {
            input.UseKey(less);
            Value = _value - step;
        }
        else if (input.IsKeyRepeated(more))
        {
            input.UseKey(more);
            Value = _value + step;
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Slider)source;
        FillRect = map.Map(s.FillRect);
        HandleRect = map.Map(s.HandleRect);
        Direction = s.Direction;
        WholeNumbers = s.WholeNumbers;
        KeyStep = s.KeyStep;
        _min = s._min;
        _max = s._max;
        _value = s._value;
    }
}
