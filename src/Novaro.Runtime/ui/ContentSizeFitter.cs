/*
 * Sizes an object's rectangle from its content, separately per axis. Changing a mode only requests
 * a layout rebuild; the rectangle itself changes when Fit runs, which measures through
 * LayoutRebuilder and writes the result back.
 */
namespace Novaro.Runtime.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sets its object's width and/or height to what the object's parts offer (a text's preferred size, a group's sum).</summary>
public sealed class ContentSizeFitter : UIComponent
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            // With no object yet there is no rectangle to mark; OnEnable makes the request later.
            if (Object is not null)
                Rect.MarkLayoutDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            if (Object is not null)
                Rect.MarkLayoutDirty();
        }
    }

    /// <summary>
    /// Axis 0 is horizontal and any other value vertical; an unconstrained axis keeps its current
    /// size.
    /// </summary>
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained)
            return;
        var size = mode == FitMode.MinSize ? LayoutRebuilder.Min(Rect, axis) : LayoutRebuilder.Preferred(Rect, axis);
        Rect.SetSize(axis == 0 ? Axis.Horizontal : Axis.Vertical, size);
    }

    protected override void OnEnable()
    {
        if (Object is not null)
            Rect.MarkLayoutDirty();
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (ContentSizeFitter)source;
        // Assigning through the properties also requests a rebuild when this copy already has an
        // object.
        HorizontalFit = s.HorizontalFit;
        VerticalFit = s.VerticalFit;
    }
}
