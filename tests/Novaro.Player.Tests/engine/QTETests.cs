/*
 * Tests the timed mini-games that a story command can start: a tap-counting game and a rhythm
 * game. Some tests play a whole chapter through the harness, where a finished game jumps to the
 * "won" or "lost" state and the shown lines reveal which one ran. Others drive CountGame or
 * RythmGame directly with their own time steps and presses. The helpers build the chapter, start
 * the module and play a rhythm game with a chosen pattern of presses.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using static Novaro.Player.Tests.Engine.ChapterBuilder;

namespace Novaro.Player.Tests.Engine;

[Collection(SerialCollection.Name)]
public sealed class QTETests
{
    /// <summary>
    /// Hides the imported Line helper. The empty speaker makes the shown text ": won", which is the
    /// form the assertions look for.
    /// </summary>
    private static Text Line(string text, float at = 0f) => new() { id = "line-" + text, text = text, speaker = "", startTime = at };

    /// <summary>A chapter whose "game" state runs <paramref name="game"/>, then shows "after"; "won" and "lost" show their names.</summary>
    private static Chapter GameChapter(Command game) => Chapter("qte",
        State("game", game, Line("after", game.startTime)),
        State("won", Line("won")),
        State("lost", Line("lost")));

    /// <summary>
    /// The view is static, so it is cleared before each start, and the module is added before the
    /// chapter begins so that it receives the game command. The caller owns the returned harness
    /// and must dispose it.
    /// </summary>
    private static (EngineHarness Harness, QTE Module) Start(Command game)
    {
        var harness = new EngineHarness();
        QTE.SetView(null);
        var module = new EngineObject("qte", harness.Root).AddComponent<QTE>();
        harness.Start(GameChapter(game));
        return (harness, module);
    }

    /// <summary>
    /// Columns are the count needed, the time, the presses made and the state expected. A count of
    /// zero or less is already met without a press.
    /// </summary>
    public static TheoryData<int, float, int, string> Counts => new()
    {
        { 5, 3f, 5, "won" },
        { 5, 3f, 4, "lost" },
        { 0, 3f, 0, "won" },
        { -2, 1f, 0, "won" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ACountGameRunsItsWholeTimeThenJumps(int count, float time, int presses, string expected)
    {
        var (harness, module) = Start(new Count { id = "tap", count = count, time = time, nextID = "won", failID = "lost" });
        using (harness)
        {
            // A frame is stepped after each press so that the game sees it as a separate press.
            for (var i = 0; i < presses; i++)
            {
                harness.Host.Input.PressKey(Key.Space);
                harness.Host.StepFrame();
            }

            // Not at the last press: the game runs until its time is over.
            Assert.NotNull(module.Game);
            Assert.DoesNotContain(harness.Lines.Shown, l => l.EndsWith(expected, StringComparison.Ordinal));
            harness.Host.StepUntil(() => module.Game is null, 200, "the game to finish");
            harness.Host.StepFrames(3);
            Assert.Contains(": " + expected, harness.Lines.Shown);
            Assert.DoesNotContain(": after", harness.Lines.Shown);
        }
    }

    /// <summary>
    /// A time that is zero, negative or not finite ends the game even on an update of zero seconds.
    /// It is no success here, because one tap was needed and none came.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ACountGameWithoutTimeFinishesInItsFirstUpdate(float time)
    {
        var game = new CountGame(1, time);
        game.Update(0f, false);
        Assert.True(game.IsFinished());
        Assert.False(game.IsSuccess());
    }

    [Fact]
    public void PressesOutsideTheScreenDoNotCountAndSpaceAndEnterDo()
    {
        var (harness, module) = Start(new Count { id = "tap", count = 3, time = 2f, nextID = "won", failID = "lost" });
        using (harness)
        {
            var input = harness.Host.Input;
            // The first two taps miss the screen, one left of it and one beyond its height, so the
            // counter stays at 0. The tap inside, Space and Enter then make 3.
            input.Tap(new Vector2(-5, 100));
            harness.Host.StepFrames(2);
            input.Tap(new Vector2(100, input.ScreenHeight + 10));
            harness.Host.StepFrames(2);
            Assert.Equal(0, ((CountGame)module.Game!).Taps);
            input.Tap(new Vector2(100, 100));
            harness.Host.StepFrames(2);
            input.PressKey(Key.Space);
            harness.Host.StepFrame();
            input.PressKey(Key.Enter);
            harness.Host.StepFrame();
            Assert.Equal(3, ((CountGame)module.Game!).Taps);
        }
    }

    [Fact]
    public void TheFinishLineIsLoggedOnceAGame()
    {
        using var log = new CapturingLogSink();
        // A count of 0 succeeds without input, which is why the logged line ends in True. Stepping
        // many frames would show up a line logged on every update.
        var (harness, module) = Start(new Count { id = "tap", count = 0, time = 0.5f, nextID = "won", failID = "lost" });
        using (harness)
        {
            harness.Host.StepFrames(40);
            Assert.Single(log.Messages, m => m == "finished! True");
        }
    }

    /// <summary>
    /// Each row reaches the outcome whose target is empty: the first presses Space to win with no
    /// nextID, the second lets the time run out with no failID. The story must then go on to the
    /// "after" line, which starts at the same 0.2 as the game.
    /// </summary>
    [Theory]
    [InlineData("", "won")]
    [InlineData("lost", "")]
    public void AFinishedGameWithoutATargetGoesOnAfterItsCommand(string next, string fail)
    {
        var (harness, module) = Start(new Count { id = "tap", count = 1, time = 0.5f, nextID = next, failID = fail, startTime = 0.2f });
        using (harness)
        {
            harness.Host.StepUntil(() => module.Game is not null, 30, "the game to start");
            if (next.Length == 0)
                harness.Host.Input.PressKey(Key.Space);

            harness.Host.StepUntil(() => harness.Lines.Shown.Count > 0, 200, "the story to go on");
            Assert.Equal([": after"], harness.Lines.Shown);
        }
    }

    [Fact]
    public void ARhythmGameWithoutMarksSucceedsAtOnceThroughTheEngine()
    {
        var (harness, _) = Start(new Rythm { id = "beat", nextID = "won", failID = "lost" });
        using (harness)
        {
            harness.Host.StepFrames(5);
            Assert.Contains(": won", harness.Lines.Shown);
        }
    }

    /// <summary>
    /// Builds a rhythm command whose number of marks is the number of frame images. The default
    /// sizes give short games: at speed 300 and 30 updates a second, a mark moves 10 units an
    /// update.
    /// </summary>
    private static Rythm Beat(int marks, float speed = 300f, float width = 600f, float height = 60f, float markX = 100f) =>
        new() { speed = speed, width = width, height = height, markX = markX, frames = [.. Enumerable.Repeat("mark.png", marks)] };

    /// <summary>Plays <paramref name="game"/> at 30 frames a second, pressing when <paramref name="press"/> says so; answers the frames played.</summary>
    private static int Play(RythmGame game, Func<RythmGame, int, bool> press)
    {
        var frames = 0;
        // The cap keeps a game that never finishes from hanging the run, so callers check
        // IsFinished themselves.
        while (!game.IsFinished() && frames < 10_000)
        {
            game.Update(1f / 30f, press(game, frames));
            frames++;
        }

        return frames;
    }

    // Presses once for each mark whose left edge is within a frame's travel of the target's.
    private static Func<RythmGame, int, bool> Timed(Func<int, bool> which)
    {
        // Remembers the marks already decided on. A mark stays within half the height (30 of 60)
        // of the target for several updates, and without this set one mark would be asked about,
        // and perhaps pressed for, more than once. A mark is added even when the plan says not to
        // press.
        var pressed = new HashSet<int>();
        return (g, _) =>
        {
            var x = g.MarkPositions;
            for (var i = 0; i < x.Length; i++)
            {
                if (!pressed.Contains(i) && g.States[i] == RythmGame.MarkState.Waiting && Math.Abs(x[i] - g.MarkX) < g.Height / 2)
                {
                    pressed.Add(i);
                    return which(i);
                }
            }

            return false;
        };
    }

    /// <summary>
    /// "half" presses for marks 0, 2 and 4, so 3 of 6 is enough, while "two" hits 2 of 5, which is
    /// below half.
    /// </summary>
    [Theory]
    [InlineData(6, "all", true, 6)]
    [InlineData(6, "none", false, 0)]
    [InlineData(6, "half", true, 3)]
    [InlineData(5, "two", false, 2)]
    public void RhythmHitsScoreMarksOnTheTargetAndHalfIsEnough(int marks, string plan, bool success, int hits)
    {
        var game = new RythmGame(Beat(marks));
        Func<int, bool> which = plan switch
        {
            "all" => _ => true,
            "none" => _ => false,
            "half" => i => i % 2 == 0,
            _ => i => i < 2,
        };
        var frames = Play(game, Timed(which));
        Assert.True(game.IsFinished());
        Assert.Equal(success, game.IsSuccess());
        Assert.Equal(hits, game.Hits);
        Assert.Equal(marks - hits, game.States.ToArray().Count(s => s == RythmGame.MarkState.Missed));
        // Bounded: the last mark leaves the bar after (width + marks × 2 × height) / speed seconds.
        Assert.InRange(frames, 1, (int)((600 + marks * 120 + 60) / 300f * 30f) + 2);
    }

    [Fact]
    public void APressWithNothingOnTheTargetDoesNothing()
    {
        var game = new RythmGame(Beat(1));
        // After 0.01 seconds the mark has moved about 3 units and is still far from the target, so
        // the press must neither score it nor use it up.
        game.Update(0.01f, true);
        Assert.Equal(0, game.Hits);
        Assert.Equal(RythmGame.MarkState.Waiting, game.States[0]);
    }

    /// <summary>
    /// The first row replaces just the zero speed and keeps the valid width and height. In the
    /// second row all three values are unusable, so each takes its default.
    /// </summary>
    [Theory]
    [InlineData(0f, 600f, 96f)]
    [InlineData(float.NaN, -3f, float.PositiveInfinity)]
    public void BadRhythmFieldsTakeDefaults(float speed, float width, float height)
    {
        var game = new RythmGame(Beat(2, speed, width, height));
        Assert.Equal(RythmGame.DefaultSpeed, game.Speed);
        Assert.Equal(width > 0 ? width : RythmGame.DefaultWidth, game.Width);
        Assert.Equal(float.IsFinite(height) ? height : RythmGame.DefaultHeight, game.Height);
        // A null frame list counts as no marks, and a game without marks is finished and won from
        // the start.
        var noMarks = new RythmGame(new Rythm { frames = null });
        Assert.True(noMarks.IsFinished());
        Assert.True(noMarks.IsSuccess());
        // Colour parts that are not finite become 1, the finite 0.5 is kept, and the alpha left
        // unset here comes out as 1.
        Assert.Equal(new Novaro.Runtime.Rendering.Color(1, 0.5f, 1, 1), RythmGame.ToColour(new Rythm.Color { r = float.NaN, g = 0.5f, b = float.NegativeInfinity }));
    }
}
