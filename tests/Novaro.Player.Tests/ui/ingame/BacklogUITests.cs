/*
 * Drives a real BacklogUI on a TestHost and reads back the rows, sizes and scroll position it ends
 * up with. xUnit builds a new instance for each test, so the constructor gives each one a fresh
 * panel under its own canvas, and Dispose destroys the roots again. Between the two, a test shows
 * the panel, hands it text and then steps frames, because the rows only appear as frames run.
 */
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>The backlog panel on the test host: deferred text, newest line in view, one font size, the close action.</summary>
[Collection(SerialCollection.Name)]
public sealed class BacklogUITests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly BacklogUI _panel;

    public BacklogUITests()
    {
        var canvas = Canvas.Create("backlog", _host.Loop);
        _panel = BacklogUI.Create(canvas.Rect);
    }

    public void Dispose()
    {
        // A copy is walked, so roots that leave the list as they are destroyed cannot disturb the
        // loop.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    private static string Records(int count) => string.Concat(Enumerable.Range(1, count).Select(i => $"Mara: line number {i}.\n"));

    /// <summary>
    /// Filters on the whole hierarchy being active, so a row that exists but is switched off does
    /// not count as shown.
    /// </summary>
    private string[] ShownLines() => _panel.ScrollView!.Rect.GetComponentsBelow<DynamicScrollTextItem>()
        .Where(i => i.Owner.ActiveInHierarchy).Select(i => i.Label!.Text).ToArray();

    [Fact]
    public void TextGivenBeforeTheStartIsShownOnceItStartsScrolledToTheNewestLine()
    {
        _panel.SetVisible(true);
        _panel.UpdateContent(Records(200));
        // No frame has run yet: the text is held back and no line is split until the panel starts.
        Assert.Empty(_panel.ScrollView!.Lines);

        _host.StepFrames(4);
        Assert.Equal(200, _panel.ScrollView!.Lines.Count);
        // Scroll value 0 is the bottom end, where the newest line stands.
        Assert.Equal(0, _panel.Scrollbar!.Value, 3);
        Assert.Contains("Mara: line number 200.", ShownLines());
        Assert.DoesNotContain("Mara: line number 1.", ShownLines());
        // Only the rows in view are made.
        Assert.InRange(ShownLines().Length, 5, 40);
    }

    [Fact]
    public void StyleTagsAreGoneFromTheShownLines()
    {
        _panel.SetVisible(true);
        _host.StepFrames(2);
        _panel.UpdateContent("<color=#ff0000>Mara</color>: <b>Run</b>, <i>now</i>!\n<size=40><u>Go</u></size> 1 < 2\n");
        _host.StepFrames(3);
        Assert.Equal(["Mara: Run, now!", "<u>Go</u> 1 < 2"], ShownLines());
    }

    [Fact]
    public void LinesOnScreenShareTheSmallestFittedSize()
    {
        _panel.SetVisible(true);
        _host.StepFrames(2);
        // LineWidth is a number of characters, so this many ideographs still make one row, and
        // three rows are expected below.
        var width = _panel.ScrollView!.LineWidth;
        // A line of ideographs, each far wider than the T the width is measured with, needs a smaller size.
        _panel.UpdateContent("short\n" + new string('灯', width) + "\nshort again\n");
        _host.StepFrames(3);
        var labels = _panel.ScrollView.Rect.GetComponentsBelow<DynamicScrollTextItem>().Where(i => i.Owner.ActiveInHierarchy).Select(i => i.Label!).ToArray();
        Assert.Equal(3, labels.Length);
        Assert.Single(labels.Select(l => l.FontSize).Distinct());
        // The first row is just "short" and would fit at full size; a smaller size here shows that
        // the wide row pulled it down.
        Assert.True(labels[0].FontSize < labels[0].MaxSize, $"size {labels[0].FontSize}");
        // A row either fits its width or has already reached the smallest size allowed.
        Assert.All(labels, l => Assert.True(l.PreferredWidth < l.Rect.Size.X || l.FontSize == l.MinSize));
    }

    [Fact]
    public void HidingRunsTheCloseActionOncePerHide()
    {
        var closed = 0;
        // The count rises only on a change from shown to hidden, so the hide before the first show
        // and the second hide in a row add nothing.
        _panel.OnCloseAction = () => closed++;
        _panel.SetVisible(false);
        Assert.Equal(0, closed);
        _panel.SetVisible(true);
        _panel.SetVisible(false);
        _panel.SetVisible(false);
        Assert.Equal(1, closed);
        _panel.SetVisible(true);
        // OnClose counts as a hide as well and takes the count from 1 to 2.
        _panel.OnClose();
        Assert.Equal(2, closed);
    }

    [Fact]
    public void TheWheelAndPageKeysScrollIt()
    {
        _panel.SetVisible(true);
        _panel.UpdateContent(Records(300));
        _host.StepFrames(4);
        var scroll = _panel.ScrollView!;
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // Position 0 is the bottom, so paging up must raise the value.
        _host.Input.RepeatKey(Key.PageUp);
        _host.StepFrame();
        var afterPage = scroll.VerticalNormalizedPosition;
        Assert.True(afterPage > 0.01f, $"{afterPage}");
        var centre = scroll.Rect.CanvasRect;
        // The wheel goes to what lies under the pointer, so the pointer is put in the middle of
        // the list first.
        _host.Input.PointerPosition = new System.Numerics.Vector2(centre.X + centre.Width / 2, centre.Y + centre.Height / 2);
        _host.Input.Wheel(3);
        _host.StepFrames(2);
        Assert.True(scroll.VerticalNormalizedPosition > afterPage);
    }
}
