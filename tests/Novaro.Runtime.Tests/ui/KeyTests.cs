/*
 * Checks how keyboard focus and the running story share key presses. Each test builds widgets on a
 * canvas tied to the test host's frame loop, sends a key through Press, which also steps one
 * frame, and then reads the focus from Events, the clicks from _log or the keys left over from
 * StoryReader. The canvas has to be created first, because Events expects the loop to have an
 * event system already.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class KeyTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;
    private readonly List<string> _log = [];

    public KeyTests() => _canvas = Canvas.Create("canvas", _host.Loop);

    public void Dispose()
    {
        // The roots are copied first, so destroying them cannot disturb the collection being
        // walked.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    /// <summary>
    /// Centres sit 120 units apart from the top down: three names give y = 200, 80 and -40, so
    /// creation order matches visual order for both Tab and the arrows.
    /// </summary>
    private Button[] Column(params string[] names) => names.Select((n, i) =>
    {
        var b = UIFactory.Button(_canvas.Rect, n, n);
        b.Rect.AnchoredPosition = new Vector2(0, 200 - i * 120);
        b.OnClick.AddListener(() => _log.Add(n));
        return b;
    }).ToArray();

    /// <summary>
    /// Shift is set before the frame and released after it, so one shifted press cannot leak into
    /// the next call.
    /// </summary>
    private void Press(Key key, bool shift = false)
    {
        _host.Input.HoldKey(Key.Shift, shift);
        _host.Input.PressKey(key);
        _host.StepFrame();
        _host.Input.HoldKey(Key.Shift, false);
    }

    private EventSystem Events => EventSystem.For(_host.Loop)!;

    /// <summary>Reads keys in the update phase, after the interface had them.</summary>
    private sealed class StoryReader : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var input = Owner.Loop!.Input;
            // A key the interface has consumed must read as not pressed here, so it never enters
            // Seen.
            foreach (var k in (Key[])[Key.Space, Key.Enter, Key.Tab, Key.Down, Key.Back])
                if (input.IsKeyPressed(k))
                    Seen.Add(k.ToString());
        }
    }

    [Fact]
    public void TabAndArrowsMoveTheFocusInOrderAndEnterPresses()
    {
        var b = Column("First", "Second", "Third");
        _host.StepFrame();
        Press(Key.Tab);
        Assert.Same(b[0], Events.Selected);
        Assert.True(Events.FocusVisible);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(b[2], Events.Selected);
        // Tab on the last button wraps to the first, and the shifted Tab below wraps back.
        Press(Key.Tab);
        Assert.Same(b[0], Events.Selected);
        Press(Key.Tab, shift: true);
        Assert.Same(b[2], Events.Selected);
        Press(Key.Up);
        Assert.Same(b[1], Events.Selected);
        Assert.Equal(SelectionState.Selected, b[1].State);
        Press(Key.Enter);
        Press(Key.Space);
        Press(Key.KeypadEnter);
        Assert.Equal(["Second", "Second", "Second"], _log);

        // A hidden or disabled widget gives the focus up.
        b[1].Interactable = false;
        _host.StepFrame();
        Assert.Null(Events.Selected);
        Press(Key.Down);
        Assert.Same(b[0], Events.Selected);
    }

    [Fact]
    public void KeysTheInterfaceUsedAreUnseenByTheStoryButOthersReachIt()
    {
        Column("Only");
        var reader = new EngineObject("story", _host.Loop).AddComponent(new StoryReader());
        _host.StepFrame();
        // Nothing focused: Space and Enter are the story's.
        Press(Key.Space);
        Press(Key.Enter);
        Press(Key.Back);
        Assert.Equal(["Space", "Enter", "Back"], reader.Seen);

        reader.Seen.Clear();
        Press(Key.Tab);
        Press(Key.Space);
        Press(Key.Back);
        Assert.Equal(["Back"], reader.Seen);
        Assert.Equal(["Only"], _log);
    }

    [Fact]
    public void AMouseClickFocusesWithoutTakingSpaceFromTheStory()
    {
        Column("Clicked");
        var reader = new EngineObject("story", _host.Loop).AddComponent(new StoryReader());
        _host.StepFrame();
        // The canvas centre is (360, 640) and the button sits 200 above it, hence y = 840.
        _host.Input.Tap(new Vector2(360, 840));
        _host.StepFrames(2);
        Assert.Equal(["Clicked"], _log);
        Press(Key.Space);
        Assert.Equal(["Clicked"], _log);
        Assert.Equal(["Space"], reader.Seen);
    }

    [Fact]
    public void AFocusedSliderTakesTheArrowsOfItsDirection()
    {
        var slider = UIFactory.Slider(_canvas.Rect, "SliderVolume", 0.5f);
        _host.StepFrame();
        Press(Key.Tab);
        Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        // Repeats must step the slider like fresh presses: 0.5 goes to 0.6 with Right, then two
        // repeats of Left bring 0.4.
        _host.Input.RepeatKey(Key.Left);
        _host.StepFrame();
        _host.Input.RepeatKey(Key.Left);
        _host.StepFrame();
        Assert.Equal(0.4f, slider.Value, 4);
        Assert.Same(slider, Events.Selected);
    }
}
