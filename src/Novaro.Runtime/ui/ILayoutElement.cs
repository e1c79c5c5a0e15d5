namespace Novaro.Runtime.UI;

/// <summary>
/// Sizes an object offers to the layout: minimum, preferred and flexible (a share of the room left over;
/// negative means none), in its own units. Texts, images, layout groups and <see cref="LayoutElement"/> offer them.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}
