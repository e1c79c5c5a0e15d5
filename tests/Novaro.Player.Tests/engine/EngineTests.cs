/*
 * Checks the rules of the story engine itself: how play moves between states, when statements run,
 * how variables reach observers and text, how modules register and which taps get through. Most
 * tests build a chapter with ChapterBuilder, start it in an EngineHarness and compare the lines
 * shown, while ID numbering and tag replacement are called directly as static functions. The small
 * modules at the end each add one ability to TestModule, such as observing variables, taking input
 * or holding a load open. Engine state is static, so the class belongs to the serial collection
 * and each harness is disposed.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Objects;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.Engine;

[Collection(SerialCollection.Name)]
public sealed class EngineTests
{
    /// <summary>
    /// The path is s1, yes, end: count becomes 0, then 1, so the condition holds and "no" is passed
    /// over. The name variable is never set and leaves an empty gap in the greeting.
    /// </summary>
    private static Chapter Branching() => Chapter("c1",
        State("s1",
            Statement("e1", "count = 0"),
            Statement("e2", "count++"),
            Line("l1", "Hello <variable = name />!", "Mara"),
            new Condition { id = "cond", condition = "count > 0", nextID = "yes", elseID = "no" }),
        State("no", Line("l-no", "never"), new Jump { id = "j-no", nextID = "end" }),
        State("yes", Statement("e3", "count = count + 10"), Line("l-yes", "count is <variable count/>"), new Jump { id = "j-yes", nextID = "end" }),
        State("end", Line("l-end", "done")));

    [Fact]
    public void ChapterPlaysThroughJumpsConditionsAndStatements()
    {
        using var h = new EngineHarness();
        var chapter = Branching();
        h.Start(chapter);
        Assert.Equal(["Mara: Hello !"], h.Lines.Shown);

        h.Tap(); // the wait after l1 points at the condition, which goes to "yes"
        // A line shows from the start of its segment, before the statements beside it run.
        Assert.Equal(": count is 1", h.Lines.Shown[^1]);
        h.Tap();
        Assert.Equal(": done", h.Lines.Shown[^1]);
        Assert.DoesNotContain(": never", h.Lines.Shown);
        // The statement in "yes" adds 10 to the 1 that the line had already shown, and the values
        // are kept as strings.
        Assert.Equal("11", StoryEngine.GetVariables()["count"]);
    }

    [Fact]
    public void VariableObserversHearEachChangeOnce()
    {
        using var h = new EngineHarness();
        var observer = new EngineObject("observer", h.Root).AddComponent<ObserverModule>();
        h.Start(Chapter("c", State("s", Statement("e", "a = 1"), Line("l", "x"))));
        h.Host.StepFrames(3);
        Assert.Single(observer.Seen);
        Assert.Equal("1", observer.Seen[0]["a"]);

        // Both getters hand out dictionaries that a caller could edit, so the engine has to tell a
        // mere read from a real change.
        _ = StoryEngine.GetConstants();
        _ = StoryEngine.GetVariables();
        h.Host.StepFrames(3);
        Assert.Single(observer.Seen); // taken but unchanged: nothing new

        StoryEngine.GetVariables()["a"] = "2";
        h.Host.StepFrames(3);
        Assert.Equal(2, observer.Seen.Count);
    }

    [Fact]
    public void JumpWhilePreparingIsDroppedButItsCallbackRuns()
    {
        using var h = new EngineHarness();
        // The gate is added before the chapter is set but held only after a frame has run, so the
        // load of "s1" is the one that stays open.
        var gate = new EngineObject("gate", h.Root).AddComponent<GateModule>();
        var chapter = Chapter("c", State("s1", Line("a", "first")), State("s2", Line("b", "second")));
        StoryEngine.SetChapter(chapter, null);
        h.Host.StepFrame();
        gate.Hold = true;
        var loaded = false;
        StoryEngine.Load("s1", () => loaded = true);
        Assert.True(StoryEngine.IsPreparing());
        Assert.False(StoryEngine.IsPlaying());

        var jumped = false;
        StoryEngine.Jump("s2", true, () => jumped = true);
        // The callback runs inside Jump although the jump is dropped, so a caller waiting for it
        // is not left hanging. The load's own callback is still outstanding.
        Assert.True(jumped);
        Assert.False(loaded);

        gate.Release();
        // Releasing the gate finishes the load within the same call, without a frame in between.
        // Only "first" is shown later, which proves that the jump was dropped and not merely
        // postponed.
        Assert.True(loaded);
        h.Host.StepFrames(3);
        Assert.Equal([": first"], h.Lines.Shown);
    }

    [Fact]
    public void TwoFramesAfterInstallStepWithZeroTime()
    {
        using var h = new EngineHarness();
        h.Lines.Steps.Clear();
        var ready = false;
        StoryEngine.SetChapter(Chapter("c", State("s", Line("a", "x"))), null);
        StoryEngine.Load(null, () => ready = true);
        // With no resource to wait for, Load calls back before it returns. The steps are cleared
        // after this point so that index 0 is the first update of the new timeline.
        Assert.True(ready);
        h.Lines.Steps.Clear();
        h.Host.StepFrames(3);
        Assert.Equal(0f, h.Lines.Steps[0]);
        Assert.Equal(0f, h.Lines.Steps[1]);
        Assert.True(h.Lines.Steps[2] > 0f);
    }

    [Fact]
    public void UnhandledCommandWithIdStaysAJumpTarget()
    {
        using var h = new EngineHarness();
        h.Start(Chapter("c", State("s", new UnknownCommand { id = "mark", startTime = 5 }, new UnknownCommand { id = "" })));
        // No module handles the command, yet its ID is kept as an event so that jumps can find it.
        // The second command has an empty ID and gets no event.
        Assert.True(StoryEngine.Current!.Playing.HasEvent("mark"));
        Assert.False(StoryEngine.Current!.Playing.HasEvent(""));
    }

    [Fact]
    public void LoadAtACommandContinuesThereAndRunsEachStatementOncePerInstall()
    {
        using var h = new EngineHarness();
        var chapter = Chapter("c", State("s",
            Statement("e", "n++"),
            Line("l1", "one"),
            Line("l2", "two <variable n/>")));
        h.Start(chapter, "l2");
        // Loading at "l2" still replays what stands before it, so "one" is shown as well, and the
        // statement has run once: n++ on a variable not yet set gives 1.
        Assert.Equal([": one", ": two 1"], h.Lines.Shown);

        StoryEngine.Jump("l1", true, null); // back inside the same timeline: replayed, statement not run again
        h.Host.StepFrames(3);
        Assert.Equal("1", StoryEngine.GetVariables()["n"]);

        StoryEngine.Jump("s", true, null); // the state prepared again runs it once more
        h.Host.StepFrames(3);
        Assert.Equal("2", StoryEngine.GetVariables()["n"]);
    }

    [Fact]
    public void EmptyConditionTakesTheElseBranchAndPausedJumpsDoNothing()
    {
        using var h = new EngineHarness();
        h.Start(Chapter("c",
            State("s", new Condition { id = "k", condition = "", nextID = "yes", elseID = "no" }),
            State("yes", Line("y", "yes")),
            State("no", Line("n", "no")),
            State("p", new Jump { id = "j", nextID = "yes" })));
        // The empty condition counts as false, so play goes to elseID.
        Assert.Equal([": no"], h.Lines.Shown);

        // With false as the second argument the state is installed but left paused. Had its jump
        // acted, "yes" would have been shown.
        StoryEngine.Jump("p", false, null); // prepared and stepped, but not playing: its jump does nothing
        h.Host.StepFrames(3);
        Assert.Equal([": no"], h.Lines.Shown);
        Assert.True(StoryEngine.IsPaused());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AConditionBranchWithoutATargetGoesOnAfterTheCondition(string? elseId)
    {
        // The flag is never set, so the condition fails and its else target is null or empty. Load
        // treats a null target as the start of the chapter; if the branch did the same, "first"
        // would be shown twice. The single entry proves that play went on to the statement
        // instead.
        using var h = new EngineHarness();
        h.Start(Chapter("c",
            State("first", Line("f", "first")),
            State("s", new Condition { id = "k", condition = "flag == 1", nextID = "yes", elseID = elseId }, Statement("e", "went = 1")),
            State("yes", Line("y", "yes"))));
        StoryEngine.Jump("s", true, null);
        h.Host.StepUntil(() => StoryEngine.GetVariables().ContainsKey("went"), 100, "the statement after the condition");
        Assert.Equal([": first"], h.Lines.Shown);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AJumpWithoutATargetGoesOnAfterTheJump(string? nextId)
    {
        // As with the condition, the state "first" is there to reveal a wrong return to the start:
        // its line would then appear a second time.
        using var h = new EngineHarness();
        h.Start(Chapter("c",
            State("first", Line("f", "first")),
            State("s", new Jump { id = "j", nextID = nextId }, Statement("e", "went = 1"))));
        StoryEngine.Jump("s", true, null);
        h.Host.StepUntil(() => StoryEngine.GetVariables().ContainsKey("went"), 100, "the statement after the jump");
        Assert.Equal([": first"], h.Lines.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatFollowsALineStillPlaysWhenATimedCommandBeforeItLengthensItsSegment(bool throughAJump)
    {
        using var h = new EngineHarness();
        // The statement at 0.5 s makes the line's segment end there; the command after the line is timed at 0.
        Command next = throughAJump ? new Jump { id = "j", nextID = "s2" } : Line("l2", "two");
        h.Start(Chapter("c",
            State("s1", new Expression { id = "t", startTime = 0.5f, expression = "a = 1" }, Line("l1", "one"), next),
            State("s2", Line("m", "two"))));
        // Start and Tap together step only seven frames, well short of the 0.5 s at which the
        // segment ends, so the tap has to move play on without waiting for that time. Both
        // variants call the next line "two" and share one expected list.
        h.Tap();
        Assert.Equal([": one", ": two"], h.Lines.Shown);
    }

    [Fact]
    public void RegistrationFollowsTypeReplaceAndOrderRules()
    {
        using var h = new EngineHarness();
        var before = StoryEngine.Modules.ToArray();
        Assert.Same(h.Lines, before[0]); // negative order stands at the front
        Assert.Same(h.General, before[1]);

        // A second module of a type already present is ignored when replacing is not asked for.
        StoryEngine.RegisterModule(new General(), false, 0);
        Assert.Equal(before, StoryEngine.Modules);

        var replacement = new General();
        StoryEngine.RegisterModule(replacement, true, -1);
        // The old General is removed and the new one stands at the very front, ahead of the line
        // module registered with -100. A negative order therefore means insertion at the front,
        // not sorting by size.
        Assert.Same(replacement, StoryEngine.Modules[0]);
        Assert.DoesNotContain(h.General, StoryEngine.Modules);

        StoryEngine.RegisterModule<IEngineModule>(new SubLineModule(), false, 0); // a subclass is not "the same type"
        // The replacement swapped one module for another, so only this registration adds to the
        // count. The new module shares just the interface with those present, and that does not
        // make it the same type.
        Assert.Equal(before.Length + 1, StoryEngine.Modules.Count);

        var order = StoryEngine.Modules.ToArray();
        StoryEngine.SetEnabled(false);
        Assert.False(h.Lines.Object!.ActiveSelf);
        StoryEngine.SetEnabled(true);
        // Modules that were deactivated must stand in their former places after being enabled
        // again, whatever their registration did in between.
        Assert.Equal(order, StoryEngine.Modules);
    }

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TapsReachInputModulesOnlyWhenTheyShould(PointerFrame pointer, bool blocked, bool expected)
    {
        using var h = new EngineHarness();
        var input = new EngineObject("input", h.Root).AddComponent<InputModule>();
        input.Block = blocked;
        // The return value and the module's own counter must agree: true means that the tap was
        // delivered exactly once.
        Assert.Equal(expected, StoryEngine.ProcessInput(pointer));
        Assert.Equal(expected ? 1 : 0, input.Taps);
    }

    /// <summary>
    /// Positions run from 0 up to, but not including, the screen size, so x = 100 on a width of 100
    /// is outside, as is -1. The remaining refusals come from no press, from the last flag being
    /// set and from a module that blocks input.
    /// </summary>
    public static TheoryData<PointerFrame, bool, bool> TapCases() => new()
    {
        { new PointerFrame(true, 10, 10, 100, 100, false), false, true },
        { new PointerFrame(false, 10, 10, 100, 100, false), false, false },
        { new PointerFrame(true, 10, 10, 100, 100, true), false, false },
        { new PointerFrame(true, 100, 10, 100, 100, false), false, false },
        { new PointerFrame(true, -1, 10, 100, 100, false), false, false },
        { new PointerFrame(true, 10, 10, 100, 100, false), true, false },
    };

    [Fact]
    public void ChoicesWithoutIdsAreNumberedByStateAndPosition()
    {
        var chapter = Chapter("c1",
            State("a", new Choice(), new UnknownCommand(), new PremiumChoice()),
            State("b", Line("x", "y")),
            State("c", new Choice { purchaseID = "kept" }, new Choice()));
        StoryEngine.AssignChoiceIds(chapter);
        Assert.Equal("choice_c1_0_0", ((Choice)chapter.states![0].commands![0]).purchaseID);
        // The unknown command between the two choices is not counted, so the second choice gets 1
        // although its index is 2.
        Assert.Equal("choice_c1_0_1", ((Choice)chapter.states[0].commands![2]).purchaseID);
        Assert.Equal("kept", ((Choice)chapter.states[2].commands![0]).purchaseID);
        // State "b" has no choices and uses up no number, so "c" is numbered 1. The choice that
        // kept its own ID uses none either, so the one after it gets 0.
        Assert.Equal("choice_c1_1_0", ((Choice)chapter.states[2].commands![1]).purchaseID);
    }

    /// <summary>
    /// Replacement works backwards, which explains two rows. A value that itself contains a tag is
    /// inserted as it is and not expanded again, and an unclosed tag at the end stops the work
    /// before the complete one in front of it is reached. Missing and empty variables both give
    /// empty text, and a space before "variable" means that it is no tag.
    /// </summary>
    [Theory]
    [InlineData("Hi < variable = name />!", "Hi < variable = name />!")]
    [InlineData("Hi <variable = name />!", "Hi Ann!")]
    [InlineData("Hi <variable name/>!", "Hi Ann!")]
    [InlineData("<variable==name  />", "Ann")]
    [InlineData("a<variable missing/>b", "ab")]
    [InlineData("a<variable empty/>b", "ab")]
    [InlineData("<variable name/> and <variable name", "<variable name/> and <variable name")]
    [InlineData("<variable tag/>", "<variable name/>")]
    [InlineData("", "")]
    public void VariableTagsAreReplacedFromLastToFirst(string text, string expected)
    {
        var variables = new Dictionary<string, string> { ["name"] = "Ann", ["empty"] = "", ["tag"] = "<variable name/>" };
        Assert.Equal(expected, StoryEngine.ReplaceVariables(text, variables));
    }

    [Fact]
    public void ResetForgetsChapterAndVariablesAndResetsModules()
    {
        using var h = new EngineHarness();
        h.Start(Chapter("c", State("s", Statement("e", "a = 1"), Line("l", "x"))));
        // Loading has already reset the modules, so the count is taken here and only the increase
        // caused by Reset is compared.
        var resets = h.Lines.Resets;
        StoryEngine.Reset();
        Assert.Null(StoryEngine.Current!.CurrentChapter);
        Assert.Empty(StoryEngine.GetVariables());
        Assert.False(StoryEngine.IsPlaying());
        Assert.Equal(resets + 1, h.Lines.Resets);
    }

    private sealed class SubLineModule : IEngineModule
    {
        public void SetVisible(bool visible) { }
        public void Preload(Command[] commands, IResourceRequests requests) { }
        public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources) => false;
        public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources) { }
        public void UpdateModule(CommandTimeline timeline, float dt) { }
    }
}

internal abstract class TestModule : Component, IEngineModule
{
    /// <summary>
    /// Registers and unregisters along with the component's enabled state, so adding a derived
    /// module under the harness root is enough to make it known to the engine.
    /// </summary>
    protected override void OnEnable() => StoryEngine.RegisterModule(this, false, 0);
    protected override void OnDisable() => StoryEngine.UnregisterModule(this);
    public void SetVisible(bool visible) => Object?.SetActive(visible);
    public virtual void Preload(Command[] commands, IResourceRequests requests) { }
    /// <summary>
    /// Claims no command, so a test module never takes one away from the others.
    /// </summary>
    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources) => false;
    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources) { }
    public void UpdateModule(CommandTimeline timeline, float dt) { }
}

internal sealed class ObserverModule : TestModule, IVariablesObserver
{
    public List<Dictionary<string, string>> Seen { get; } = [];
    /// <summary>
    /// Copies the dictionary, so an earlier entry keeps its values even if the one passed in is
    /// edited later.
    /// </summary>
    public void OnVariablesChanged(Dictionary<string, string> variables) => Seen.Add(new(variables));
}

internal sealed class InputModule : TestModule, IInputModule
{
    public bool Block { get; set; }
    public int Taps { get; private set; }
    public bool BlocksInput() => Block;
    public bool OnInput(int x, int y, int screenWidth, int screenHeight)
    {
        Taps++;
        return true;
    }
}

/// <summary>Asks for one resource per batch that answers only when released, so preparation can be held open.</summary>
internal sealed class GateModule : TestModule
{
    /// <summary>
    /// Static because GateResource is requested by type and has no reference to the module. It
    /// holds one answer, so a later load replaces an earlier one.
    /// </summary>
    public static Action? PendingAnswer;

    public bool Hold { get; set; }

    public override void Preload(Command[] commands, IResourceRequests requests)
    {
        if (Hold)
            requests.Add<GateResource>("gate" + Guid.NewGuid().ToString("N"));
    }

    public void Release()
    {
        // Holding ends and the stored answer is cleared before the callback runs, because the
        // callback carries preparation on at once and could ask for another batch. Without a
        // pending answer, nothing is called.
        Hold = false;
        var answer = PendingAnswer;
        PendingAnswer = null;
        answer?.Invoke();
    }

    public sealed class GateResource : CachedResource<string>
    {
        /// <summary>
        /// Keeps the completion callback without calling it, and this is what leaves the engine
        /// preparing until Release.
        /// </summary>
        public override void Load(string[] names, Action onComplete) => PendingAnswer = onComplete;
        public override void Unload() { }
    }
}
