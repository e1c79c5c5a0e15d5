/*
 * Tests typing, editing, the clipboard and key handling of a text field. The constructor builds
 * the field and clicks it, so each test starts with the field holding the keyboard. Type and Press
 * send input and step one frame, after which the text, caret and events can be checked. Characters
 * and keys are separate inputs: typing a space does not press the Space key.
 */
using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Runtime.Tests.UI;

[Collection(SerialCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Canvas _canvas;
    private readonly InputField _field;

    public InputFieldTests()
    {
        _canvas = Canvas.Create("canvas", _host.Loop);
        _field = UIFactory.InputField(_canvas.Rect, "Name", "Your name");
        _host.StepFrame();
        // A click gives the field the keyboard.
        _host.Input.Tap(new Vector2(360, 640));
        _host.StepFrames(2);
    }

    public void Dispose()
    {
        // Walks a copy, since destroying a root may change Roots.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    private void Type(string text)
    {
        _host.Input.Type(text);
        _host.StepFrame();
    }

    /// <summary>
    /// Sets both modifiers to exactly what the caller asked for, and lets them go after the frame
    /// so that they cannot affect later input.
    /// </summary>
    private void Press(Key key, bool ctrl = false, bool shift = false)
    {
        _host.Input.HoldKey(Key.Control, ctrl);
        _host.Input.HoldKey(Key.Shift, shift);
        _host.Input.PressKey(key);
        _host.StepFrame();
        _host.Input.HoldKey(Key.Control, false);
        _host.Input.HoldKey(Key.Shift, false);
    }

    /// <summary>
    /// Pairs of typed and expected text for a limit of 10. The fourth loses its space, hyphen and
    /// exclamation mark; the last is cut after its tenth character, the comma.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "Anna", "Anna" },
        { "Ёлка", "Ёлка" },
        { "さくら", "さくら" },
        { "ab cd-ef!", "abcdef" },
        { "こんにちは世界です、ありがとう", "こんにちは世界です、" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TypedLettersOfEveryScriptEnterUpToTheLimitAfterTheFilter(string typed, string expected)
    {
        Assert.True(_field.IsFocused);
        _field.CharacterLimit = 10;
        // Letters, digits and the ideographic comma pass; spaces and punctuation do not.
        _field.AcceptCharacter = cp => char.IsLetterOrDigit(char.ConvertFromUtf32(cp), 0) || cp == '、';
        var changes = new List<string>();
        _field.OnValueChanged.AddListener(changes.Add);
        // Sends one UTF-16 unit per frame, which suits these samples because none of them contains
        // a surrogate pair.
        foreach (var ch in typed)
            Type(ch.ToString());
        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected.Length, _field.CaretPosition);
        // One event for each accepted character; a refused one raises none.
        Assert.Equal(expected.Length, changes.Count);
        Assert.Equal(expected, _field.TextComponent!.Text);
        Assert.False(_field.Placeholder!.Owner.ActiveSelf);
    }

    [Fact]
    public void BackspaceAndDeleteRemoveWholeCharactersAndTheLimitNeverSplitsAPair()
    {
        // The last character is a thumb with a skin tone, two code points in four UTF-16 units,
        // and a single Backspace must remove it all.
        Type("a😀b👍🏽");
        Press(Key.Backspace);
        Assert.Equal("a😀b", _field.Text);
        Press(Key.Left);
        Press(Key.Backspace);
        Assert.Equal("ab", _field.Text);
        Assert.Equal(1, _field.CaretPosition);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("b", _field.Text);

        _field.Text = "";
        _field.CharacterLimit = 2;
        Type("x😀😀");
        // The limit counts characters and not UTF-16 units: the result has a length of 3 under a
        // limit of 2.
        Assert.Equal("x😀", _field.Text);
        // Lowering the limit trims the text that is already there.
        _field.CharacterLimit = 1;
        Assert.Equal("x", _field.Text);
    }

    [Fact]
    public void CopyCutAndPasteGoThroughTheClipboardAndPastesAreChecked()
    {
        var clipboard = (MemoryClipboard)EventSystem.For(_host.Loop)!.Clipboard;
        Type("hello");
        Press(Key.A, ctrl: true);
        Press(Key.C, ctrl: true);
        Assert.Equal("hello", clipboard.Text);
        Press(Key.X, ctrl: true);
        Assert.Equal("", _field.Text);
        clipboard.Text = "two\nlines\u0007 😀";
        Press(Key.V, ctrl: true);
        // The line break and the control character are dropped, while the space and the emoji
        // stay.
        Assert.Equal("twolines 😀", _field.Text);

        using var sink = new CapturingLogSink();
        // One character over the maximum refuses the whole paste instead of cutting it; the text
        // stays and a message is logged.
        clipboard.Text = new string('z', InputField.MaxPasteLength + 1);
        Press(Key.V, ctrl: true);
        Assert.Equal("twolines 😀", _field.Text);
        Assert.Contains(sink.Messages, m => m.Contains("nothing was pasted"));

        Press(Key.End);
        Press(Key.Left, shift: true);
        Press(Key.Left, shift: true);
        // Two steps select three UTF-16 units, as the caret crosses the emoji in one step.
        Assert.Equal(" 😀", _field.SelectedText);
    }

    [Fact]
    public void ALongTextSlidesSoTheCaretStaysInView()
    {
        Type(new string('w', 60));
        var label = _field.TextComponent!;
        var area = label.Rect.Parent!.CanvasRect;
        // The caret stands after the last glyph, at its start plus its advance. Label coordinates
        // are turned into canvas ones because the label itself slides inside its parent.
        var caretX = label.Rect.LocalToCanvas(new Vector2(label.Glyphs[^1].X + label.Glyphs[^1].Advance, 0)).X;
        Assert.InRange(caretX, area.X, area.X + area.Width);
        Press(Key.Home);
        // Back at the start, the label has slid so that its first glyph meets the left edge of the
        // area.
        Assert.Equal(area.X, label.Rect.LocalToCanvas(new Vector2(label.Glyphs[0].X, 0)).X, 1);
    }

    /// <summary>
    /// Stands in for story code that polls keys each frame: it notes the Space and Enter presses
    /// that the interface has left for it.
    /// </summary>
    private sealed class StoryReader : Component
    {
        public List<Key> Seen { get; } = [];

        protected override void Update()
        {
            foreach (var k in (Key[])[Key.Space, Key.Enter])
                if (Owner.Loop!.Input.IsKeyPressed(k))
                    Seen.Add(k);
        }
    }

    [Fact]
    public void EnterSubmitsAndTypingKeepsSpaceAndEnterFromTheStory()
    {
        var reader = new EngineObject("story", _host.Loop).AddComponent(new StoryReader());
        var submitted = new List<string>();
        _field.OnSubmit.AddListener(submitted.Add);
        // The key press joins the typed text in one frame, as a real keyboard sends both. The
        // reader must not see the key while the field is focused.
        _host.Input.PressKey(Key.Space);
        Type("a b");
        Press(Key.Enter);
        Assert.Equal(["a b"], submitted);
        Assert.Empty(reader.Seen);

        // Clicking elsewhere takes the keyboard away; the story has its keys again.
        _host.Input.Tap(new Vector2(50, 50));
        _host.StepFrames(2);
        Assert.False(_field.IsFocused);
        Press(Key.Space);
        Assert.Equal([Key.Space], reader.Seen);
    }
}
