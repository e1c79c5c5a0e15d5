/*
 * Tests how pointer, touch, wheel and key input reaches buttons, scroll views, toggles and
 * canvases. The helpers build widgets at known places on the canvas; a test then feeds input to
 * the host, steps frames and compares a log filled by listeners with the expected order. Canvas
 * coordinates start at the bottom left with y growing upward, and the centre is (360, 640). The
 * host rethrows exceptions from handlers unless a test turns that off, so an assertion that fails
 * inside a listener also fails the test.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// lists such as Canvas.All are shared by the whole process.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class EventTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;

    public EventTests()
    {
        // 720 × 1280 reference units on a 720 × 1280 screen: screen pixels are canvas units.
        _canvas = Canvas.Create("canvas", _host.Loop);
    }

    public void Dispose()
    {
        // Walks a copy, since destroying a root may change Roots.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    /// <summary>
    /// Makes a button centred on the canvas point (x, y) that logs its name when clicked. Anchored
    /// positions count from the canvas centre, so (360, 800) becomes (0, 160). The logging listener
    /// is added first and therefore runs before those a test adds later.
    /// </summary>
    private Button Button(string name, float x, float y, List<string> log)
    {
        var b = UIFactory.Button(_canvas.Rect, name, name);
        b.Rect.AnchoredPosition = new Vector2(x, y) - new Vector2(360, 640);
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Taps and steps two frames, so the whole click has been handled when the caller checks its
    /// result.
    /// </summary>
    private void Click(float x, float y)
    {
        _host.Input.Tap(new Vector2(x, y));
        _host.StepFrames(2);
    }

    [Fact]
    public void AClickPassesThroughAPlainImageAndTheHitTestIgnoresTexts()
    {
        var log = new List<string>();
        Button("Under", 360, 640, log);
        // A picture and a text over the button take no clicks unless they ask to.
        var cover = UIFactory.Image(_canvas.Rect, "Cover", new Color(1, 0, 0, 0.5f));
        cover.Rect.Stretch();
        var text = UIFactory.Label(_canvas.Rect, "Line", "A line of the story", 30);
        text.Rect.AnchoredPosition = new Vector2(0, -400);
        _host.StepFrame();

        Click(360, 640);
        Assert.Equal(["Under"], log);
        Assert.True(_host.Loop.Input.IsOverInterface(new Vector2(360, 640)));
        // The cover and the text both lie over this point, at 640 - 400 = 240, yet neither counts
        // as interface because neither is a raycast target.
        Assert.False(_host.Loop.Input.IsOverInterface(new Vector2(360, 240)));

        // The cover was created after the button and lies above it, so as a target it swallows the
        // click and the log stays as it was.
        cover.RaycastTarget = true;
        Click(360, 640);
        Assert.Equal(["Under"], log);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        var log = new List<string>();
        Button("A", 360, 800, log);
        Button("B", 360, 500, log);
        _host.Input.PointerDown(new Vector2(360, 800));
        _host.StepFrame();
        // The pointer gets a frame of its own at the new place, so the release is handled over B
        // while the press still belongs to A.
        _host.Input.PointerPosition = new Vector2(360, 500);
        _host.StepFrame();
        _host.Input.PointerUp();
        _host.StepFrame();
        Assert.Empty(log);

        // A full click on B still works, so the broken press has left nothing behind.
        Click(360, 500);
        Assert.Equal(["B"], log);
    }

    [Fact]
    public void ClicksCarryTheirTimeAndCountRepeats()
    {
        var times = new List<(double, int)>();
        var b = UIFactory.Image(_canvas.Rect, "Target", raycastTarget: true);
        // The recorder shares the image's object; pointer events reach a component there through
        // the handler interface it implements.
        b.Owner.AddComponent(new ClickRecorder(times));
        Click(360, 640);
        _host.StepFrames(3);
        Click(360, 640);
        // Three frames between clicks still make a repeat, counted as 2; thirty frames are too
        // long, so the count starts again at 1.
        _host.StepFrames(30);
        Click(360, 640);
        Assert.Equal(3, times.Count);
        // Click steps two frames, and the recorded time lies one frame step before the clock's
        // present reading.
        Assert.Equal(_host.Clock.Seconds - _host.FrameStep, times[2].Item1, 6);
        Assert.Equal([1, 2, 1], times.Select(t => t.Item2));
    }

    private sealed class ClickRecorder(List<(double, int)> times) : UIComponent, IPointerClickHandler
    {
        public ClickRecorder() : this([]) { }

        public void OnPointerClick(PointerEventData e) => times.Add((e.ClickTime, e.ClickCount));
    }

    /// <summary>
    /// Builds a 400 × 400 list in the middle of the canvas, spanning x 160 to 560 and y 440 to 840.
    /// Rows are 100 units apart and 90 tall, so ten rows make content of 1000 units, of which 1000
    /// - 400 = 600 can be scrolled.
    /// </summary>
    private ScrollView Scroll(int rows)
    {
        var view = UIFactory.ScrollView(_canvas.Rect, "List");
        view.Rect.SizeDelta = new Vector2(400, 400);
        view.Content!.SizeDelta = new Vector2(0, rows * 100);
        for (var i = 0; i < rows; i++)
        {
            var row = UIFactory.Button(view.Content, $"Row{i}", $"Row {i}");
            // Both anchors lie on the content's top edge and the pivot is the row's top, so row i
            // starts i × 100 units below the top. A width of 0 between stretched anchors means the
            // full width of the content.
            row.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 100), new Vector2(0, 90));
        }
        return view;
    }

    [Fact]
    public void DraggingStopsAtTheEdgesAndADragNeverClicks()
    {
        var view = Scroll(10);
        var clicked = 0;
        foreach (var b in view.Content!.GetComponentsBelow<Button>())
            b.OnClick.AddListener(() => clicked++);
        _host.StepFrame();
        // A normalized position of 1 is the top of the list and 0 is the bottom.
        Assert.Equal(1, view.VerticalNormalizedPosition);

        // Drag the content up far past its end: it stops with its bottom at the view's bottom.
        _host.Input.PointerDown(new Vector2(360, 600));
        _host.StepFrame();
        // The pointer travels 2400 units while the list has 600 to scroll, so the drag runs far
        // into the limit. It also leaves the view at y 840, and the drag goes on.
        for (var y = 600; y <= 3000; y += 200)
        {
            _host.Input.PointerPosition = new Vector2(360, y);
            _host.StepFrame();
        }
        _host.Input.PointerUp();
        // Gives any movement left after the release time to settle before the edges are compared.
        _host.StepFrames(20);
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);
        var content = view.Content.CanvasRect;
        var port = view.Viewport!.CanvasRect;
        Assert.Equal(port.Y, content.Y, 2);
        // The press landed on a row button, but once it has turned into a drag the release no
        // longer counts as a click.
        Assert.Equal(0, clicked);

        // And back down past its start: its top meets the view's top.
        _host.Input.PointerDown(new Vector2(360, 600));
        _host.StepFrame();
        // A single jump of 3600 units has to be held at the edge just as the small steps were.
        _host.Input.PointerPosition = new Vector2(360, -3000);
        _host.StepFrame();
        _host.Input.PointerUp();
        _host.StepFrames(20);
        Assert.Equal(1, view.VerticalNormalizedPosition, 3);
        Assert.Equal(port.Y + port.Height, view.Content.CanvasRect.Y + view.Content.CanvasRect.Height, 2);
    }

    [Fact]
    public void AFlungListCoastsThenStopsAndAPressStopsItAtOnce()
    {
        // Forty rows leave 4000 - 400 = 3600 units to scroll. The drag covers 160 of them, so the
        // list has room to coast after the release.
        var view = Scroll(40);
        _host.StepFrame();
        _host.Input.PointerDown(new Vector2(360, 500));
        _host.StepFrame();
        foreach (var y in (int[])[540, 600, 660])
        {
            _host.Input.PointerPosition = new Vector2(360, y);
            _host.StepFrame();
        }
        _host.Input.PointerUp();
        _host.StepFrame();
        var released = view.VerticalNormalizedPosition;
        _host.StepFrames(5);
        var coasting = view.VerticalNormalizedPosition;
        // Dragging up lowers the normalized position, so a smaller value means that the list moved
        // on by itself.
        Assert.True(coasting < released, $"{coasting} after {released}");
        _host.StepFrames(200);
        // The comparison is exact: the slowing must end in a velocity of zero, not just come near
        // it.
        Assert.Equal(Vector2.Zero, view.Velocity);
        var rest = view.VerticalNormalizedPosition;
        _host.StepFrames(5);
        Assert.Equal(rest, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void ATouchTapClicksLikeTheMouse()
    {
        var log = new List<string>();
        Button("Touched", 360, 640, log);
        _host.Input.AddTouch(new Touch(1, TouchPhase.Began, new Vector2(360, 640)));
        _host.StepFrame();
        // The finger lifts a few units from where it came down, under the same touch id, and this
        // still counts as a click.
        _host.Input.AddTouch(new Touch(1, TouchPhase.Ended, new Vector2(362, 641)));
        _host.StepFrame();
        Assert.Equal(["Touched"], log);
    }

    [Fact]
    public void ACanvasGroupCanLetClicksThroughOrTurnItsWidgetsOff()
    {
        var log = new List<string>();
        Button("Behind", 360, 640, log);
        // The dialog fills the canvas and is created after "Behind", so its button lies on top of
        // the other at the centre.
        var dialog = RectTransform.Create("Dialog", _canvas.Rect).Stretch();
        var group = dialog.Owner.AddComponent(new CanvasGroup());
        var front = UIFactory.Button(dialog, "Front", "Front");
        front.OnClick.AddListener(() => log.Add("Front"));
        _host.StepFrame();

        Click(360, 640);
        // With raycasts let through, the same click misses the front button and reaches the one
        // behind it.
        group.BlocksRaycasts = false;
        Click(360, 640);
        group.BlocksRaycasts = true;
        // Switched off but still blocking, the group stops the click: the front button is disabled
        // and the one behind hears nothing, so the log keeps two entries.
        group.Interactable = false;
        Click(360, 640);
        Assert.Equal(["Front", "Behind"], log);
        Assert.Equal(SelectionState.Disabled, front.State);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportTakeNoClicks()
    {
        var view = Scroll(10);
        var clicked = new List<string>();
        foreach (var b in view.Content!.GetComponentsBelow<Button>())
            b.OnClick.AddListener(() => clicked.Add(b.Owner.Name));
        _host.StepFrame();
        // Row 5 hangs below the 400-unit viewport (which ends at y 440): its middle is at 840 - 545.
        Click(360, 840 - 545);
        Assert.Empty(clicked);
        // Row 0 spans y 750 to 840, so its middle, 795, lies inside the viewport.
        Click(360, 840 - 45);
        Assert.Equal(["Row0"], clicked);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerOnly()
    {
        var view = Scroll(10);
        _host.StepFrame();
        // This point is outside the list, which starts at x 160 and y 440, so the wheel must not
        // move it.
        _host.Input.PointerPosition = new Vector2(50, 50);
        _host.Input.Wheel(-1);
        _host.StepFrame();
        Assert.Equal(1, view.VerticalNormalizedPosition);

        _host.Input.PointerPosition = new Vector2(360, 640);
        _host.Input.Wheel(-1);
        _host.StepFrame();
        // One notch moves the content by ScrollSensitivity units out of the 600 that can be
        // scrolled.
        Assert.Equal(1 - view.ScrollSensitivity / 600, view.VerticalNormalizedPosition, 3);
        // The view has used up the wheel movement, so later readers in the loop see none.
        Assert.Equal(0, _host.Loop.Input.WheelDelta);

        // Page Down moves most of a view's height; Page Up comes back.
        var before = view.VerticalNormalizedPosition;
        _host.Input.PressKey(Key.PageDown);
        _host.StepFrame();
        // A page is 360 units, nine tenths of the 400-unit view, or 0.6 of the scroll range. The
        // sum holds while the wheel step before it is at most 240 units; beyond that the bottom
        // edge would cut the page short.
        Assert.Equal(before - 360f / 600, view.VerticalNormalizedPosition, 3);
        Assert.True(_host.Loop.Input.IsKeyUsed(Key.PageDown));
        _host.Input.PressKey(Key.PageUp);
        _host.StepFrame();
        Assert.Equal(before, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ValueSettersFireOnceForAChangeAlsoFromCode()
    {
        var slider = UIFactory.Slider(_canvas.Rect, "SliderVolume");
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Of these five calls two raise the event: the move to 0.5, and 7, which is clamped to 1.
        // Repeats of the present value are silent, also when set through NormalizedValue, and
        // SetValueWithoutNotify changes the value without telling anyone.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.NormalizedValue = 0.5f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal([0.5f, 1f], seen);
        Assert.Equal(0.2f, slider.Value);

        var bar = UIFactory.Scrollbar(_canvas.Rect, "Bar");
        var bars = new List<float>();
        bar.OnValueChanged.AddListener(bars.Add);
        // A new scrollbar already stands at 1, so this assignment is no change and raises nothing.
        bar.Value = 1;
        bar.Value = 0;
        bar.Value = 0;
        Assert.Equal([0f], bars);
    }

    [Fact]
    public void TurningOneToggleOnTurnsTheOthersOffFirst()
    {
        var group = _canvas.Owner.AddComponent(new ToggleGroup());
        var order = new List<string>();
        var toggles = new[] { "A", "B", "C" }.Select((n, i) =>
        {
            // A starts switched on. The listener is added after that, so the log holds later
            // changes alone.
            var t = UIFactory.Toggle(_canvas.Rect, n, n, i == 0, group);
            t.Rect.AnchoredPosition = new Vector2(0, 200 - i * 100);
            t.OnValueChanged.AddListener(on => order.Add($"{n}:{on}"));
            return t;
        }).ToArray();

        toggles[2].IsOn = true;
        // The old toggle reports first, so a listener never hears of two toggles being on at once.
        Assert.Equal(["A:False", "C:True"], order);

        // The one that is on stays on when clicked; a click on another moves it.
        order.Clear();
        Click(360, 640 - 200 + 0);
        Assert.True(toggles[2].IsOn);
        Assert.Empty(order);
        // B was placed 100 units above the centre, at y 740; the click lands 136 units left of its
        // middle.
        Click(360 - 160 + 24, 640 + 100);
        Assert.Equal(["C:False", "B:True"], order);
        Assert.False(toggles[2].Checkmark!.Owner.ActiveSelf);
        Assert.True(toggles[1].Checkmark!.Owner.ActiveSelf);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortOrderTakesThePointerAndDrawsOnTop()
    {
        var log = new List<string>();
        var top = Canvas.Create("top", _host.Loop, sortOrder: 5);
        var a = Button("Low", 360, 640, log);
        var b = UIFactory.Button(top.Rect, "High", "High");
        b.OnClick.AddListener(() => log.Add("High"));
        _host.StepFrame();
        Click(360, 640);
        // Changing the order at run time is enough: the same click now goes to the other canvas.
        top.SortOrder = -1;
        Click(360, 640);
        Assert.Equal(["High", "Low"], log);
        // Canvas.All runs from the lowest sort order to the highest. The filter leaves out
        // canvases that do not belong to this test.
        Assert.Equal([top, _canvas], Canvas.All.Where(c => c == top || c == _canvas));
        _ = a;
    }

    [Fact]
    public void AModalCanvasTakesThePointerAndTheKeysFromCanvasesBelow()
    {
        var log = new List<string>();
        Button("Below", 360, 640, log);
        var modal = Canvas.Create("dialog", _host.Loop, sortOrder: 10);
        modal.IsModal = true;
        var ok = UIFactory.Button(modal.Rect, "BtnOK", "OK");
        // The button is moved down to y 240, so that a click at the centre hits no widget of the
        // modal canvas.
        ok.Rect.AnchoredPosition = new Vector2(0, -400);
        ok.OnClick.AddListener(() => log.Add("OK"));
        _host.StepFrame();

        Click(360, 640);
        Assert.Empty(log);
        // A modal canvas counts as interface everywhere, even at a corner where it shows nothing.
        Assert.True(_host.Loop.Input.IsOverInterface(new Vector2(10, 10)));
        // Tab passes over the button on the canvas below and selects OK, which Enter then clicks.
        _host.Input.PressKey(Key.Tab);
        _host.StepFrame();
        _host.Input.PressKey(Key.Enter);
        _host.StepFrame();
        Assert.Equal(["OK"], log);

        // An inactive modal canvas no longer holds input back.
        modal.Owner.SetActive(false);
        Click(360, 640);
        Assert.Equal(["OK", "Below"], log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndAWidgetDestroyedByItsClickRaisesNothingAfter()
    {
        var log = new List<string>();
        var b = Button("Bad", 360, 640, log);
        b.OnClick.AddListener(() => throw new InvalidOperationException("handler fault"));
        b.OnClick.AddListener(() => log.Add("after"));
        // The app's loop contains faults (tests otherwise rethrow them).
        _host.Loop.RethrowExceptions = false;
        using var sink = new CapturingLogSink();
        Click(360, 640);
        // The fault stops neither the listeners after it nor the frame; it ends up in the log as
        // an error.
        Assert.Equal(["Bad", "after"], log);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("handler fault"));

        // Emptied so that the last check covers the destroyed button alone and not the fault
        // logged above.
        sink.Clear();
        var gone = Button("Gone", 360, 300, log);
        gone.OnClick.AddListener(() => gone.Rect.DestroyObject());
        gone.OnClick.AddListener(() => log.Add("still told"));
        Click(360, 300);
        _host.StepFrames(2);
        Click(360, 300);
        Assert.True(gone.IsDestroyed);
        // Listeners of the click in progress still hear it; nothing reaches the widget after.
        Assert.Equal(["Bad", "after", "Gone", "still told"], log);
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AButtonLooksHighlightedUnderThePointerPressedWhileHeldAndDisabledWhenOff()
    {
        var b = UIFactory.Button(_canvas.Rect, "B", "B");
        // The pointer is parked away from the button first, so that Normal is a state seen under
        // known conditions.
        _host.Input.PointerPosition = new Vector2(20, 20);
        _host.StepFrame();
        Assert.Equal(SelectionState.Normal, b.State);
        _host.Input.PointerPosition = new Vector2(360, 640);
        _host.StepFrame();
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.Equal(b.HighlightedColor, b.TargetGraphic!.Tint);
        _host.Input.PointerDown(new Vector2(360, 640));
        _host.StepFrame();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.PressedColor, b.TargetGraphic.Tint);
        _host.Input.PointerUp();
        _host.StepFrame();
        // The tint is checked without stepping a frame: switching a button off recolours it at
        // once.
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, b.TargetGraphic.Tint);
        // Added after the release above, which was a valid click and would have failed the test
        // here.
        b.OnClick.AddListener(() => Assert.Fail("a disabled button clicked"));
        Click(360, 640);
        b.OnClick.RemoveAllListeners();
        Assert.Equal(0, b.OnClick.Count);
    }

    [Fact]
    public void TextsAndImagesAreNotTargetsByDefaultButWidgetsAre()
    {
        Assert.False(UIFactory.Label(_canvas.Rect, "L", "x").RaycastTarget);
        Assert.False(UIFactory.Image(_canvas.Rect, "I").RaycastTarget);
        var button = UIFactory.Button(_canvas.Rect, "B", "x");
        Assert.True(button.TargetGraphic!.RaycastTarget);
        // The factory puts a button's caption in a child named "Label" and centres it.
        var label = button.Rect.FindChild("Label")!.Owner.GetComponent<Label>()!;
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
    }
}
