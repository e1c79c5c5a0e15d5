using System.Numerics;
using System.Runtime.CompilerServices;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.UI;

/// <summary>
/// Routes a frame loop's input to its canvases, in the loop's input phase (before any component update).
/// <para>Pointer: each frame the topmost raycast target under the pointer (canvases by sort order, inside
/// masks; a modal canvas hides those below) gets the events of the <c>IPointer…Handler</c> interfaces,
/// sent to the first component on the hit object or above it that takes them: down, up, click (down and
/// up on the same handler, no drag), drag after <see cref="DragThreshold"/> pixels, wheel and hover.
/// <see cref="FrameInput.InterfaceHitTest"/> answers true over any target (and everywhere while a modal
/// canvas shows), so taps there don't reach the story.</para>
/// <para>Keys: one <see cref="Selected"/> widget. Tab and Shift+Tab, and the arrows, move the focus in the
/// topmost canvas taking input; Enter and Space press the focused button or toggle; a focused slider takes
/// the arrows of its direction; a focused input field takes typing; Page Up and Page Down page the scroll
/// view under the pointer. Keys acted on are marked used
/// (<see cref="FrameInput.UseKey"/>), so the story's advance ignores them. Escape stays <see cref="Key.Back"/>
/// for the screens.</para>
/// <para>Usage: a button's clicks arrive through <c>button.OnClick.AddListener(OnOK)</c>; a component of
/// your own takes pointer events by implementing the interfaces
/// (<c>sealed class Tap : UIComponent, IPointerClickHandler { public void OnPointerClick(PointerEventData e) { … } }</c>)
/// on an object whose graphic is a raycast target. A screen reads the back key in its Update with
/// <c>Loop!.Input.IsKeyPressed(Key.Back)</c> and calls <c>UseKey(Key.Back)</c> when it acted on it.</para>
/// </summary>
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<FrameLoop, EventSystem> Systems = new();
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private PointerEventData? _press;
    private Component? _downHandler, _clickHandler, _dragHandler;
    private Component? _hover;
    private Vector2 _lastScreen;
    private EngineObject? _lastClickObject;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;
    private double _lastPressTime = double.NegativeInfinity;

    private EventSystem(FrameLoop loop)
    {
        Loop = loop;
        loop.InputPhase += Process;
        loop.FrameUpdate += UpdateLayouts;
        loop.Input.InterfaceHitTest = IsOverInterface;
    }

    public FrameLoop Loop { get; }

    /// <summary>Movement in screen pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The clipboard the input fields copy to and paste from; in memory unless the window's is set.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The widget that has the keyboard, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>True when the focus came from the keyboard: the focused widget shows its outline and takes Enter and Space.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The dropdown whose list is open, if any: the back key closes it first.</summary>
    internal Dropdown? OpenDropdown { get; set; }

    /// <summary>The object the pointer was over in the last frame (a raycast hit), or null.</summary>
    public EngineObject? Hovered { get; private set; }

    /// <summary>The event system of a loop, made and hooked in on first call.</summary>
    public static EventSystem Install(FrameLoop loop) => Systems.GetValue(loop, l => new EventSystem(l));

    /// <summary>The loop's event system, or null when none was installed.</summary>
    public static EventSystem? For(FrameLoop loop) => Systems.TryGetValue(loop, out var s) ? s : null;

    /// <summary>Gives the keyboard to a widget (null: to none); <paramref name="showFocus"/> shows its outline.</summary>
    public void SetSelected(Selectable? selectable, bool showFocus = false)
    {
        if (ReferenceEquals(selectable, Selected))
        {
            FocusVisible = selectable is not null && (showFocus || FocusVisible);
            return;
        }
        var old = Selected;
        Selected = selectable;
        FocusVisible = selectable is not null && showFocus;
        if (old is { IsDestroyed: false })
            Safe(() => old.OnDeselect(), "a widget's deselect");
        if (selectable is not null)
            Safe(() => selectable.OnSelect(), "a widget's select");
    }

    /// <summary>Whether a screen position (pixels, lower-left origin) is over a raycast target or under a modal canvas.</summary>
    public bool IsOverInterface(Vector2 screen)
    {
        var (_, hit, blocked) = HitTest(screen);
        return hit is not null || blocked;
    }

    /// <summary>The topmost object hit at a screen position and its canvas; <c>Blocked</c> when a modal canvas stopped the search.</summary>
    public (Canvas? Canvas, EngineObject? Hit, bool Blocked) HitTest(Vector2 screen) => HitTest(screen, null);

    private (Canvas? Canvas, EngineObject? Hit, bool Blocked) HitTest(Vector2 screen, PointerEventData? pointer)
    {
        CollectCanvases();
        var area = ScreenArea();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas.Owner.GetComponent<Raycaster>() is { Enabled: true } raycaster)
            {
                var point = canvas.Fit(area).ToCanvas(screen);
                if (pointer is not null)
                {
                    pointer.Canvas = canvas;
                    pointer.Position = point;
                }
                if (raycaster.Raycast(point, pointer) is { } hit)
                    return (canvas, hit, false);
            }
            if (canvas.IsModal)
                return (canvas, null, true);
        }
        return (null, null, false);
    }

    private RectangleF ScreenArea() => new(0, 0, Loop.Input.ScreenWidth, Loop.Input.ScreenHeight);

    // Live canvases of this loop, lowest first.
    private void CollectCanvases()
    {
        _canvases.Clear();
        foreach (var c in Canvas.All)
            if (c.IsLive && ReferenceEquals(c.Loop, Loop))
                _canvases.Add(c);
    }

    private void UpdateLayouts()
    {
        var screen = new Vector2(Loop.Input.ScreenWidth, Loop.Input.ScreenHeight);
        foreach (var c in Canvas.All)
        {
            if (!ReferenceEquals(c.Loop, Loop))
                continue;
            c.ScreenSize = screen;
            c.UpdateLayout();
        }
    }

    private void Process()
    {
        UpdateLayouts();
        ProcessPointer();
        ProcessKeys();
    }

    private void ProcessPointer()
    {
        var input = Loop.Input;
        Vector2 screen = input.PointerPosition;
        bool pressed = input.PointerPressed, released = input.PointerReleased, held = input.PointerHeld;
        if (input.Touches.Count > 0)
        {
            var t = input.Touches[0];
            screen = t.Position;
            pressed = t.Phase == TouchPhase.Began;
            released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }

        if (pressed)
            _lastPressTime = Loop.Time.RealTime;
        var probe = new PointerEventData { ScreenPosition = screen, ClickTime = _lastPressTime, ClickCount = _clickCount };
        var (canvas, hit, _) = HitTest(screen, probe);
        Hovered = hit;
        var fit = canvas?.Fit(ScreenArea());
        var position = fit?.ToCanvas(screen) ?? screen;

        // Hover.
        var hover = Find<IPointerEnterHandler>(hit);
        if (!ReferenceEquals(hover, _hover))
        {
            var e = Event(canvas, hit, position, screen);
            if (_hover is IPointerExitHandler exit && !_hover.IsDestroyed)
                Safe(() => exit.OnPointerExit(e), "a pointer-exit handler");
            _hover = hover;
            if (hover is IPointerEnterHandler enter)
                Safe(() => enter.OnPointerEnter(e), "a pointer-enter handler");
        }

        if (pressed && _press is null)
        {
            var time = Loop.Time.RealTime;
            _clickCount = ReferenceEquals(hit, _lastClickObject) && time - _lastClickTime <= 0.3 ? _clickCount + 1 : 1;
            _press = Event(canvas, hit, position, screen);
            _press.PressPosition = position;
            _press.PressedObject = hit;
            _press.ClickTime = time;
            _press.ClickCount = _clickCount;
            _lastScreen = screen;
            _downHandler = Find<IPointerDownHandler>(hit);
            _clickHandler = Find<IPointerClickHandler>(hit);
            _dragHandler = Find<IDragHandler>(hit) ?? Find<IBeginDragHandler>(hit);
            var selectable = Find<Selectable>(hit) as Selectable;
            SetSelected(selectable is { } s && s.IsInteractable() ? s : null);
            if (_downHandler is IPointerDownHandler down)
                Safe(() => down.OnPointerDown(_press), "a pointer-down handler");
        }
        else if (_press is not null && (held || released))
        {
            var e = _press;
            var pressCanvas = e.Canvas;
            var pos = pressCanvas is null ? screen : pressCanvas.Fit(ScreenArea()).ToCanvas(screen);
            e.Delta = pos - e.Position;
            e.Position = pos;
            e.ScreenPosition = screen;
            e.HitObject = hit;
            if (!e.Dragging && _dragHandler is not null && Vector2.Distance(screen, _lastScreen) >= DragThreshold)
            {
                e.Dragging = true;
                // The drag starts from the press, so the threshold's movement is not lost.
                e.Delta = pos - e.PressPosition;
                if (_dragHandler is IBeginDragHandler begin && Live(_dragHandler))
                    Safe(() => begin.OnBeginDrag(e), "a begin-drag handler");
                if (_dragHandler is IDragHandler drag && Live(_dragHandler))
                    Safe(() => drag.OnDrag(e), "a drag handler");
            }
            else if (e.Dragging && e.Delta != Vector2.Zero && _dragHandler is IDragHandler drag && Live(_dragHandler))
                Safe(() => drag.OnDrag(e), "a drag handler");
        }

        if (released && _press is not null)
        {
            var e = _press;
            _press = null;
            if (_downHandler is IPointerUpHandler up && Live(_downHandler))
                Safe(() => up.OnPointerUp(e), "a pointer-up handler");
            if (e.Dragging)
            {
                if (_dragHandler is IEndDragHandler end && Live(_dragHandler))
                    Safe(() => end.OnEndDrag(e), "an end-drag handler");
            }
            else if (_clickHandler is IPointerClickHandler click && Live(_clickHandler) && ReferenceEquals(Find<IPointerClickHandler>(hit), _clickHandler))
            {
                _lastClickObject = e.PressedObject;
                _lastClickTime = e.ClickTime;
                Safe(() => click.OnPointerClick(e), "a click handler");
            }
            _downHandler = _clickHandler = _dragHandler = null;
        }

        // Page Up and Page Down page the scroll view under the pointer.
        var pageUp = input.IsKeyRepeated(Key.PageUp);
        if ((pageUp || input.IsKeyRepeated(Key.PageDown)) && Find<ScrollView>(hit) is ScrollView paged)
        {
            var key = pageUp ? Key.PageUp : Key.PageDown;
            input.UseKey(key);
            Safe(() => paged.Page(pageUp ? -1 : 1), "paging a scroll view");
        }

        var wheel = input.WheelDelta;
        if (wheel != 0 && Find<IScrollHandler>(hit) is IScrollHandler scroll)
        {
            var e = Event(canvas, hit, position, screen);
            e.ScrollDelta = wheel;
            input.UseWheel();
            Safe(() => scroll.OnScroll(e), "a scroll handler");
        }
    }

    private static bool Live(Component c) => c.IsLive;

    private PointerEventData Event(Canvas? canvas, EngineObject? hit, Vector2 position, Vector2 screen) =>
        new() { Canvas = canvas, HitObject = hit, Position = position, ScreenPosition = screen, ClickTime = Loop.Time.RealTime };

    /// <summary>The first live component taking <typeparamref name="T"/> on the object or above it, up to its canvas.</summary>
    private static Component? Find<T>(EngineObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsLive)
                    return components[i];
            if (o.GetComponent<Canvas>() is not null)
                break;
        }
        return null;
    }

    private void ProcessKeys()
    {
        var input = Loop.Input;
        CollectCanvases();
        // The canvases taking keys: from the top down to the first modal one.
        var lowest = 0;
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            if (_canvases[i].IsModal)
            {
                lowest = i;
                break;
            }
        }

        if (OpenDropdown is { } open)
        {
            if (!open.IsExpanded || !open.IsLive)
                OpenDropdown = null;
            else if (input.IsKeyPressed(Key.Back))
            {
                input.UseKey(Key.Back);
                OpenDropdown = null;
                Safe(open.Hide, "closing a dropdown");
            }
        }

        if (Selected is { } sel && (!sel.IsLive || !sel.IsInteractable() || !InCanvases(sel, lowest)))
            SetSelected(null);

        if (Selected is { } focused && (FocusVisible || focused.TakesKeysWithoutFocusOutline))
            Safe(() => focused.OnKeys(input, this), "a widget's key handler");

        var tab = input.IsKeyRepeated(Key.Tab);
        Key? arrow = input.IsKeyRepeated(Key.Up) ? Key.Up : input.IsKeyRepeated(Key.Down) ? Key.Down
            : input.IsKeyRepeated(Key.Left) ? Key.Left : input.IsKeyRepeated(Key.Right) ? Key.Right : null;
        if (!tab && arrow is null)
            return;

        // Focus moves among the widgets of the topmost canvas that has any.
        _selectables.Clear();
        for (var i = _canvases.Count - 1; i >= lowest && _selectables.Count == 0; i--)
        {
            if (_canvases[i].Owner.GetComponent<Raycaster>() is not { Enabled: true })
                continue;
            foreach (var s in _canvases[i].Rect.GetComponentsBelow<Selectable>())
                if (s.IsInteractable() && s.Navigable && (tab || s.ArrowNavigable))
                    _selectables.Add(s);
        }
        if (_selectables.Count == 0)
            return;

        var current = Selected is not null && _selectables.Contains(Selected) ? Selected : null;
        Selectable? next;
        if (tab)
        {
            input.UseKey(Key.Tab);
            var back = input.IsKeyHeld(Key.Shift);
            var at = current is null ? (back ? 0 : -1) : _selectables.IndexOf(current);
            next = _selectables[((at + (back ? -1 : 1)) % _selectables.Count + _selectables.Count) % _selectables.Count];
        }
        else
        {
            input.UseKey(arrow!.Value);
            next = current is null || !FocusVisible ? current ?? _selectables[0] : Nearest(current, arrow.Value) ?? current;
        }
        SetSelected(next, showFocus: true);
    }

    private static bool InCanvasesOf(Selectable s, Canvas c)
    {
        for (var o = s.Object; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } found)
                return ReferenceEquals(found, c);
        return false;
    }

    private bool InCanvases(Selectable s, int lowest)
    {
        for (var i = lowest; i < _canvases.Count; i++)
            if (InCanvasesOf(s, _canvases[i]))
                return true;
        return false;
    }

    /// <summary>The widget nearest in the arrow's direction (distance along it, off-axis distance counting double).</summary>
    private Selectable? Nearest(Selectable from, Key arrow)
    {
        var dir = arrow switch
        {
            Key.Up => new Vector2(0, 1),
            Key.Down => new Vector2(0, -1),
            Key.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = from.Rect.CanvasRect.Center();
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (ReferenceEquals(s, from))
                continue;
            var d = s.Rect.CanvasRect.Center() - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f)
                continue;
            var across = MathF.Abs(Vector2.Dot(d, new Vector2(dir.Y, -dir.X)));
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static void Safe(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            UIFaults.Report(what, ex);
        }
    }
}
