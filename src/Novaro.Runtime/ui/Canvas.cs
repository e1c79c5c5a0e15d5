using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// The root of an interface tree: a rectangle of reference units drawn over the screen, with a sort order
/// (higher draws later, on top, and takes the pointer first) and a modal flag (canvases below get neither
/// pointer nor keys while a modal one is live).
/// <para>Building one in code:
/// <code>
/// var canvas = Canvas.Create("Menu", host.Loop);               // 720 × 1280, scales with the screen
/// var panel = UIFactory.Image(canvas.Rect, "Panel", new Color(0, 0, 0, 0.6f));
/// panel.Rect.Stretch();
/// var title = UIFactory.Label(panel.Rect, "Title", "Hello", 40);
/// var ok = UIFactory.Button(panel.Rect, "BtnOK", "OK");
/// ok.OnClick.AddListener(() => Close());
/// </code>
/// Clicks and keys reach handlers through the loop's <see cref="EventSystem"/>, which
/// <see cref="Create"/> installs; drawing is a separate pass: <see cref="UIRenderer.DrawCanvases"/> into the
/// window (the desktop does it after the stage) or <see cref="RenderTo"/> into a render texture.</para>
/// </summary>
public sealed class Canvas : UIComponent
{
    private static readonly List<Canvas> Live = [];
    private static long _sequence;
    private Vector2 _reference = new(InputSampleDefaults.Width, InputSampleDefaults.Height);
    private CanvasScaleMode _mode;
    private float _scaleFactor = 1f;
    private Vector2 _screen = new(InputSampleDefaults.Width, InputSampleDefaults.Height);

    /// <summary>The live canvases, lowest sort order first (ties: the order they became live).</summary>
    public static IReadOnlyList<Canvas> All => Live;

