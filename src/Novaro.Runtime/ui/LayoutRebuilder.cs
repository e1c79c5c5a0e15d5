using Novaro.Runtime.Objects;

namespace Novaro.Runtime.UI;

/// <summary>
/// Runs the layout controllers (size fitters and layout groups) of a tree: widths top down first, then
/// heights top down, so a wrapped text knows its width before its height is asked. Each controller runs
/// once a pass; a fitter inside a group that sizes it can't make the pass run again. Canvases rebuild
/// once a frame when something below changed; <see cref="ForceRebuildLayoutImmediate"/> rebuilds now.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout of a rectangle and everything below it at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect);

    /// <summary>True while a rebuild runs: the sizes it sets do not ask for another rebuild.</summary>
    internal static bool IsRebuilding { get; private set; }

    internal static void Rebuild(RectTransform root)
    {
        if (IsRebuilding)
            return;
        IsRebuilding = true;
        try
        {
            Pass(root.Owner, 0);
            Pass(root.Owner, 1);
        }
        finally
        {
            IsRebuilding = false;
        }
    }

    private static void Pass(EngineObject o, int axis)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter { Enabled: true } f)
                f.Fit(axis);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { Enabled: true } g)
                g.Arrange(axis);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Pass(children[i], axis);
    }

    /// <summary>The preferred size of a rectangle along an axis (0 horizontal, 1 vertical): a <see cref="LayoutElement"/>'s, else the largest its parts offer.</summary>
    public static float Preferred(RectTransform rect, int axis) => Value(rect, axis, 1);

    public static float Min(RectTransform rect, int axis) => Value(rect, axis, 0);

    /// <summary>The preferred size along an axis (see <see cref="Preferred(RectTransform, int)"/>).</summary>
    public static float Preferred(RectTransform rect, Axis axis) => Value(rect, (int)axis, 1);

    public static float Min(RectTransform rect, Axis axis) => Value(rect, (int)axis, 0);

    public static float Flexible(RectTransform rect, Axis axis) => Value(rect, (int)axis, 2);

    public static float Flexible(RectTransform rect, int axis) => Value(rect, axis, 2);

    private static float Value(RectTransform rect, int axis, int kind)
    {
        float best = kind == 2 ? -1 : 0;
        float forced = -1;
        foreach (var c in rect.Owner.Components)
        {
            if (!c.Enabled)
                continue;
            if (c is LayoutElement e)
            {
                var v = kind switch
                {
                    0 => axis == 0 ? e.MinWidth : e.MinHeight,
                    1 => axis == 0 ? e.PreferredWidth : e.PreferredHeight,
                    _ => axis == 0 ? e.FlexibleWidth : e.FlexibleHeight,
                };
                if (v >= 0)
                    forced = v;
            }
            else if (c is ILayoutElement l)
            {
                var v = kind switch
                {
                    0 => axis == 0 ? l.MinWidth : l.MinHeight,
                    1 => axis == 0 ? l.PreferredWidth : l.PreferredHeight,
                    _ => axis == 0 ? l.FlexibleWidth : l.FlexibleHeight,
                };
                best = Math.Max(best, v);
            }
        }
        var result = forced >= 0 ? forced : best;
        // The preferred size is never below the minimum.
        if (kind == 1)
            result = Math.Max(result, Min(rect, axis));
        return float.IsFinite(result) ? result : 0;
    }
}
