namespace Novaro.Runtime.UI;

/// <summary>
/// Sizes set by hand for the layout groups, overriding what the object's other parts offer (values below 0
/// leave theirs); <see cref="IgnoreLayout"/> keeps the object out of its parent's group.
/// </summary>
public sealed class LayoutElement : UIComponent
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (LayoutElement)source;
        IgnoreLayout = s.IgnoreLayout;
        MinWidth = s.MinWidth;
        MinHeight = s.MinHeight;
        PreferredWidth = s.PreferredWidth;
        PreferredHeight = s.PreferredHeight;
        FlexibleWidth = s.FlexibleWidth;
        FlexibleHeight = s.FlexibleHeight;
    }
}
