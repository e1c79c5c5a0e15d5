using System.Numerics;

namespace Novaro.Runtime.UI;

/// <summary>
/// A vertical scroll view of <see cref="ItemCount"/> rows of one height that makes only the rows in view,
/// copies of <see cref="ItemTemplate"/>, and reuses them while scrolling: derive, and fill a row for an
/// index in <see cref="ShowItem"/>. Call <see cref="Rebuild"/> after the count changed. The four measures
/// (<see cref="GetContentPosition"/>, <see cref="SetContentPosition"/>, <see cref="GetContentHeight"/>,
/// <see cref="GetViewHeight"/>) may be overridden; the base scrolls <see cref="ScrollView.Content"/>, anchored at the view's top.
/// </summary>
public abstract class RecyclingList : ScrollView
{
    private readonly Dictionary<int, RectTransform> _shown = [];
    private readonly List<RectTransform> _free = [];
    private readonly List<int> _drop = [];
    private RectTransform? _template;
    private int _count;

    /// <summary>The row that is copied; its height is every row's. It is deactivated when set.</summary>
    public RectTransform? ItemTemplate
    {
        get => _template;
        set
        {
            _template = value;
            if (value is not null)
            {
                ItemHeight = value.Size.Y;
                value.Owner.SetActive(false);
            }
        }
    }

    /// <summary>The height of every row, in the content's units (taken from the template).</summary>
    public float ItemHeight { get; set; }

    /// <summary>Space between rows.</summary>
    public float Spacing { get; set; }

    public int ItemCount
    {
        get => _count;
        set => _count = Math.Max(0, value);
    }

    /// <summary>The rows made now, by index.</summary>
    public IReadOnlyDictionary<int, RectTransform> ShownItems => _shown;

    /// <summary>Fills a row for the item at <paramref name="index"/>.</summary>
    protected abstract void ShowItem(RectTransform item, int index);

    /// <summary>How far the content is scrolled from its top, in its units (0 at the top).</summary>
    protected virtual float GetContentPosition() => Content?.AnchoredPosition.Y ?? 0;

    protected virtual void SetContentPosition(float position)
    {
        if (Content is { } c)
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, position);
    }

    protected virtual float GetContentHeight() => Content?.Size.Y ?? 0;

    protected virtual float GetViewHeight() => (Viewport ?? Rect).Size.Y;

    /// <summary>Sizes the content for the item count and shows the rows in view again (each row is refilled).</summary>
    public void Rebuild()
    {
        if (Content is not { } c)
            return;
        foreach (var row in _shown.Values)
            Free(row);
        _shown.Clear();
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = new Vector2(c.SizeDelta.X, Math.Max(0, _count * Stride - Spacing));
        var max = Math.Max(0, GetContentHeight() - GetViewHeight());
        SetContentPosition(Math.Clamp(GetContentPosition(), 0, max));
        ShowRowsInView();
    }

    private float Stride => ItemHeight + Spacing;

    protected override void OnContentMoved() => ShowRowsInView();

    protected override void Update()
    {
        base.Update();
        ShowRowsInView();
    }

    /// <summary>Makes and fills the rows in view and lets go of the others.</summary>
    public void ShowRowsInView()
    {
        if (Content is not { } content || _template is null || Stride <= 0)
            return;
        var pos = GetContentPosition();
        var view = GetViewHeight();
        int first = Math.Max(0, (int)MathF.Floor(pos / Stride));
        int last = Math.Min(_count - 1, (int)MathF.Floor((pos + view) / Stride));
        _drop.Clear();
        foreach (var index in _shown.Keys)
            if (index < first || index > last)
                _drop.Add(index);
        foreach (var index in _drop)
        {
            Free(_shown[index]);
            _shown.Remove(index);
        }
        for (var i = first; i <= last; i++)
        {
            if (_shown.ContainsKey(i))
                continue;
            RectTransform row;
            if (_free.Count > 0)
            {
                row = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                row.Owner.SetActive(true);
            }
            else
                row = _template.Copy(content);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, ItemHeight);
            row.AnchoredPosition = new Vector2(0, -i * Stride);
            _shown[i] = row;
            try
            {
                ShowItem(row, i);
            }
            catch (Exception ex)
            {
                UIFaults.Report($"{GetType().Name}.ShowItem({i})", ex);
            }
        }
    }

    private void Free(RectTransform row)
    {
        if (row.IsDestroyed || row.Object is null)
            return;
        row.Owner.SetActive(false);
        _free.Add(row);
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (RecyclingList)source;
        _template = map.Map(s._template);
        ItemHeight = s.ItemHeight;
        Spacing = s.Spacing;
        _count = s._count;
    }
}
