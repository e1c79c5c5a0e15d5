/*
 * Checks how the frame loop's routine host runs C# iterators: when a routine first runs, on which
 * frame each kind of wait lets it go on, and how it ends. A test starts iterators through the loop
 * or through a component, moves time on by hand frame by frame, then compares a log of frame
 * numbers or names with the exact order expected. Local iterator functions share that log and the
 * host with the test body through captured variables. Since starting a routine runs it to its
 * first yield, entries for frame 0 appear before any step is taken.
 */
using System.Collections;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Routines;

namespace Novaro.Runtime.Tests.Routines;

public sealed class RoutineHostTests
{
    /// <summary>
    /// Records the frame on entry and again after each wait, so a routine that waits `times` times
    /// leaves `times` + 1 entries. One wait object is yielded again on each pass, so a timed wait
    /// must count afresh every time it is yielded.
    /// </summary>
    private static IEnumerator Yields(List<long> resumed, FrameTime time, object? wait, int times = 1)
    {
        resumed.Add(time.FrameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            resumed.Add(time.FrameCount);
        }
    }

    /// <summary>
    /// The 0.1 second row expects three frames for each wait, so it depends on a default test step
    /// of which three, but not two, add up to 0.1. Zero and negative times, and a yielded value the
    /// host does not know, still cost one frame, just as null does.
    /// </summary>
    public static TheoryData<string, object?, long[]> WaitRows => new()
    {
        // frames at which the routine ran, started between frames 0 and 1
        { "null", null, [0, 1, 2, 3] },
        { "next frame", WaitForNextFrame.Instance, [0, 1, 2, 3] },
        { "end of frame", WaitForEndOfFrame.Instance, [0, 1, 2, 3] },
        { "seconds", new WaitForSeconds(0.1), [0, 3, 6, 9] },
        { "zero seconds", new WaitForSeconds(0), [0, 1, 2, 3] },
        { "negative seconds", new WaitForSeconds(-5), [0, 1, 2, 3] },
        { "unknown value", 42, [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(WaitRows))]
    public void FirstStepRunsAtOnceAndEachWaitResumesOnItsFrame(string name, object? wait, long[] expected)
    {
        _ = name;
        var host = new TestHost();
        var resumed = new List<long>();
        var routine = host.Loop.Routines.Start(Yields(resumed, host.Time, wait, 3));
        // Checked before any step: the first part of the iterator must have run inside Start
        // itself.
        Assert.Equal([0L], resumed);

        host.StepUntil(() => routine.IsDone, 20);
        Assert.Equal(expected, resumed);
    }

    /// <summary>
    /// Pins the order within a frame: component Start, then the FrameUpdate event, then the
    /// routines that are due. Both routines begin in frame 1, yet the end-of-frame wait finishes in
    /// that same frame after the update, while the next-frame wait finishes in frame 2, also after
    /// the update.
    /// </summary>
    [Fact]
    public void WaitsStartedInsideAnUpdateCountFromThatFrame()
    {
        var host = new TestHost();
        var log = new List<string>();
        var obj = new EngineObject("o", host.Loop);
        obj.AddComponent(new Starter(log));
        host.Loop.FrameUpdate += () => log.Add($"{host.Time.FrameCount}:update");

        host.StepFrames(3);

        Assert.Equal(
            ["1:next.0", "1:end.0", "1:update", "1:end.1", "2:update", "2:next.1", "3:update"],
            log);
    }

    private sealed class Starter(List<string> log) : Component
    {
        /// <summary>
        /// Called during the first stepped frame, not by AddComponent, which is why the first
        /// entries carry frame 1. Each StartRoutine call runs its iterator up to the yield before
        /// returning, so "next.0" comes before "end.0".
        /// </summary>
        protected override void Start()
        {
            StartRoutine(Run("next", WaitForNextFrame.Instance));
            StartRoutine(Run("end", WaitForEndOfFrame.Instance));
        }

        private IEnumerator Run(string name, object wait)
        {
            log.Add($"{Time.FrameCount}:{name}.0");
            yield return wait;
            log.Add($"{Time.FrameCount}:{name}.1");
        }
    }

    /// <summary>
    /// The first wait must end on the third step although the summed time lies a hair under 0.4; a
    /// plain comparison would let it slip to the fourth step, at 0.6. The second wait counts from
    /// the time of resuming and ends on the sixth step.
    /// </summary>
    [Fact]
    public void GameTimeWaitsAcrossUnevenStepsEndWhenTheStepsAddUp()
    {
        var host = new TestHost();
        var resumedAt = new List<double>();
        IEnumerator Run()
        {
            yield return new WaitForSeconds(0.4);
            resumedAt.Add(host.Time.GameTime);
            yield return new WaitForSeconds(0.25);
            resumedAt.Add(host.Time.GameTime);
        }
        host.Loop.Routines.Start(Run());

        foreach (var step in new[] { 0.1, 0.25, 0.05, 0.2, 0.01, 0.04 })
            host.StepFrame(step);

        // 0.1 + 0.25 + 0.05 is 0.39999999999999997 in doubles; then 0.6 + 0.01 + 0.04 = 0.65.
        Assert.Equal([0.4, 0.65], resumedAt.Select(t => Math.Round(t, 9)));
    }

    /// <summary>
    /// The condition is true from the beginning, yet it must not be called during Start. The first
    /// call comes in frame 1, and one true answer ends the routine with no second call.
    /// </summary>
    [Fact]
    public void WaitUntilIsTestedOnceAFrameFromTheNextFrame()
    {
        var host = new TestHost();
        int tests = 0;
        bool open = true;
        IEnumerator Run()
        {
            yield return new WaitUntil(() => { tests++; return open; });
        }
        var r = host.Loop.Routines.Start(Run());
        Assert.Equal(0, tests);
        host.StepFrame();
        Assert.True(r.IsDone);
        Assert.Equal(1, tests);
    }

    [Fact]
    public void StoppingEndsARoutineRunsItsFinallyAndIsSafeFromInsideAndTwice()
    {
        var host = new TestHost();
        var log = new List<string>();
        // Filled in only when Start returns, by which time "b" has already run its pass with i =
        // 0. The self-stop therefore waits for i = 1, when the variable is set.
        Routine? self = null;
        IEnumerator Run(string name, bool stopSelf)
        {
            try
            {
                for (int i = 0; ; i++)
                {
                    log.Add($"{name}{i}");
                    // Stop is called while the iterator's own code is still running, so control
                    // returns here and goes on to the yield. The finally block must run after
                    // that, without another pass of the loop.
                    if (stopSelf && i == 1)
                        self!.Stop();
                    yield return null;
                }
            }
            finally
            {
                log.Add($"{name}.finally");
            }
        }
        var outside = host.Loop.Routines.Start(Run("a", false));
        self = host.Loop.Routines.Start(Run("b", true));
        host.StepFrame();
        outside.Stop();
        // The second Stop must do nothing: "a.finally" appears once in the expected log. The two
        // further frames show that neither routine runs again.
        outside.Stop();
        host.StepFrames(2);

        Assert.Equal(["a0", "b0", "a1", "b1", "b.finally", "a.finally"], log);
        Assert.True(outside.WasStopped && self.WasStopped);
        Assert.Equal(0, host.Loop.Routines.Count);
    }

    /// <summary>
    /// Waiting adds no frame of its own. In frame 1 the inner iterator ends, the outer one goes on,
    /// and the routine waiting for the outer one follows, all within that frame.
    /// </summary>
    [Fact]
    public void NestedRoutinesRunInlineAndARoutineCanWaitForAnother()
    {
        var host = new TestHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner@{host.Time.FrameCount}");
            yield return null;
            log.Add($"inner done@{host.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer@{host.Time.FrameCount}");
        }
        // Must be started before Waiter runs, because Waiter yields this very Routine object.
        var outer = host.Loop.Routines.Start(Outer());
        IEnumerator Waiter()
        {
            yield return outer;
            log.Add($"waiter@{host.Time.FrameCount}");
        }
        host.Loop.Routines.Start(Waiter());

        host.StepFrames(3);
        Assert.Equal(["inner@0", "inner done@1", "outer@1", "waiter@1"], log);
    }

