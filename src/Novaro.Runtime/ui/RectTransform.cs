using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle. Every interface object has one
/// (added first); the object of a <see cref="Canvas"/> holds the root rectangle, the canvas's size in
/// reference units with its lower-left corner at 0.
/// <para>Placement: the anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the
/// parent's rectangle) give a box in the parent; the rectangle is that box grown by
/// <see cref="SizeDelta"/>, and its <see cref="Pivot"/> (a fraction of the rectangle) sits at the anchors'
/// pivot point moved by <see cref="AnchoredPosition"/>. <see cref="Scale"/> scales the rectangle and
/// everything below it about the pivot. Units are the canvas's reference units, y up.</para>
/// <para>Usage: <c>var panel = RectTransform.Create("Panel", canvas.Rect); panel.Stretch();</c> then add
/// widgets (<c>panel.Owner.AddComponent(new Image())</c>) or use the factories of <see cref="UIFactory"/>.
/// Screens find their parts by name (<see cref="FindChild"/>, <see cref="Find"/>) and copy row
/// templates with <see cref="Copy"/>. Move interface objects with <see cref="SetParent"/> so the layout
/// of both canvases is rebuilt.</para>
/// </summary>
public sealed class RectTransform : UIComponent
{
    private static int _version;

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;
    private int _cachedVersion = -1;
    private Vector2 _offset, _worldScale;
    private RectangleF _localRect;

    /// <summary>Changes whenever any rectangle changes (cheap cache checks).</summary>
    internal static int Version => _version;

