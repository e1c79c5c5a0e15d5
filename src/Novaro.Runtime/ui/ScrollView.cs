using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// A scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask"/> so drawing and hits are clipped to it) by dragging, with inertia after release,
/// and by the wheel over it. Edges are clamped: the content never leaves a gap at either end. Normalised
/// positions run 0 to 1, vertical 1 being the top. Linked scrollbars follow the content and move it.
/// </summary>
public class ScrollView : UIComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private Scrollbar? _vbar, _hbar;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = UIMath.Finite(value, "scroll sensitivity");
    }

    private float _sensitivity = 60f;

    /// <summary>Coasting speed in canvas units a second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = UIMath.Finite(value, "scroll speed");
    }

    private Vector2 _velocity;

    /// <summary>Runs with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _vbar;
        set
        {
            _vbar?.OnValueChanged.RemoveListener(OnVerticalBar);
            _vbar = value;
            _vbar?.OnValueChanged.AddListener(OnVerticalBar);
            SyncBars();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hbar;
        set
        {
            _hbar?.OnValueChanged.RemoveListener(OnHorizontalBar);
            _hbar = value;
            _hbar?.OnValueChanged.AddListener(OnHorizontalBar);
            SyncBars();
        }
    }

    private RectTransform View => Viewport ?? Rect;

    /// <summary>Vertical position: 1 with the content's top at the view's top, 0 with its bottom at the view's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is not { } c)
                return 1;
            RectangleF v = View.CanvasRect, r = c.CanvasRect;
            var room = r.Height - v.Height;
            return room <= 0.001f ? 1 : Math.Clamp((v.Y - r.Y) / room, 0, 1);
        }
        set
        {
            if (Content is not { } c)
                return;
            value = Math.Clamp(UIMath.Finite(value, "scroll position"), 0, 1);
            RectangleF v = View.CanvasRect, r = c.CanvasRect;
            var room = r.Height - v.Height;
            if (room <= 0)
                return;
            MoveBy(new Vector2(0, v.Y - value * room - r.Y));
        }
    }

    /// <summary>Horizontal position: 0 with the content's left edge at the view's, 1 with its right edge at the view's.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content is not { } c)
                return 0;
            RectangleF v = View.CanvasRect, r = c.CanvasRect;
            var room = r.Width - v.Width;
            return room <= 0.001f ? 0 : Math.Clamp((v.X - r.X) / room, 0, 1);
        }
        set
        {
            if (Content is not { } c)
                return;
            value = Math.Clamp(UIMath.Finite(value, "scroll position"), 0, 1);
            RectangleF v = View.CanvasRect, r = c.CanvasRect;
            var room = r.Width - v.Width;
            if (room <= 0)
                return;
            MoveBy(new Vector2(v.X - value * room - r.X, 0));
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        StopMovement();
    }

    public void OnDrag(PointerEventData e)
    {
        var d = new Vector2(Horizontal ? e.Delta.X : 0, Vertical ? e.Delta.Y : 0);
        var moved = MoveBy(d);
        var dt = Loop?.Time.DeltaTime ?? 0;
        if (dt > 0)
            Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia)
            StopMovement();
    }

    public void OnScroll(PointerEventData e)
    {
        StopMovement();
        var amount = -e.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls a vertical view; a view that only scrolls sideways takes it sideways.
        MoveBy(Vertical ? new Vector2(0, amount) : new Vector2(-amount, 0));
    }

    /// <summary>Scrolls by one view's height (less a little overlap): positive pages down, negative up.</summary>
    public void Page(int pages)
    {
        StopMovement();
        var h = View.CanvasRect.Height * 0.9f * pages;
        MoveBy(Vertical ? new Vector2(0, h) : new Vector2(-h, 0));
    }

    protected override void Update()
    {
        if (!_dragging && Velocity != Vector2.Zero)
        {
            var dt = Time.DeltaTime;
            var moved = MoveBy(Velocity * dt);
            Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
            // Coasting stops at an edge and once slow.
            if (Velocity.Length() < 1f || (moved - Velocity * dt).Length() > 0.01f && moved.Length() < 0.001f)
                StopMovement();
        }
        else
            Clamp();
        SyncBars();
    }

    /// <summary>Moves the content by a canvas-unit offset, clamped at the edges; answers the movement made.</summary>
    protected Vector2 MoveBy(Vector2 canvasDelta)
    {
        if (Content is not { } c || c.Parent is not { } parent)
            return Vector2.Zero;
        canvasDelta = UIMath.Finite(canvasDelta, "scroll offset");
        var before = c.CanvasRect;
        var scale = parent.CanvasScale;
        if (scale.X <= 0 || scale.Y <= 0)
            return Vector2.Zero;
        c.AnchoredPosition += canvasDelta / scale;
        Clamp();
        var moved = new Vector2(c.CanvasRect.X - before.X, c.CanvasRect.Y - before.Y);
        if (moved != Vector2.Zero)
            Moved();
        return moved;
    }

    /// <summary>Brings the content back inside its edges.</summary>
    private void Clamp()
    {
        if (Content is not { } c || c.Parent is not { } parent)
            return;
        RectangleF v = View.CanvasRect, r = c.CanvasRect;
        float dx = 0, dy = 0;
        if (r.Width <= v.Width)
            dx = Horizontal ? v.X - r.X : 0;
        else if (r.X > v.X)
            dx = v.X - r.X;
        else if (r.X + r.Width < v.X + v.Width)
            dx = v.X + v.Width - (r.X + r.Width);
        if (r.Height <= v.Height)
            dy = Vertical ? v.Y + v.Height - (r.Y + r.Height) : 0;
        else if (r.Y + r.Height < v.Y + v.Height)
            dy = v.Y + v.Height - (r.Y + r.Height);
        else if (r.Y > v.Y)
            dy = v.Y - r.Y;
        if (MathF.Abs(dx) < 1e-4f && MathF.Abs(dy) < 1e-4f)
            return;
        var scale = parent.CanvasScale;
        if (scale.X > 0 && scale.Y > 0)
        {
            c.AnchoredPosition += new Vector2(dx, dy) / scale;
            Moved();
        }
    }

    private void Moved()
    {
        OnContentMoved();
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
        SyncBars();
    }

    /// <summary>Called after the content moved (a recycling list shows the rows now in view).</summary>
    protected virtual void OnContentMoved() { }

    private void SyncBars()
    {
        if (Content is not { } c || Object is null)
            return;
        RectangleF v = View.CanvasRect, r = c.CanvasRect;
        if (_vbar is not null)
        {
            _vbar.Size = r.Height > 0 ? Math.Clamp(v.Height / r.Height, 0, 1) : 1;
            _vbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        if (_hbar is not null)
        {
            _hbar.Size = r.Width > 0 ? Math.Clamp(v.Width / r.Width, 0, 1) : 1;
            _hbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
    }

    private void OnVerticalBar(float value) => VerticalNormalizedPosition = value;

    private void OnHorizontalBar(float value) => HorizontalNormalizedPosition = value;

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (ScrollView)source;
        Content = map.Map(s.Content);
        Viewport = map.Map(s.Viewport);
        Horizontal = s.Horizontal;
        Vertical = s.Vertical;
        Inertia = s.Inertia;
        DecelerationRate = s.DecelerationRate;
        ScrollSensitivity = s.ScrollSensitivity;
        VerticalScrollbar = map.Map(s._vbar);
        HorizontalScrollbar = map.Map(s._hbar);
    }
}