    /// <summary>
    /// A routine's life follows the active state of the object, not the component's Enabled flag.
    /// Deactivating or destroying the object stops its routines at once, with no frame in between,
    /// and starting one on an inactive object throws.
    /// </summary>
    [Fact]
    public void RoutinesOfAComponentStopWhenItsObjectIsDeactivatedButNotWhenItIsDisabled()
    {
        var host = new TestHost();
        var obj = new EngineObject("o", host.Loop);
        var owner = obj.AddComponent(new Idle());
        var r = owner.StartRoutine(Forever());
        owner.Enabled = false;
        host.StepFrame();
        Assert.True(r.IsRunning);

        obj.SetActive(false);
        Assert.True(r.WasStopped);
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Forever()));

        obj.SetActive(true);
        var second = owner.StartRoutine(Forever());
        obj.Destroy();
        Assert.True(second.WasStopped);

        static IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    private sealed class Idle : Component;

    /// <summary>
    /// The exception must not leave RunFrame. The good routine counts once in Start and once in
    /// each of the two frames, giving 3, so the failure in frame 1 cost it no turn.
    /// </summary>
    [Fact]
    public void AThrowingRoutineIsLoggedAndEndsWhileOthersGoOn()
    {
        // Created before the loop runs so that the error logged in the first frame is captured.
        using var sink = new CapturingLogSink();
        var loop = new FrameLoop(new ManualFrameClock());
        int good = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new FormatException("bad data");
        }
        IEnumerator Good()
        {
            while (true)
            {
                good++;
                yield return null;
            }
        }
        var bad = loop.Routines.Start(Bad());
        loop.Routines.Start(Good());
        loop.RunFrame();
        loop.RunFrame();

        Assert.True(bad.IsDone);
        Assert.Equal(3, good);
        Assert.True(sink.Contains("bad data"));
    }
}