    /// <summary>Drops every cached rectangle (a canvas changed its size).</summary>
    internal static void InvalidateAll() => _version++;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, UIMath.Finite(value, "anchor")); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, UIMath.Finite(value, "anchor")); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, UIMath.Finite(value, "pivot")); }

    /// <summary>The pivot's offset from the anchors' pivot point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            value = UIMath.Finite(value, "position");
            if (value == _anchoredPosition)
                return;
            _anchoredPosition = value;
            HasChanged = true;
            _version++;
        }
    }

    /// <summary>The rectangle's size minus the anchors' box size (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, UIMath.Finite(value, "size")); }

    /// <summary>Scale of this rectangle and its children about the pivot; negative or non-finite counts as 0.</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, UIMath.NonNegative(value, "scale")); }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            value = UIMath.Finite(value, "offset");
            var delta = value - OffsetMin;
            SizeDelta = _sizeDelta - delta;
            AnchoredPosition = _anchoredPosition + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            value = UIMath.Finite(value, "offset");
            var delta = value - OffsetMax;
            SizeDelta = _sizeDelta + delta;
            AnchoredPosition = _anchoredPosition + delta * _pivot;
        }
    }

    /// <summary>Set by every change of the placement; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    /// <summary>The rectangle in its own space: lower-left corner at −pivot × size.</summary>
    public RectangleF LocalRect
    {
        get
        {
            RefreshGeometry();
            return _localRect;
        }
    }

    /// <summary>The rectangle's width and height in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = LocalRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>The rectangle in canvas units (lower-left corner of the canvas at 0), scales applied.</summary>
    public RectangleF CanvasRect
    {
        get
        {
            RefreshGeometry();
            return new RectangleF(_offset.X + _worldScale.X * _localRect.X, _offset.Y + _worldScale.Y * _localRect.Y,
                _localRect.Width * _worldScale.X, _localRect.Height * _worldScale.Y);
        }
    }

    /// <summary>Canvas units per own unit (the product of the scales above and of this one).</summary>
    public Vector2 CanvasScale
    {
        get
        {
            RefreshGeometry();
            return _worldScale;
        }
    }

    /// <summary>Maps a point of this rectangle's own space to canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        RefreshGeometry();
        return _offset + _worldScale * local;
    }

    /// <summary>Maps canvas units to this rectangle's own space (a zero scale maps everything to the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        RefreshGeometry();
        return new Vector2(_worldScale.X == 0 ? 0 : (canvas.X - _offset.X) / _worldScale.X, _worldScale.Y == 0 ? 0 : (canvas.Y - _offset.Y) / _worldScale.Y);
    }

    /// <summary>The parent's rectangle, or null at the top of a tree.</summary>
    public RectTransform? Parent => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The canvas this rectangle belongs to (its own, or the nearest above), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = Object; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c)
                    return c;
            return null;
        }
    }

    public string Name => Owner.Name;

    /// <summary>The rectangles of the direct children, in order.</summary>
    public IEnumerable<RectTransform> Children
    {
        get
        {
            foreach (var child in Owner.Children)
                if (child.GetComponent<RectTransform>() is { } r)
                    yield return r;
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: the rectangle fills its parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot together (the usual way to pin a rectangle to a corner or an edge).</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Sets the width or height the rectangle has now, whatever its anchors (the anchors stay).</summary>
    public void SetSize(Axis axis, float size)
    {
        size = UIMath.NonNegative(size, "size");
        var parentSize = ParentSize();
        var i = (int)axis;
        var anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        var d = _sizeDelta;
        if (i == 0)
            d.X = size - anchorSpan;
        else
            d.Y = size - anchorSpan;
        SizeDelta = d;
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public RectTransform? FindChild(string name) => Owner.FindChild(name)?.GetComponent<RectTransform>();

    /// <summary>A child by path of names separated by "/" ("Panel/BtnOK"), or null.</summary>
    public RectTransform? Find(string path)
    {
        var o = Object;
        foreach (var part in path.Split('/'))
        {
            o = o?.FindChild(part);
            if (o is null)
                return null;
        }
        return o?.GetComponent<RectTransform>();
    }

    /// <summary>The first object below this one (depth first) with this name, or null.</summary>
    public RectTransform? FindDescendant(string name) => Owner.FindDescendant(name)?.GetComponent<RectTransform>();

    /// <summary>The first component of a type on this object or below it, active or not.</summary>
    public T? GetComponentBelow<T>() where T : class => Owner.GetComponentInChildren<T>();

    /// <summary>The components of a type on this object and below it, depth first; inactive objects are skipped unless asked for.</summary>
    public List<T> GetComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(Owner, list, includeInactive);
        return list;
    }

    private static void Collect<T>(EngineObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
            return;
        foreach (var c in o.Components)
            if (c is T t && (includeInactive || c.Enabled))
                list.Add(t);
        foreach (var child in o.Children)
            Collect(child, list, includeInactive);
    }

    /// <summary>Creates an interface object (an engine object with a rectangle) under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent.Owner);

    /// <summary>Creates an interface object under any engine object.</summary>
    public static RectTransform Create(string name, EngineObject parent)
    {
        var o = new EngineObject(name, parent);
        return o.AddComponent(new RectTransform());
    }

    /// <summary>
    /// Copies this object, everything below it and their components under <paramref name="parent"/>
    /// (inactive objects stay inactive; the copy itself is made active). References between parts of
    /// the template point to the copies. Listeners added in code are not copied.
    /// </summary>
    public RectTransform Copy(RectTransform parent, string? name = null)
    {
        var map = new UICopyMap();
        var pairs = new List<(UIComponent Source, UIComponent Copy)>();
        var copy = CopyObject(Owner, parent.Owner, map, pairs);
        if (name is not null)
            copy.Name = name;
        foreach (var (source, target) in pairs)
            target.CopyFrom(source, map);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>()!;
        rect.MarkLayoutDirty();
        return rect;
    }

    private static EngineObject CopyObject(EngineObject source, EngineObject parent, UICopyMap map, List<(UIComponent, UIComponent)> pairs)
    {
        var copy = new EngineObject(source.Name, parent) { Layer = source.Layer };
        // Built inactive so no component goes live before its settings are in place.
        copy.SetActive(false);
        map.Add(source, copy);
        foreach (var c in source.Components)
        {
            Component made;
            try
            {
                made = (Component)Activator.CreateInstance(c.GetType())!;
            }
            catch (MissingMethodException)
            {
                Logging.Log.WarningOnce($"Interface copy: {c.GetType().Name} has no parameterless constructor and is left out of copies");
                continue;
            }
            copy.AddComponent(made);
            map.Add(c, made);
            if (c is UIComponent ui)
                pairs.Add((ui, (UIComponent)made));
            else
                made.Enabled = c.Enabled;
        }
        foreach (var child in source.Children)
        {
            var childCopy = CopyObject(child, copy, map, pairs);
            if (child.ActiveSelf)
                childCopy.SetActive(true);
        }
        return copy;
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (RectTransform)source;
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition;
        _sizeDelta = s._sizeDelta;
        _scale = s._scale;
        _version++;
    }

    /// <summary>Moves the object under another rectangle (at the end of its children), keeping its placement values.</summary>
    public void SetParent(RectTransform parent)
    {
        MarkLayoutDirty();
        Owner.SetParent(parent.Owner, keepWorldPlacement: false);
        _version++;
        MarkLayoutDirty();
    }

    /// <summary>Moves the object to the end of its parent's children (drawn last, so on top).</summary>
    public void SetAsLastSibling()
    {
        if (Owner.Parent is { } p)
            SetSiblingIndex(p.Children.Count - 1);
    }

    /// <summary>The object's place among its parent's children (drawn in that order, later on top); −1 at the top of a tree.</summary>
    public int SiblingIndex => Owner.Parent is { } p ? IndexOf(p.Children, Owner) : -1;

    /// <summary>Moves the object to a place among its parent's children (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Owner.Parent is not { } p)
            return;
        p.MoveChild(Owner, index);
        _version++;
        MarkLayoutDirty();
    }

    /// <summary>Moves the object to the start of its parent's children (drawn first, under the others).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private static int IndexOf(IReadOnlyList<EngineObject> list, EngineObject o)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o))
                return i;
        return -1;
    }

    /// <summary>Destroys the object and everything below it.</summary>
    public void DestroyObject()
    {
        MarkLayoutDirty();
        Owner.Destroy();
    }

    /// <summary>Asks for the canvas's layout to be rebuilt before the next hit test or draw.</summary>
    public void MarkLayoutDirty()
    {
        _version++;
        if (Object is not null)
            Canvas?.MarkLayoutDirty();
    }

    protected override void OnEnable() => MarkLayoutDirty();

    protected override void OnDisable() => MarkLayoutDirty();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        HasChanged = true;
        MarkLayoutDirty();
    }

    private Vector2 ParentSize()
    {
        var p = Parent;
        return p is null ? Vector2.Zero : p.Size;
    }

    private void RefreshGeometry()
    {
        if (_cachedVersion == _version)
            return;
        var canvas = Object?.GetComponent<Canvas>();
        if (canvas is not null)
        {
            // The root: the canvas's size, its lower-left corner at the canvas's origin.
            var size = canvas.Size;
            _localRect = new RectangleF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _offset = _pivot * size;
            _worldScale = Vector2.One;
            _cachedVersion = _version;
            return;
        }

        var parent = Object is null ? null : Parent;
        RectangleF pr = default;
        Vector2 pOffset = Vector2.Zero, pScale = Vector2.One;
        if (parent is not null)
        {
            parent.RefreshGeometry();
            pr = parent._localRect;
            pOffset = parent._offset;
            pScale = parent._worldScale;
        }

        var pMin = new Vector2(pr.X, pr.Y);
        var pSize = new Vector2(pr.Width, pr.Height);
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var size2 = Vector2.Max(Vector2.Zero, aMax - aMin + _sizeDelta);
        var pivotPoint = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _localRect = new RectangleF(-_pivot.X * size2.X, -_pivot.Y * size2.Y, size2.X, size2.Y);
        _offset = pOffset + pScale * pivotPoint;
        _worldScale = pScale * _scale;
        // A parent's refresh may have moved the version on; take the one the values were computed at.
        _cachedVersion = _version;
    }
}

/// <summary>A layout axis.</summary>
public enum Axis
{
    Horizontal,
    Vertical,
}
