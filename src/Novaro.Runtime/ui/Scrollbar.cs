using System.Numerics;
using Novaro.Runtime.Input;

namespace Novaro.Runtime.UI;

/// <summary>
/// A scrollbar: <see cref="Value"/> 0 to 1 places the handle, which covers <see cref="Size"/> of the track.
/// Vertical bars run bottom to top, so 1 is the top (a list scrolled to its start). Dragging the handle
/// or pressing the track moves the value; <see cref="OnValueChanged"/> runs whenever it changes, never for an equal value.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private float _grab;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; its parent is the track.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(UIMath.Finite(value, "scrollbar size"), 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(UIMath.Finite(value, "scrollbar value"), 0, 1);
        if (value == _value)
            return;
        _value = value;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private int Axis => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (HandleRect is not { } h)
            return;
        var start = (Reversed ? 1 - _value : _value) * (1 - _size);
        if (Axis == 0)
        {
            h.AnchorMin = h.AnchorMin with { X = start };
            h.AnchorMax = h.AnchorMax with { X = start + _size };
        }
        else
        {
            h.AnchorMin = h.AnchorMin with { Y = start };
            h.AnchorMax = h.AnchorMax with { Y = start + _size };
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || HandleRect is not { } h)
            return;
        var hr = h.CanvasRect;
        var p = Axis == 0 ? e.Position.X - hr.X : e.Position.Y - hr.Y;
        var len = Axis == 0 ? hr.Width : hr.Height;
        // Pressing the handle grabs it where pressed; pressing the track centres the handle there.
        _grab = p >= 0 && p <= len ? p : len / 2;
        if (!(p >= 0 && p <= len))
            MoveTo(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
            MoveTo(e.Position);
    }

    private void MoveTo(Vector2 canvasPoint)
    {
        if (HandleRect?.Parent is not { } track)
            return;
        var r = track.CanvasRect;
        var len = Axis == 0 ? r.Width : r.Height;
        var free = len * (1 - _size);
        if (free <= 0)
            return;
        var start = (Axis == 0 ? canvasPoint.X - r.X : canvasPoint.Y - r.Y) - _grab;
        var t = Math.Clamp(start / free, 0, 1);
        Value = Reversed ? 1 - t : t;
    }

    protected internal override void OnKeys(FrameInput input, EventSystem events)
    {
        Key less = Axis == 1 ? Key.Down : Key.Left, more = Axis == 1 ? Key.Up : Key.Right;
        if (input.IsKeyRepeated(less))
        {
            input.UseKey(less);
            Value = _value - 0.1f;
        }
        else if (input.IsKeyRepeated(more))
        {
            input.UseKey(more);
            Value = _value + 0.1f;
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Scrollbar)source;
        HandleRect = map.Map(s.HandleRect);
        Direction = s.Direction;
        _value = s._value;
        _size = s._size;
    }
}