    /// <summary>The size the layout is made for, in reference units (720 × 1280 unless set).</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            value = UIMath.NonNegative(value, "reference resolution");
            if (value == _reference)
                return;
            _reference = value;
            SizeChanged();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set
        {
            if (value == _mode)
                return;
            _mode = value;
            SizeChanged();
        }
    }

    /// <summary>Screen pixels per reference unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> (above 0).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            value = UIMath.NonNegative(value, "scale factor");
            if (value <= 0 || value == _scaleFactor)
                return;
            _scaleFactor = value;
            SizeChanged();
        }
    }

    /// <summary>Draw order among canvases, and their depth: higher is drawn later and hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (value == _sortOrder)
                return;
            _sortOrder = value;
            Sort();
        }
    }

    private int _sortOrder;

    /// <summary>While live, canvases with a lower sort order get neither pointer nor keys.</summary>
    public bool IsModal { get; set; }

    /// <summary>The canvas's size in reference units.</summary>
    public Vector2 Size => _mode == CanvasScaleMode.ScaleWithScreenSize ? _reference : _screen / _scaleFactor;

    /// <summary>The screen size in pixels a constant-pixel-size canvas lays out for (the loop's screen, kept up to date by the event system).</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            value = UIMath.NonNegative(value, "screen size");
            if (value == _screen)
                return;
            _screen = value;
            if (_mode == CanvasScaleMode.ConstantPixelSize)
                SizeChanged();
        }
    }

    /// <summary>True when the layout must be rebuilt before the next hit test or draw.</summary>
    public bool LayoutDirty { get; private set; } = true;

    internal long Sequence { get; private set; }

    /// <summary>Where the canvas lands in a target rectangle of pixels (x, y of its lower-left corner, y up).</summary>
    public CanvasFit Fit(RectangleF target)
    {
        if (_mode == CanvasScaleMode.ScaleWithScreenSize)
        {
            if (_reference.X <= 0 || _reference.Y <= 0)
                return new CanvasFit(new Vector2(target.X, target.Y), 0);
            var s = Math.Max(0, Math.Min(target.Width / _reference.X, target.Height / _reference.Y));
            var origin = new Vector2(target.X + (target.Width - _reference.X * s) / 2, target.Y + (target.Height - _reference.Y * s) / 2);
            return new CanvasFit(origin, s);
        }
        // Constant pixel size: the target stands for the screen, so a larger target shows the same screen larger.
        var k = _screen.X > 0 ? target.Width / _screen.X : 1f;
        return new CanvasFit(new Vector2(target.X, target.Y), _scaleFactor * k);
    }

    /// <summary>
    /// Draws this canvas alone, fitted to the whole of <paramref name="target"/> (cleared first when
    /// <paramref name="clear"/> is given). Render thread.
    /// </summary>
    public void RenderTo(RenderTexture target, Color? clear = null) => UIRenderer.DrawCanvas(this, target, clear);

    /// <summary>Marks the layout for a rebuild (rectangles and texts below do it themselves).</summary>
    public void MarkLayoutDirty()
    {
        if (!LayoutRebuilder.IsRebuilding)
            LayoutDirty = true;
    }

    /// <summary>Rebuilds the layout now when it is dirty (the event system does it every frame before hit tests).</summary>
    public void UpdateLayout()
    {
        if (!LayoutDirty)
            return;
        LayoutDirty = false;
        LayoutRebuilder.Rebuild(Rect);
    }

    /// <summary>Replaces the canvas's raycaster with one of your own (a derived one); answers it.</summary>
    public T SetRaycaster<T>(T raycaster) where T : Raycaster
    {
        if (Owner.GetComponent<Raycaster>() is { } old)
            Owner.RemoveComponent(old);
        return Owner.AddComponent(raycaster);
    }

    /// <summary>Rebuilds the layout of every live canvas that needs it now (texts lay out when asked for their sizes).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in Live.ToArray())
            c.UpdateLayout();
    }

    /// <summary>
    /// Creates a canvas object with its raycaster: a root of <paramref name="loop"/> (null: a detached tree,
    /// drawn but given no events) whose event system is installed.
    /// </summary>
    public static Canvas Create(string name, FrameLoop? loop, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var o = loop is null ? new EngineObject(name) : new EngineObject(name, loop);
        return Setup(o, referenceResolution, sortOrder, loop);
    }

    /// <summary>Creates a canvas object under another engine object (a nested tree of its own).</summary>
    public static Canvas Create(string name, EngineObject parent, Vector2? referenceResolution = null, int sortOrder = 0) =>
        Setup(new EngineObject(name, parent), referenceResolution, sortOrder, parent.Loop);

    private static Canvas Setup(EngineObject o, Vector2? referenceResolution, int sortOrder, FrameLoop? loop)
    {
        o.AddComponent(new RectTransform());
        var canvas = o.AddComponent(new Canvas { SortOrder = sortOrder });
        if (referenceResolution is { } r)
            canvas.ReferenceResolution = r;
        o.AddComponent(new Raycaster());
        if (loop is not null)
            EventSystem.Install(loop);
        return canvas;
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (Canvas)source;
        _reference = s._reference;
        _mode = s._mode;
        _scaleFactor = s._scaleFactor;
        _screen = s._screen;
        IsModal = s.IsModal;
        SortOrder = s.SortOrder;
        SizeChanged();
    }

    protected override void OnEnable()
    {
        Sequence = ++_sequence;
        Live.Add(this);
        Sort();
        LayoutDirty = true;
    }

    protected override void OnDisable() => Live.Remove(this);

    private static void Sort() => Live.Sort((a, b) => a._sortOrder != b._sortOrder ? a._sortOrder.CompareTo(b._sortOrder) : a.Sequence.CompareTo(b.Sequence));

    private void SizeChanged()
    {
        RectTransform.InvalidateAll();
        LayoutDirty = true;
    }

    /// <summary>Forgets every canvas (tests that drop their objects without destroying them).</summary>
    internal static void ResetAll() => Live.Clear();
}

file static class InputSampleDefaults
{
    public const int Width = Input.InputSample.DefaultScreenWidth;
    public const int Height = Input.InputSample.DefaultScreenHeight;
}
