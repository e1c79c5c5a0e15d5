using System.Numerics;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>Inner margins of a layout group, in its own units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Places the active children of its object in a row (<see cref="HorizontalLayoutGroup"/>) or a column
/// (<see cref="VerticalLayoutGroup"/>) in child order, with padding and spacing, and offers the sum of
/// their sizes as its own preferred size. Along the row each child gets its preferred size (grown by its
/// flexible share of the room left when <see cref="ChildForceExpand"/> or flexible sizes ask for it);
/// across it, the child keeps its size or fills the group (<see cref="ChildControlCrossSize"/>).
/// </summary>
public abstract class LayoutGroup : UIComponent, ILayoutElement
{
    private protected abstract int MainAxis { get; }

    public Padding Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            Dirty();
        }
    }

    private Padding _padding;

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Dirty();
        }
    }

    private float _spacing;

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            Dirty();
        }
    }

    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>Set the children's size along the row (true) or only their position (false).</summary>
    public bool ChildControlSize
    {
        get => _childControlSize;
        set
        {
            _childControlSize = value;
            Dirty();
        }
    }

    private bool _childControlSize = true;

    /// <summary>Set the children's size across the row to fill the group.</summary>
    public bool ChildControlCrossSize
    {
        get => _childControlCrossSize;
        set
        {
            _childControlCrossSize = value;
            Dirty();
        }
    }

    private bool _childControlCrossSize = true;

    /// <summary>Share the room left along the row among all children.</summary>
    public bool ChildForceExpand
    {
        get => _childForceExpand;
        set
        {
            _childForceExpand = value;
            Dirty();
        }
    }

    private bool _childForceExpand;

    public float MinWidth => Sum(0, Kind.Min);
    public float PreferredWidth => Sum(0, Kind.Preferred);
    public float FlexibleWidth => -1;
    public float MinHeight => Sum(1, Kind.Min);
    public float PreferredHeight => Sum(1, Kind.Preferred);
    public float FlexibleHeight => -1;

    internal enum Kind { Min, Preferred }

    private void Dirty()
    {
        if (Object is not null)
            Rect.MarkLayoutDirty();
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();

    private float Sum(int axis, Kind kind)
    {
        float total = 0;
        var n = 0;
        foreach (var child in LayoutChildren())
        {
            var v = kind == Kind.Min ? LayoutRebuilder.Min(child, axis) : LayoutRebuilder.Preferred(child, axis);
            total = axis == MainAxis ? total + v : Math.Max(total, v);
            n++;
        }
        if (axis == MainAxis && n > 1)
            total += Spacing * (n - 1);
        return total + (axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom);
    }

    internal IEnumerable<RectTransform> LayoutChildren()
    {
        foreach (var child in Rect.Children)
        {
            if (!child.Owner.ActiveSelf)
                continue;
            if (child.Owner.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true })
                continue;
            yield return child;
        }
    }

    /// <summary>Places the children along one axis (the rebuild calls it for x, then for y).</summary>
    internal void Arrange(int axis)
    {
        var rect = Rect;
        var size = rect.Size;
        var inner = axis == 0 ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom;
        var children = LayoutChildren().ToList();
        if (children.Count == 0)
            return;
        // Alignment along this axis: 0 start (left or top), 0.5 centre, 1 end.
        var align = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
        if (axis == MainAxis)
        {
            var sizes = new float[children.Count];
            float total = 0, flexTotal = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                sizes[i] = ChildControlSize ? LayoutRebuilder.Preferred(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);
                total += sizes[i];
                flexTotal += Flexible(c, axis);
            }
            total += Spacing * (children.Count - 1);
            var room = inner - total;
            if (ChildControlSize && room > 0 && flexTotal > 0)
            {
                for (var i = 0; i < children.Count; i++)
                    sizes[i] += room * Flexible(children[i], axis) / flexTotal;
                total = inner;
            }
            var pos = Math.Max(0, inner - total) * align;
            for (var i = 0; i < children.Count; i++)
            {
                Place(children[i], axis, pos, sizes[i], ChildControlSize);
                pos += sizes[i] + Spacing;
            }
        }
        else
        {
            foreach (var c in children)
            {
                var s = ChildControlCrossSize ? inner : (axis == 0 ? c.Size.X : c.Size.Y);
                Place(c, axis, (inner - s) * align, s, ChildControlCrossSize);
            }
        }
    }

    private float Flexible(RectTransform c, int axis)
    {
        var f = LayoutRebuilder.Flexible(c, axis);
        return f > 0 ? f : ChildForceExpand ? 1 : 0;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the start edge (left, or top) with the given size.</summary>
    private void Place(RectTransform c, int axis, float pos, float size, bool setSize)
    {
        size = Math.Max(0, size);
        if (axis == 0)
        {
            c.AnchorMin = new Vector2(0, c.AnchorMin.Y);
            c.AnchorMax = new Vector2(0, c.AnchorMax.Y);
            if (setSize)
                c.SizeDelta = new Vector2(size, c.SizeDelta.Y);
            else
                size = c.Size.X;
            c.AnchoredPosition = new Vector2(Padding.Left + pos + size * c.Pivot.X, c.AnchoredPosition.Y);
        }
        else
        {
            c.AnchorMin = new Vector2(c.AnchorMin.X, 1);
            c.AnchorMax = new Vector2(c.AnchorMax.X, 1);
            if (setSize)
                c.SizeDelta = new Vector2(c.SizeDelta.X, size);
            else
                size = c.Size.Y;
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, -(Padding.Top + pos + size * (1 - c.Pivot.Y)));
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (LayoutGroup)source;
        Padding = s.Padding;
        Spacing = s.Spacing;
        ChildAlignment = s.ChildAlignment;
        ChildControlSize = s.ChildControlSize;
        ChildControlCrossSize = s.ChildControlCrossSize;
        ChildForceExpand = s.ChildForceExpand;
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 0;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 1;
}
