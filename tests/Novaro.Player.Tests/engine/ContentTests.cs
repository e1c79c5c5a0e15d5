/*
 * Plays small chapters through the real story engine and checks what its content module shows,
 * reports and waits for. ContentHarness builds the engine tree on a test host, while RecordingView
 * and RecordingListener take the places of the screen and the game, logging calls as text and
 * keeping the callbacks that a test invokes as the reader would. A test sets the view's switches,
 * calls Start, drives play with taps, picked options or key presses, steps frames and then reads
 * the logs. Engine and Content are reached through static members, so the harness resets them
 * before and after use and the test classes share one collection.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Content = Novaro.Player.Engine.Content;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Platform;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.Engine;

/// <summary>Records every view call as one line of text.</summary>
internal sealed class RecordingView : IContentView
{
    /// <summary>
    /// Bools are logged as "True" and "False", and a null or empty speaker leaves nothing before
    /// the colon, so tests compare with entries such as "visible False" and "text : Hello".
    /// </summary>
    public List<string> Calls { get; } = [];
    public bool Complete { get; set; } = true;
    /// <summary>
    /// Holds only the options on show now, because ClearQuestions empties it; the history of shown
    /// options stays in Calls.
    /// </summary>
    public List<(string? Text, Action Pick)> Questions { get; } = [];
    /// <summary>
    /// Stays set after the popup is closed, so a non-null value proves only that some popup has
    /// opened. Telling a second popup from the first takes the entries in Calls.
    /// </summary>
    public Action? PopupClose { get; private set; }
    public (Action Yes, Action No)? YesNo { get; private set; }

    /// <summary>When false, a new line starts unrevealed (as a letter-by-letter view would).</summary>
    public bool RevealAtOnce { get; set; } = true;

    public void SetTextVisible(bool visible) => Calls.Add($"visible {visible}");
    /// <summary>
    /// Each new text resets the reveal state, so with RevealAtOnce false the line counts as
    /// incomplete until CompleteText is called.
    /// </summary>
    public void SetText(string? speaker, string? text)
    {
        Complete = RevealAtOnce;
        Calls.Add($"text {speaker}: {text}");
    }
    public void SetTextBackgroundAlpha(float alpha) => Calls.Add($"alpha {alpha}");
    public void CompleteText()
    {
        Complete = true;
        Calls.Add("complete");
    }
    public bool IsTextComplete() => Complete;
    public void ShowAutoMode(bool on) => Calls.Add($"auto {on}");
    public void SetReadyIcon(bool visible) => Calls.Add($"ready {visible}");
    public void ClearQuestions()
    {
        Questions.Clear();
        Calls.Add("clear questions");
    }
    public void AddQuestion(string? text, string? purchaseId, Action onSelected)
    {
        Questions.Add((text, onSelected));
        Calls.Add($"question {text} {purchaseId}");
    }
    public void CloseModals() => Calls.Add("close modals");
    public void ShowPopup(string? title, string? text, Action onClose)
    {
        PopupClose = onClose;
        Calls.Add($"popup {title}: {text}");
    }
    public void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo)
    {
        YesNo = (onYes, onNo);
        Calls.Add($"yesno {title}: {text}");
    }
    /// <summary>
    /// Neither callback is kept, so a test can see that a banner was opened but cannot accept or
    /// dismiss it.
    /// </summary>
    public void ShowBannerModal(Texture image, Action onAccept, Action onDismiss) => Calls.Add("banner");

    /// <summary>
    /// Filters Calls lazily, so each read includes the lines logged up to that moment. A line
    /// rewritten after a variable change counts as a further entry.
    /// </summary>
    public IEnumerable<string> Lines => Calls.Where(c => c.StartsWith("text ", StringComparison.Ordinal));
}

internal sealed class RecordingListener : IContentListener
{
    public List<string> Events { get; } = [];
    public bool AllowChoices { get; set; } = true;
    public void OnInput(string nextCommandId) => Events.Add($"input {nextCommandId}");
    /// <summary>
    /// The event is logged before the answer is returned, so a choice refused through AllowChoices
    /// would still appear in Events.
    /// </summary>
    public bool OnChoice(string? commandId, string? nextCommandId, string? purchaseId)
    {
        Events.Add($"choice {commandId} {nextCommandId} {purchaseId}");
        return AllowChoices;
    }
    public void OnChapterEnd(string? commandId) => Events.Add($"chapter end {commandId}");
    public void OnJumpToChapter(string? commandId, string? chapterId) => Events.Add($"jump to chapter {chapterId}");
    public void OnEpisodeEnd(string? commandId) => Events.Add($"episode end {commandId}");
    public void OnPauseChanged(bool paused) => Events.Add($"pause {paused}");
}

/// <summary>The real engine with the flow and content modules, a recording view and listener.</summary>
internal sealed class ContentHarness : IDisposable
{
    /// <summary>
    /// Statics are cleared first so that nothing from an earlier test is met, and the engine
    /// component is added before the modules that work with it. View and Listener come from
    /// property initializers, so they already exist when this body hands them to Content.
    /// </summary>
    public ContentHarness()
    {
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        Host = new Novaro.Runtime.Frames.TestHost();
        Root = new EngineObject("story", Host.Loop);
        Root.AddComponent<StoryEngine>();
        new EngineObject("general", Root).AddComponent<General>();
        Module = new EngineObject("content", Root).AddComponent<Content>();
        Content.SetView(View);
        Content.SetListener(Listener);
    }

    public Novaro.Runtime.Frames.TestHost Host { get; }
    public EngineObject Root { get; }
    public Content Module { get; }
    public RecordingView View { get; } = new();
    public RecordingListener Listener { get; } = new();

    public void Start(Chapter chapter)
    {
        var ready = false;
        StoryEngine.SetChapter(chapter, null);
        StoryEngine.Load(null, () => ready = true);
        // Waits for the end of preparation as well as the callback, because a jump made while the
        // engine is still preparing is dropped.
        Host.StepUntil(() => ready && !StoryEngine.IsPreparing(), 10, "the chapter to load");
        // The first two frames after an install advance the story by zero time, so the third is
        // the first in which timed commands can move.
        Host.StepFrames(3);
    }

    /// <summary>
    /// Hands the press straight to the engine instead of going through Host.Input. The point lies
    /// inside the 720 by 1280 screen, since one outside would be ignored, and the frames that
    /// follow let the effects of the tap reach the view before a test looks.
    /// </summary>
    public void Tap()
    {
        StoryEngine.ProcessInput(new PointerFrame(true, 10, 10, 720, 1280, false));
        Host.StepFrames(3);
    }

    /// <summary>
    /// The tree is destroyed before the statics are cleared, so components that take leave of the
    /// engine still meet the one they joined.
    /// </summary>
    public void Dispose()
    {
        Root.Destroy();
        StoryEngine.ResetStatics();
        Content.ResetStatics();
    }
}

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters here
/// because two harnesses alive at once would share the static engine.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class ContentTests
{
    [Fact]
    public void LinesWaitsChoicesAndPopupsReachTheViewInOrder()
    {
        using var h = new ContentHarness();
        // Has to come before Start: SetText copies this switch into Complete when the first line
        // appears, and a line already complete would make the first tap do something else.
        h.View.RevealAtOnce = false;
        h.Start(Chapter("c1",
            State("s1",
                Line("l1", "Hello"),
                new Choice { id = "ch1", text = "Left", nextID = "left" },
                new Choice { id = "ch2", text = "Right", nextID = "right", condition = "never == 1" }),
            State("left", new Popup { id = "p", title = "T", text = "Msg" }, Line("l2", "After popup"), new ChapterEnd { id = "end" }),
            State("right", Line("r", "wrong way"))));

        Assert.Equal(["text : Hello"], h.View.Lines);
        h.Tap(); // completes the reveal and runs to the wait
        Assert.Contains("complete", h.View.Calls);
        Assert.Empty(h.View.Questions);
        h.Tap(); // moves on: the choices of the next segment
        // One of the two options is left, because "Right" depends on a variable that is never set.
        var question = Assert.Single(h.View.Questions);
        Assert.Equal("Left", question.Text);
        // The chapter gives the choice no purchase ID, so the numbered one arrives: chapter c1,
        // first state with choices, first choice in it.
        Assert.Contains("question Left choice_c1_0_0", h.View.Calls);

        h.Tap(); // ignored while choices show
        Assert.Single(h.View.Lines);
        question.Pick();
        h.Host.StepFrames(3);
        Assert.Contains("choice ch1 left choice_c1_0_0", h.Listener.Events);
        Assert.Contains("popup T: Msg", h.View.Calls);

        h.Tap(); // ignored while the popup is open
        Assert.DoesNotContain("text : After popup", h.View.Lines);
        h.View.PopupClose!();
        h.Host.StepFrames(3);
        Assert.Contains("text : After popup", h.View.Lines);
        // The reveal is still letter by letter, so the first of these taps completes "After popup"
        // and the second moves on to the chapter end.
        h.Tap();
        h.Tap();
        Assert.Contains("chapter end end", h.Listener.Events);
        Assert.DoesNotContain("text : wrong way", h.View.Lines);
    }

    /// <summary>
    /// The rows fit a minimum and a rate that both shrink as the speed rises. At 0.5, 100
    /// characters at 0.03 s each give 3 s, while 10 characters would give 0.3 s and are lifted to
    /// the 2 s minimum. At speed 0 the same lengths give 5 s and 3 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10, 2f)]
    [InlineData(0.5f, 100, 3f)]
    [InlineData(1f, 50, 1f)]
    [InlineData(1f, 200, 2f)]
    [InlineData(0f, 10, 3f)]
    [InlineData(0f, 100, 5f)]
    public void AutoDelayIsTheLargerOfTheMinimumAndThePerCharacterDelay(float speed, int length, float expected)
    {
        using var h = new ContentHarness();
        StoryEngine.ApplySettings(new UserSettingsBase { autoModeSpeed = speed });
        h.Start(Chapter("c", State("s", Line("l", new string('x', length)))));
        Assert.Equal(expected, h.Module.AutoDelay, 3); // auto mode is off, so nothing counts it down
    }

    [Fact]
    public void AutoModeAdvancesByItselfAndATapTurnsItOff()
    {
        using var h = new ContentHarness();
        h.Start(Chapter("c", State("s", Line("a", "one"), Line("b", "two"), Line("c", "three"))));
        h.Module.SetMode(true);
        // Seventy frames are about 2.3 s, enough for one advance but not for a second, so exactly
        // two lines are expected.
        h.Host.StepFrames(70); // 2 s of delay at 30 frames a second, then the advance
        Assert.Equal(2, h.View.Lines.Count());

        h.Tap(); // first tap only stops auto mode
        Assert.False(h.Module.AutoMode);
        Assert.Equal(2, h.View.Lines.Count());
        // Ninety frames are 3 s, longer than the 2 s delay, so auto mode left running would have
        // shown the third line by now.
        h.Host.StepFrames(90);
        Assert.Equal(2, h.View.Lines.Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADialogSwitchesAutoModeOffAndItReturnsOnlyWhenAllowed(bool endsAtDialogs)
    {
        using var h = new ContentHarness();
        h.Start(Chapter("c", State("s", Line("a", "one"), new Popup { id = "p" }, Line("b", "two"))));
        h.Module.AutoEndsAtDialogs = endsAtDialogs;
        h.Module.SetMode(true);
        // The delay of the first line runs out and play reaches the popup, whose opening turns
        // auto mode off in both cases.
        h.Host.StepFrames(70);
        Assert.False(h.Module.AutoMode);
        h.View.PopupClose!();
        // No frame is stepped after the close, so auto mode has to be back by the time the
        // callback returns.
        Assert.Equal(!endsAtDialogs, h.Module.AutoMode);
    }

    [Fact]
    public void PauseHidesTheTextBoxAndTheNextTapResumesWithoutAdvancing()
    {
        using var h = new ContentHarness();
        h.Start(Chapter("c", State("s", Line("a", "one"), Line("b", "two"))));
        h.Module.PauseIfPlaying();
        h.Host.StepFrames(2);
        Assert.Equal("visible False", h.View.Calls.Last(c => c.StartsWith("visible", StringComparison.Ordinal)));
        h.Tap();
        Assert.False(h.Module.Paused);
        Assert.Single(h.View.Lines);
        // The comparison is exact, so it also proves that the resuming tap was not reported to the
        // listener as story input.
        Assert.Equal(["pause True", "pause False"], h.Listener.Events);
    }

    [Fact]
    public void AVariableChangeReplacesTheLineAtOnce()
    {
        using var h = new ContentHarness();
        h.Start(Chapter("c", State("s", Line("a", "Hi <variable who/>"))));
        StoryEngine.GetVariables()["who"] = "Ann";
        h.Host.StepFrames(2);
        Assert.Equal("text : Hi Ann", h.View.Lines.Last());
        // The view reveals at once by default, yet the engine side must still finish with
        // CompleteText, so that a line already being read is not spelled out again after the
        // change.
        Assert.Equal("complete", h.View.Calls.Last());
        // Marks where the log stands, so that only calls made after the unrelated change are
        // searched. The shown line has no tag for that variable and must not be set again.
        var count = h.View.Calls.Count;
        StoryEngine.GetVariables()["unrelated"] = "1";
        h.Host.StepFrames(2);
        Assert.DoesNotContain(h.View.Calls.Skip(count), c => c.StartsWith("text", StringComparison.Ordinal));
    }

    [Fact]
    public void SoftLocksAreMended()
    {
        // A choice that leads inside its own state: later taps of that state still work.
        using (var h = new ContentHarness())
        {
            // The target "later" stands behind the wait "w" in the same state, so picking the
            // option skips that wait, and the taps that follow must act on the waits of the two
            // lines.
            h.Start(Chapter("c", State("s",
                new Choice { id = "q", text = "go", nextID = "later" },
                new WaitInput { id = "w" },
                Line("later", "inside"),
                Line("last", "end of state"))));
            h.View.Questions[0].Pick();
            h.Host.StepFrames(3);
            Assert.Contains("text : inside", h.View.Lines);
            h.Tap();
            h.Tap();
            Assert.Contains("text : end of state", h.View.Lines);
        }

        // A yes/no answer without a target continues after the dialog.
        using (var h = new ContentHarness())
        {
            h.Start(Chapter("c", State("s", new PopupYesNo { id = "yn", nextYesID = "" }, Line("after", "went on"))));
            h.View.YesNo!.Value.Yes();
            h.Host.StepFrames(3);
            Assert.Contains("text : went on", h.View.Lines);
        }

        // A popup closed while the story is paused continues once play resumes.
        using (var h = new ContentHarness())
        {
            h.Start(Chapter("c", State("s", new Popup { id = "p" }, Line("after", "resumed"))));
            StoryEngine.Pause(true);
            // The two frames stepped while paused make sure that the continuation is not lost
            // before play resumes.
            h.View.PopupClose!();
            h.Host.StepFrames(2);
            StoryEngine.Pause(false);
            h.Host.StepFrames(3);
            Assert.Contains("text : resumed", h.View.Lines);
        }

        // A dialog shown while an earlier command still runs past it: the segment after the dialog
        // begins later than the dialog's own time, and closing the dialog still moves play on.
        using (var h = new ContentHarness())
        {
            h.Start(Chapter("c", State("s",
                new Expression { id = "late", startTime = 3f, expression = "seen = 1" },
                new Popup { id = "p", startTime = 1f },
                new Novaro.Player.Engine.Commands.Content { id = "after", text = "went on past the popup", startTime = 4f })));
            h.Host.StepUntil(() => h.View.PopupClose != null, 200, "the popup to open");
            h.View.PopupClose!();
            h.Host.StepUntil(() => h.View.Lines.Contains("text : went on past the popup"), 200, "the line after the dialog");
        }

        using (var h = new ContentHarness())
        {
            // Repeats the overlap with a yes/no dialog: it opens at 1 s, the expression holds the
            // segment until 3 s and the line is due at 4 s. The empty Yes target means going on
            // after the dialog, not jumping.
            h.Start(Chapter("c", State("s",
                new Expression { id = "late", startTime = 3f, expression = "seen = 1" },
                new PopupYesNo { id = "yn", startTime = 1f, nextYesID = "" },
                new Novaro.Player.Engine.Commands.Content { id = "after", text = "went on past the question", startTime = 4f })));
            h.Host.StepUntil(() => h.View.YesNo != null, 200, "the question to open");
            h.View.YesNo!.Value.Yes();
            h.Host.StepUntil(() => h.View.Lines.Contains("text : went on past the question"), 200, "the line after the dialog");
        }
    }

    [Fact]
    public void SetContentOptionsTellsTheViewOnlyOfChanges()
    {
        using var h = new ContentHarness();
        // The first flag switches auto mode on, and the second identical call must not log another
        // "auto True".
        StoryEngine.SetContentOptions(true, false, false);
        StoryEngine.SetContentOptions(true, false, false);
        Assert.Single(h.View.Calls, c => c == "auto True");
        Assert.False(h.Module.TapStopsAuto);
        Assert.False(h.Module.AutoEndsAtDialogs);
    }

    /// <summary>
    /// The last column counts text calls, so a line that is set again for a changed variable would
    /// add to it.
    /// </summary>
    [Theory]
    [InlineData("ep1/ch1.bin", "chapter end end-ep1-ch1", 8)]
    [InlineData("ep1/ch2.bin", "episode end end-ep1", 5)]
    [InlineData("ep2/ch1.bin", "chapter end end-ep2-ch1", 6)]
    [InlineData("ep2/ch2.bin", "episode end end-ep2", 3)]
    public void SampleChaptersPlayToTheirEnds(string path, string end, int lines)
    {
        using var h = new ContentHarness();
        Novaro.Player.Resources.ResProvider.Provider = new Novaro.Player.Resources.FolderResProvider(StoryDataLoaderTests.SampleFolder("data"));
        Chapter? chapter = null;
        StoryDataLoader.LoadChapter(path, c => chapter = c);
        var minigames = new EngineObject("qte", h.Root).AddComponent<QTE>();
        // No frame is stepped after LoadChapter, so its callback must already have filled the
        // chapter here. The QTE component joins the tree before this call so that it is present
        // while the chapter loads.
        h.Start(chapter!);
        var answered = 0;
        // The limit of 400 turns lets a chapter that gets stuck fail at the check for its end
        // event, where an open loop would hang.
        for (var i = 0; i < 400 && !h.Listener.Events.Contains(end); i++)
        {
            // Dialogs are counted from the log because the view keeps old callbacks after use.
            // With one popup logged and none answered, entry 0 is closed and the counter becomes
            // 1, so the next turn falls through to the other cases. Dialogs and choices are
            // handled before tapping because taps are ignored while they show.
            var dialogs = h.View.Calls.Where(c => c.StartsWith("popup ", StringComparison.Ordinal) || c.StartsWith("yesno ", StringComparison.Ordinal)).ToArray();
            if (dialogs.Length > answered)
            {
                // Popups are closed, questions answered yes.
                if (dialogs[answered++].StartsWith("popup ", StringComparison.Ordinal))
                    h.View.PopupClose!();
                else
                    h.View.YesNo!.Value.Yes();
                h.Host.StepFrames(3);
            }
            else if (minigames.Game is not null)
            {
                // A reader pressing as fast as the games ask: every count reached, every mark hit.
                h.Host.Input.PressKey(Novaro.Runtime.Input.Key.Space);
                h.Host.StepFrames(2);
            }
            else if (h.View.Questions.Count > 0)
            {
                h.View.Questions[0].Pick(); // always the first option
                h.Host.StepFrames(3);
            }
            else
            {
                h.Tap();
            }
        }

        Assert.Contains(end, h.Listener.Events);
        Assert.Equal(lines, h.View.Lines.Count());
        Assert.DoesNotContain(h.View.Lines, l => l.Contains("<variable", StringComparison.Ordinal));
        Novaro.Player.Resources.ResProvider.ResetForTests();
    }

    [Theory]
    [InlineData("https://example.invalid/page", true)]
    [InlineData("http://example.invalid", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened)
    {
        var seen = new List<Uri>();
        var previous = ExternalLinks.Opener;
        // The opener is static, so a recorder takes its place for this test and the finally block
        // restores it even when an assertion fails.
        ExternalLinks.Opener = seen.Add;
        try
        {
            Assert.Equal(opened, ExternalLinks.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            ExternalLinks.Opener = previous;
        }
    }
}

[Collection(SerialCollection.Name)]
public sealed class ContentKeyTests
{
    [Fact]
    public void SpaceCompletesThenAdvancesAsAClickDoes()
    {
        using var h = new ContentHarness();
        h.View.RevealAtOnce = false;
        h.Start(Chapter("c", State("s", Line("a", "one"), Line("b", "two"))));

        Press(h);
        Assert.Single(h.View.Lines);
        // Other calls may follow the completion, so the log is narrowed to texts and completions
        // before its last entry is read.
        Assert.Equal("complete", h.View.Calls.Last(c => c == "complete" || c.StartsWith("text", StringComparison.Ordinal)));
        Press(h);
        Assert.Equal(["text : one", "text : two"], h.View.Lines);

        // Auto mode: the key only turns it off, as a tap would.
        h.Module.SetMode(true);
        // The press is spent on stopping auto mode; the following assertion needs no extra frames
        // because Press steps three itself.
        Press(h);
        Assert.False(h.Module.AutoMode);
    }

    [Fact]
    public void SpaceIsIgnoredWhileChoicesShowAndAlongsideATap()
    {
        using var h = new ContentHarness();
        h.View.RevealAtOnce = false;
        h.Start(Chapter("c",
            State("s", Line("a", "one"), new Choice { id = "q", text = "go", nextID = "t" }),
            State("t", Line("c", "three"))));

        // A click and a key in one frame act once: the line completes, the story stays.
        h.Host.Input.PressKey(Novaro.Runtime.Input.Key.Space);
        // Both inputs are queued before any frame runs, so they arrive together. Acting on each
        // would complete the line and then open the choice, which the empty question list rules
        // out.
        h.Host.Input.Tap(new System.Numerics.Vector2(10, 10));
        h.Host.StepFrames(3);
        Assert.Contains("complete", h.View.Calls);
        Assert.Empty(h.View.Questions);

        Press(h);
        Assert.Single(h.View.Questions);
        // Repeated presses must neither pick the only option nor move play on, so the counts of
        // lines and questions stay at one.
        for (var i = 0; i < 5; i++)
            Press(h);
        Assert.Single(h.View.Lines);
        Assert.Single(h.View.Questions);
    }

    /// <summary>
    /// Unlike ContentHarness.Tap, this goes through the host's input, so the key is noticed only
    /// when frames are stepped.
    /// </summary>
    private static void Press(ContentHarness h)
    {
        h.Host.Input.PressKey(Novaro.Runtime.Input.Key.Space);
        h.Host.StepFrames(3);
    }
}
