/*
 * Tests a dropdown from the outside: a test puts input on the host, steps frames so that the loop
 * handles it, and then checks the value, the caption and the open state. xUnit makes a new
 * instance for each test, so each starts with its own host and canvas, and Dispose clears the
 * loop's roots afterwards. Positions are canvas units with y growing upward; a new dropdown sits
 * at the centre, (360, 640), and its bottom edge is 32 units lower.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class DropdownTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;

    public DropdownTests() => _canvas = Canvas.Create("canvas", _host.Loop);

    public void Dispose()
    {
        // Destroying a root may change Roots, so the loop walks a copy.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    /// <summary>
    /// Steps one frame per key, so that three calls with the same key count as three presses.
    /// </summary>
    private void Press(Key key)
    {
        _host.Input.PressKey(key);
        _host.StepFrame();
    }

    [Fact]
    public void NewOptionsKeepTheSelectedIndex()
    {
        var d = UIFactory.Dropdown(_canvas.Rect, "Language", ["English", "日本語", "Русский"]);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        // The first assignment raises the event and the repeat does not, which is why the list of
        // seen values ends as [2].
        d.Value = 2;
        d.Value = 2;
        d.SetOptions(["A", "B", "C", "D"]);
        Assert.Equal(2, d.Value);
        Assert.Equal("C", d.CaptionText!.Text);
        // Index 2 has no option now: the value is kept, the caption goes empty and no event is
        // raised.
        d.SetOptions(["only"]);
        Assert.Equal(2, d.Value);
        Assert.Equal("", d.CaptionText.Text);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void AClickOpensTheListAndAClickOnAnOptionChoosesIt()
    {
        var d = UIFactory.Dropdown(_canvas.Rect, "Language", ["English", "日本語", "Русский"]);
        _host.StepFrame();
        _host.Input.Tap(new Vector2(360, 640));
        _host.StepFrames(2);
        Assert.True(d.IsExpanded);
        // Rows hang below the box: the third is 2.5 rows under its bottom edge.
        var y = 640 - 32 - d.ItemHeight * 2.5f;
        _host.Input.Tap(new Vector2(360, y));
        _host.StepFrames(2);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);

        // A click outside the open list closes it and changes nothing.
        _host.Input.Tap(new Vector2(360, 640));
        _host.StepFrames(2);
        _host.Input.Tap(new Vector2(20, 1200));
        _host.StepFrames(2);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
    }

    [Fact]
    public void RowsOfYourOwnLookAreCopiedFromTheTemplate()
    {
        var prototypes = RectTransform.Create("prototype root", _canvas.Rect);
        // The parent is switched off rather than the row, so the template stays out of sight while
        // its own active flag is untouched.
        prototypes.Owner.SetActive(false);
        // Images take no pointer unless asked to, and a copy of this row has to be clicked below.
        var row = UIFactory.Image(prototypes, "Row", new Color(0, 0.5f, 0), raycastTarget: true);
        UIFactory.Label(row.Rect, "Name", "", 20);
        var d = UIFactory.Dropdown(_canvas.Rect, "Language", ["One", "Two"]);
        d.ItemTemplate = row.Rect;
        _host.StepFrame();
        d.Show();
        // The copies are found by their "Item " prefix, which leaves out the template, named
        // "Row".
        var rows = _canvas.Rect.GetComponentsBelow<Image>().Where(i => i.Owner.Name.StartsWith("Item ")).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(["One", "Two"], rows.Select(r => r.Rect.FindChild("Name")!.Owner.GetComponent<Label>()!.Text));
        // One and a half rows under the box is the middle of the second row, index 1.
        _host.Input.Tap(new Vector2(360, 640 - 32 - d.ItemHeight * 1.5f));
        _host.StepFrames(2);
        Assert.Equal(1, d.Value);
        Assert.False(d.IsExpanded);
    }

    [Fact]
    public void TheKeysChangeTheValueOpenTheListAndBackClosesIt()
    {
        var d = UIFactory.Dropdown(_canvas.Rect, "Language", ["English", "日本語", "Русский"]);
        _host.StepFrame();
        Press(Key.Tab);
        // Three presses from index 0 go 1, 2, 2: the value stops at the last option instead of
        // wrapping round.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal(2, d.Value);
        Press(Key.Up);
        Assert.Equal(1, d.Value);
        Press(Key.Enter);
        Assert.True(d.IsExpanded);
        // With the list open, Up moves from row 1 to row 0 and Enter then chooses that row and
        // closes the list.
        Press(Key.Up);
        Press(Key.Enter);
        Assert.Equal(0, d.Value);
        Assert.False(d.IsExpanded);
        Press(Key.Space);
        Assert.True(d.IsExpanded);
        Press(Key.Back);
        Assert.False(d.IsExpanded);
        // The dropdown marks Back as used, so other readers of the key can tell that it has been
        // dealt with.
        Assert.True(_host.Loop.Input.IsKeyUsed(Key.Back));
    }

    [Fact]
    public void AnOpenListAndAFieldWithASelectionDrawOverTheScreen()
    {
        var bg = UIFactory.Image(_canvas.Rect, "Background", new Color(0.1f, 0.1f, 0.14f));
        bg.Rect.Stretch();
        var field = UIFactory.InputField(_canvas.Rect, "Name", "Your name");
        field.Rect.AnchoredPosition = new Vector2(0, 300);
        var d = UIFactory.Dropdown(_canvas.Rect, "Language", ["English", "日本語", "Русский", "Français", "Español"]);
        _host.StepFrame();
        // The field was moved 300 units above the centre, so 640 + 300 = 940 hits it and gives it
        // the keyboard.
        _host.Input.Tap(new Vector2(360, 940));
        _host.StepFrames(2);
        _host.Input.Type("Selected text");
        _host.StepFrame();
        // Shift with Home selects from the caret back to the start of the text.
        _host.Input.HoldKey(Key.Shift, true);
        _host.Input.PressKey(Key.Home);
        _host.StepFrame();
        _host.Input.HoldKey(Key.Shift, false);
        d.Value = 1;
        d.Show();
        _host.StepFrame();
        var pixels = Gpu.Run(() =>
        {
            var rt = RenderTexture.Create(720, 1280)!;
            try
            {
                _canvas.RenderTo(rt, Color.Black);
                // The pixels are read before the finally block destroys the texture they come
                // from.
                return new Pixels(720, 1280, rt.GetPixels32());
            }
            finally
            {
                rt.Destroy();
            }
        });
        Gpu.Save(pixels, "ui-dropdown-open");
        // The list hangs below the box, over the background.
        Assert.NotEqual(pixels.AtWorld(360, 640 - 32 - 10), pixels.AtWorld(360, 640 - 32 - (int)(d.ItemHeight * 6)));
        // Opening the list from code leaves the field's selection in place.
        Assert.True(field.HasSelection);
    }
}
