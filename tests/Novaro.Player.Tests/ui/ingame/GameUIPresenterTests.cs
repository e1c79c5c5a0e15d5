/*
 * Plays small chapters through the real engine, the in-game view and GameUIPresenter, and checks
 * what is shown and what the listener hears. InGameHarness builds these on a TestHost. Content
 * drives the presenter as its view and the presenter drives the widgets, while taps, keys and
 * wheel turns come in through the host's input. RecordingPresenterListener supplies prices and
 * backlog text, logs what it is told and leaves purchases open until a test answers them. Engine,
 * Content and view keep static state, so a harness resets it on creation and must be disposed.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Tests.Support;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using Content = Novaro.Player.Engine.Content;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>Records what the interface asks and tells; purchases wait until the test answers them.</summary>
internal sealed class RecordingPresenterListener : GameUIPresenterListener
{
    /// <summary>
    /// Purchases and visibility changes in the order they came. Asking for a price or for the
    /// backlog adds nothing, so Calls[^1] is the last thing the interface told.
    /// </summary>
    public List<string> Calls { get; } = [];
    public Dictionary<string, int> Prices { get; } = [];
    public string? Backlog { get; set; }
    /// <summary>
    /// One pair for each request, in order. A test may invoke both halves of a pair, which is how
    /// it sends a second answer to one purchase.
    /// </summary>
    public List<(Action Success, Action Failure)> Purchases { get; } = [];

    /// <summary>
    /// No id, or an id without an entry, costs 0 and is therefore free.
    /// </summary>
    public int GetChoicePrice(string? purchaseId) => purchaseId != null && Prices.TryGetValue(purchaseId, out var p) ? p : 0;

    public void PurchaseChoice(string? purchaseId, Action onSuccess, Action onFailure)
    {
        Calls.Add($"purchase {purchaseId}");
        Purchases.Add((onSuccess, onFailure));
    }

    public string? GetBacklogText() => Backlog;
    public void OnTextBoxVisible(bool visible) => Calls.Add($"text box {visible}");
    public void OnChoicesVisible(bool visible) => Calls.Add($"choices {visible}");
    public void OnBacklogVisible(bool visible) => Calls.Add($"backlog {visible}");
}

/// <summary>The real engine with the content, flow and backlog modules, the in-game view and its presenter on the test host.</summary>
internal sealed class InGameHarness : IDisposable
{
    public InGameHarness()
    {
        // Static state is cleared before anything is built, so a test starts fresh even if an
        // earlier one ended without Dispose.
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        ResProvider.ResetForTests();
        GameUIView.ResetCurrent();
        Host = new TestHost();
        Root = new EngineObject("story", Host.Loop);
        Root.AddComponent(new StoryEngine());
        Content = new EngineObject("content", Root).AddComponent<Content>();
        new EngineObject("general", Root).AddComponent<General>();
        Backlog = new BacklogModule();
        // Content and General come in as components; this module is made with new and has to be
        // handed to the engine by hand.
        StoryEngine.RegisterModule(Backlog, true, 0);
        View = GameUIView.Create(new EngineObject("Interface", Host.Loop), landscape: false);
        // The presenter is given no view, yet it acts on the current one as it is constructed, so
        // the view must exist first. Listener is already set here because property initialisers
        // run before the constructor body.
        Presenter = new GameUIPresenter { Listener = Listener };
    }

    public TestHost Host { get; }
    public EngineObject Root { get; }
    public Content Content { get; }
    public BacklogModule Backlog { get; }
    public GameUIView View { get; }
    public GameUIPresenter Presenter { get; }
    public RecordingPresenterListener Listener { get; } = new();

    /// <summary>The line in the text box, hidden letters included.</summary>
    public string ShownText => new RevealTextBuilder(View.TextBox.ActiveText.Text).PlainText();

    public bool Revealed => View.TextBox.IsRevealDone();

    /// <summary>
    /// Loads a chapter and returns with its first line on screen. Loading takes frames, so it steps
    /// until the callback has run and the engine has stopped preparing, and then three more for the
    /// line to arrive. A line of usual length is still revealing at that point.
    /// </summary>
    public void Start(Chapter chapter)
    {
        var ready = false;
        StoryEngine.SetChapter(chapter, null);
        StoryEngine.Load(null, () => ready = true);
        Host.StepUntil(() => ready && !StoryEngine.IsPreparing(), 10, "the chapter to load");
        Host.StepFrames(3);
    }

    /// <summary>A click on the story, above the choices and clear of the backlog button.</summary>
    public void ClickStory()
    {
        Host.Input.Tap(new Vector2(200, 1050));
        Host.StepFrames(4);
    }

    public void Click(QuestionChoiceUI choice)
    {
        // The place comes from the layout, so a choice just added needs a frame before it can be
        // clicked.
        var r = choice.Rect.CanvasRect;
        Host.Input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.StepFrames(3);
    }

    /// <summary>
    /// Sends the press and a repeat together, like a key held for a moment, so code that waits for
    /// either one reacts.
    /// </summary>
    public void Press(Key key, int frames = 3)
    {
        Host.Input.PressKey(key);
        Host.Input.RepeatKey(key);
        Host.StepFrames(frames);
    }

    public void Dispose()
    {
        // The objects go first, while the static state they may use still stands; the resets
        // follow.
        foreach (var root in Host.Loop.Roots.ToArray())
            root.Destroy();
        StoryEngine.ResetStatics();
        Content.ResetStatics();
        GameUIView.ResetCurrent();
    }
}

[Collection(SerialCollection.Name)]
public sealed class GameUIPresenterTests
{
    /// <summary>
    /// Two lines and then two choices, each naming the state it leads to. Reaching the choices
    /// takes four clicks on the story: for each line, one completes the reveal and one moves on.
    /// </summary>
    private static Chapter Story() => Chapter("c",
        State("s1",
            Line("l1", "The ferry leaves you on the island."),
            Line("l2", "You must be Alex.", "Mara"),
            new Choice { id = "c-ask", text = "Ask about the keeper", nextID = "ask" },
            new Choice { id = "c-climb", text = "Head for the lighthouse", nextID = "climb" }),
        State("ask", Line("l3", "He went up three nights ago.", "Mara")),
        State("climb", Line("l4", "The stairs wind up into the dark.")));

    [Fact]
    public void ConstructionHidesTheTextBoxAndTheReadyIcon()
    {
        using var h = new InGameHarness();
        Assert.False(h.View.TextBox.Owner.ActiveSelf);
        Assert.False(h.View.TextBox.ReadyIcon.Owner.ActiveSelf);
        // Construction also makes the presenter the view that Content talks to.
        Assert.Same(h.Presenter, Content.View);
        Assert.False(h.View.Questions.Owner.ActiveSelf);
        Assert.False(h.View.Backlog.IsVisible);
    }

    [Fact]
    public void AMarginCommandMovesTheViewsTextBox()
    {
        using var h = new InGameHarness();
        // The command stands before the line and needs no click: the chapter runs through it to
        // the first line, and the value becomes the box's X unchanged.
        h.Start(Chapter("c", State("s1",
            new TextBoxLeftMargin { id = "m", value = 64f },
            Line("l1", "The ferry leaves you on the island."))));
        Assert.Equal(64f, h.View.TextBox.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void ClicksCompleteALineThenAdvanceAndPickTheBranch()
    {
        using var h = new InGameHarness();
        h.Start(Story());
        // ShownText includes the hidden letters, so it gives the whole line while Revealed is
        // still false.
        Assert.Equal("The ferry leaves you on the island.", h.ShownText);
        Assert.False(h.Revealed);
        Assert.True(h.View.TextBox.Owner.ActiveInHierarchy);
        Assert.Contains("text box True", h.Listener.Calls);
        h.ClickStory();
        Assert.True(h.Revealed);
        // Once complete, the label holds the plain line with no markup for hidden letters.
        Assert.Equal("The ferry leaves you on the island.", h.View.TextBox.ActiveText.Text);
        h.ClickStory();
        Assert.Equal("You must be Alex.", h.ShownText);
        Assert.Equal("Mara", h.View.TextBox.Speaker.Text);
        h.ClickStory();
        h.ClickStory();
        Assert.Equal(["Ask about the keeper", "Head for the lighthouse"], h.View.Questions.Choices.Select(c => c.ChoiceText!.Text));
        Assert.Contains("choices True", h.Listener.Calls);

        // Clicks on the story while the choices show do nothing.
        h.ClickStory();
        Assert.Equal(2, h.View.Questions.Choices.Count);
        h.Click(h.View.Questions.Choices[1]);
        h.Host.StepFrames(4);
        Assert.Equal("The stairs wind up into the dark.", h.ShownText);
        Assert.Empty(h.View.Questions.Choices);
        Assert.Contains("choices False", h.Listener.Calls);
        // Each line is recorded once, ends with a line feed and has its speaker in front if there
        // is one. Neither the choice's text nor the branch not taken appears.
        Assert.Equal("The ferry leaves you on the island.\nMara: You must be Alex.\nThe stairs wind up into the dark.\n", h.Backlog.GetText());
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void AdvanceKeysDoWhatClicksDoAndHammeringThemPicksNoChoice(Key key)
    {
        using var h = new InGameHarness();
        h.Start(Story());
        h.Press(key);
        Assert.True(h.Revealed);
        Assert.Equal("The ferry leaves you on the island.", h.ShownText);
        h.Press(key);
        Assert.Equal("You must be Alex.", h.ShownText);
        // The second press brought the next line and did not complete it as well: one press does
        // one step.
        Assert.False(h.Revealed);

        // Held down through the choices' arrival: no choice is focused, so none is picked.
        for (var i = 0; i < 30; i++)
            h.Press(key, 1);
        // The first presses complete the line and bring in the choices; the rest find both still
        // waiting.
        Assert.Equal(2, h.View.Questions.Choices.Count);
        Assert.Equal("You must be Alex.", h.ShownText);
    }

    [Fact]
    public void ArrowsThenEnterPickAChoiceAndPageUpOpensTheBacklog()
    {
        using var h = new InGameHarness();
        // A blank backlog would not open, so the listener needs some text before PageUp is
        // pressed.
        h.Listener.Backlog = "one\ntwo\n";
        h.Start(Story());
        for (var i = 0; i < 4; i++)
            h.ClickStory();
        Assert.Equal(2, h.View.Questions.Choices.Count);
        // Nothing has focus at first: one Down reaches the first choice and the next Down the
        // second, which leads to the stairs.
        h.Press(Key.Down);
        h.Press(Key.Down);
        // Twice the usual frames, to give the pick time to bring in the next state's line.
        h.Press(Key.Enter, 6);
        Assert.Equal("The stairs wind up into the dark.", h.ShownText);

        h.Press(Key.PageUp);
        Assert.True(h.View.Backlog.IsVisible);
        Assert.Equal("backlog True", h.Listener.Calls[^1]);
    }

    [Fact]
    public void TheWheelTurnedUpOverTheStoryOpensTheBacklogButNotOverTheChoices()
    {
        using var h = new InGameHarness();
        h.Listener.Backlog = "one\n";
        h.Start(Story());
        for (var i = 0; i < 4; i++)
            h.ClickStory();
        var choice = h.View.Questions.Choices[0].Rect.CanvasRect;
        // With the pointer over a choice, the wheel must not reach the story behind it.
        h.Host.Input.PointerPosition = new Vector2(choice.X + choice.Width / 2, choice.Y + choice.Height / 2);
        h.Host.Input.Wheel(1);
        h.Host.StepFrames(2);
        Assert.False(h.View.Backlog.IsVisible);

        h.Host.Input.PointerPosition = new Vector2(200, 1050);
        // Turning down over the story does nothing; the upward turn at the same place then opens
        // the panel, so the direction alone makes the difference.
        h.Host.Input.Wheel(-1);
        h.Host.StepFrames(2);
        Assert.False(h.View.Backlog.IsVisible);
        h.Host.Input.Wheel(1);
        h.Host.StepFrames(2);
        Assert.True(h.View.Backlog.IsVisible);
    }

    [Fact]
    public void ABlankBacklogDoesNotOpenAndIsReportedClosed()
    {
        using var h = new InGameHarness();
        // Spaces, line feeds and a tab: not empty, but with nothing to read.
        h.Listener.Backlog = "  \n \n\t";
        h.View.OnBacklogBtn();
        Assert.False(h.View.Backlog.IsVisible);
        // The listener is told even though the panel never opened, so whoever asked for it learns
        // that it is closed.
        Assert.Equal("backlog False", h.Listener.Calls[^1]);

        h.Listener.Backlog = "Mara: Hello.\n";
        h.View.OnBacklogBtn();
        Assert.True(h.View.Backlog.IsVisible);
        Assert.Equal("backlog True", h.Listener.Calls[^1]);
        h.Presenter.HideBacklog();
        Assert.False(h.View.Backlog.IsVisible);
        Assert.Equal("backlog False", h.Listener.Calls[^1]);
    }

    [Fact]
    public void APricedChoiceShowsItsPriceAndGoesOnOnlyOnceBought()
    {
        using var h = new InGameHarness();
        h.Listener.Prices["gold"] = 3;
        var picked = new List<string>();
        // Questions are added directly, without a chapter; each callback stands for the story
        // going on with that choice.
        h.Presenter.AddQuestion("Free", "free", () => picked.Add("free"));
        h.Presenter.AddQuestion("Gold", "gold", () => picked.Add("gold"));
        h.Host.StepFrames(2);
        var gold = h.View.Questions.Choices[1];
        Assert.Equal("3", gold.PriceText!.Text);

        // A double click while the purchase is in flight buys once; the other choices wait too.
        h.Click(gold);
        h.Click(gold);
        h.Click(h.View.Questions.Choices[0]);
        // Three clicks gave one request and no pick, so the first click locked the whole list and
        // not just its own choice.
        Assert.Single(h.Listener.Calls, c => c == "purchase gold");
        Assert.Empty(picked);

        // Refused: the list takes clicks again.
        h.Listener.Purchases[0].Failure();
        // The refusal has already settled this request. Without that rule, a late success would
        // pick a choice that was never paid for.
        h.Listener.Purchases[0].Success(); // a second answer is ignored
        Assert.Empty(picked);
        h.Click(gold);
        // The second click on gold made a new request with its own pair of answers, which is why
        // Purchases[1] is used next.
        Assert.Equal(2, h.Listener.Calls.Count(c => c == "purchase gold"));

        // Bought: the price drops to 0 and the choice goes on as a free one.
        h.Listener.Prices["gold"] = 0;
        h.Listener.Purchases[1].Success();
        Assert.Equal(["gold"], picked);
        // The list takes clicks again after the purchase, so the free choice can still be picked.
        h.Click(h.View.Questions.Choices[0]);
        Assert.Equal(["gold", "free"], picked);
    }

    [Fact]
    public void AnAnswerAfterTheListWasClearedDoesNothing()
    {
        using var h = new InGameHarness();
        h.Listener.Prices["gold"] = 3;
        var picked = 0;
        h.Presenter.AddQuestion("Gold", "gold", () => picked++);
        h.Host.StepFrames(2);
        h.Click(h.View.Questions.Choices[0]);
        // The purchase is still open when its choice disappears.
        h.Presenter.ClearQuestions();
        // With the price at 0 a success would normally let the choice go on, so only the clearing
        // can be what stops it here.
        h.Listener.Prices["gold"] = 0;
        h.Listener.Purchases[0].Success();
        Assert.Equal(0, picked);
        // Clearing also releases the lock the purchase had set; otherwise the next list of choices
        // would take no clicks.
        Assert.False(h.View.Questions.Locked);
    }

    [Fact]
    public void WithoutAListenerEveryChoiceIsFree()
    {
        using var h = new InGameHarness();
        h.Presenter.Listener = null;
        var picked = 0;
        // The text is null and the choice has a purchase id: the text must come out empty, and the
        // id must cost nothing with no one to ask.
        h.Presenter.AddQuestion(null, "gold", () => picked++);
        h.Host.StepFrames(2);
        var choice = h.View.Questions.Choices[0];
        // A free choice has no price label at all, rather than one that reads 0.
        Assert.Null(choice.PriceText);
        Assert.Equal("", choice.ChoiceText!.Text);
        h.Click(choice);
        Assert.Equal(1, picked);
        Assert.Empty(h.Listener.Calls);
    }

    [Fact]
    public void RenderToFitsTheInterfaceToTheTextureAndCompletesTheLine()
    {
        var (left, right, revealed, errors) = Gpu.Run(() =>
        {
            // Capturing starts before the harness is built and the messages are copied out before
            // it is disposed, so the assert outside can still read them.
            using var log = new CapturingLogSink();
            using var h = new InGameHarness();
            h.Start(Story());
            // The line must be unfinished here, so that RenderTo is what completes it.
            Assert.False(h.Revealed);
            // A wide texture for a portrait interface: the canvas takes the texture's shape, so the text
            // box spans its width instead of standing in the middle with bars beside it.
            var target = RenderTexture.Create(1280, 720)!;
            try
            {
                Graphics.Clear(target, Color.Clear);
                h.Presenter.RenderTo(target);
                // The pixels are read before the second call, which is made only to bring out the
                // message about the scale mode.
                var pixels = new Pixels(1280, 720, target.GetPixels32());
                h.View.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                h.Presenter.RenderTo(target);
                return (pixels.AtWorld(60, 60), pixels.AtWorld(1220, 60), h.Revealed, log.Messages.ToArray());
            }
            finally
            {
                target.Destroy();
            }
        });

        // The texture was cleared to transparent, so any alpha was drawn by the interface. The
        // points lie 60 from either side, at 60 and 1280 - 60 = 1220, where bars would leave
        // nothing.
        Assert.True(left.A > 100, $"left {left}");
        Assert.True(right.A > 100, $"right {right}");
        Assert.True(revealed);
        Assert.Contains("Canvas Scaler mode not supported.", errors);
    }

    [Fact]
    public void RenderToWithoutATargetDoesNothing()
    {
        using var h = new InGameHarness();
        // A null target must neither throw nor draw; the presenter still answers with the
        // interface's sort order afterwards.
        h.Presenter.RenderTo(null!);
        Assert.Equal(GameUIView.InterfaceSortOrder, h.Presenter.GetDepth());
    }
}
