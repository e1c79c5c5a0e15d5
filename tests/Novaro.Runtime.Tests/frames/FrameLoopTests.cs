/*
 * Checks what a frame loop runs, and in which order, mostly by letting recorders and callbacks
 * append names to one list that is compared with the expected sequence. Each test builds its own
 * loop, inside a TestHost or directly over a ManualFrameClock, so no frame state carries over.
 * Where setup writes entries too, the list is cleared just before the frames under test.
 */
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Routines;
using Novaro.Runtime.Tests.Objects;

namespace Novaro.Runtime.Tests.Frames;

public sealed class FrameLoopTests
{
    [Fact]
    public void OneFrameRunsInputUpdatesRoutinesEndOfFrameThenRender()
    {
        var host = new TestHost();
        var log = new List<string>();
        var obj = new EngineObject("o", host.Loop);
        obj.AddComponent(new Recorder("c", log));
        host.Loop.InputPhase += () => log.Add("input");
        host.Loop.FrameUpdate += () => log.Add("callback");
        host.Loop.RenderPhase += () => log.Add("render");
        host.Loop.Routines.Start(Steps());

        IEnumerator<object?> Steps()
        {
            while (true)
            {
                // This wait is already over in the first stepped frame, so both frames log
                // "routine" and "end". After "end" the iterator waits here again until the next
                // frame's routine step.
                yield return null;
                log.Add("routine");
                yield return WaitForEndOfFrame.Instance;
                log.Add("end");
            }
        }

        log.Clear();
        host.StepFrames(2);
        // The second frame lacks "c.start" because a component starts once, just before its first
        // update.
        string[] frame2 = ["input", "c.update", "callback", "routine", "end", "render"];
        Assert.Equal(["input", "c.start", "c.update", "callback", "routine", "end", "render", .. frame2], log);
    }

    [Fact]
    public void ComponentsThatGoLiveDuringUpdatesStartNextFrameAndRemovedOnesStopAtOnce()
    {
        var host = new TestHost();
        var log = new List<string>();
        var a = new EngineObject("a", host.Loop).AddComponent(new Recorder("a", log));
        var b = new EngineObject("b", host.Loop).AddComponent(new Recorder("b", log));
        // Read before the callback destroys b, which then adds the new component to the same
        // object.
        var target = b.Owner;
        // Runs in a's first update, before b has had its turn, so b never starts or updates and
        // logs just its disable and destroy. The late component is enabled at once but waits for
        // frame 2 to start.
        a.OnUpdateDo = () =>
        {
            if (host.Time.FrameCount == 1)
            {
                b.Destroy();
                target.AddComponent(new Recorder("late", log));
            }
        };
        log.Clear();

        host.StepFrames(2);

        Assert.Equal(["a.start", "a.update", "b.disable", "b.destroy", "late.enable", "a.update", "late.start", "late.update"], log);
    }

    [Fact]
    public void TimeAdvancesByTheClockWithACapOnGameTime()
    {
        var clock = new ManualFrameClock();
        var loop = new FrameLoop(clock) { MaximumDeltaTime = 0.25 };
        clock.Advance(0.1);
        loop.RunFrame();
        // The 2-second step is cut to 0.25 for game time, giving 0.1 + 0.25 = 0.35, while real
        // time and the UTC clock keep the full 2.1.
        clock.Advance(2.0); // a stall
        loop.RunFrame();

        Assert.Equal(2, loop.Time.FrameCount);
        Assert.Equal(0.25f, loop.Time.DeltaTime);
        Assert.Equal(0.35, loop.Time.GameTime, 9);
        Assert.Equal(2.1, loop.Time.RealTime, 9);
        Assert.Equal(ManualFrameClock.DefaultStartUtc.AddSeconds(2.1), loop.Time.UtcNow);
        Assert.Equal(DateTimeKind.Local, loop.Time.Now.Kind);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
    }

    [Fact]
    public void PauseAndResumeReachLiveComponentsAndCallbacksOnce()
    {
        var host = new TestHost();
        var log = new List<string>();
        new EngineObject("on", host.Loop).AddComponent(new Recorder("on", log));
        // A disabled component must hear nothing of the pause, so no "off" entries are expected.
        new EngineObject("off", host.Loop).AddComponent(new Recorder("off", log)).Enabled = false;
        host.Loop.ApplicationPause += p => log.Add(p ? "cb.pause" : "cb.resume");
        log.Clear();

        host.Loop.SetApplicationPaused(true);
        // Repeating the current state raises no second notification.
        host.Loop.SetApplicationPaused(true);
        host.Loop.SetApplicationPaused(false);

        Assert.Equal(["on.pause", "cb.pause", "on.resume", "cb.resume"], log);
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheFrameGoesOnUnlessToldToRethrow()
    {
        using var sink = new CapturingLogSink();
        var loop = new FrameLoop(new ManualFrameClock());
        var log = new List<string>();
        var bad = new EngineObject("bad", loop).AddComponent(new Recorder("bad", log));
        bad.OnUpdateDo = () => throw new InvalidOperationException("boom");
        new EngineObject("good", loop).AddComponent(new Recorder("good", log));

        // By default the exception is logged and "good", created after "bad", still gets its
        // update.
        loop.RunFrame();
        Assert.Contains("good.update", log);
        Assert.True(sink.Contains("Recorder.Update on \"bad\" failed"));

        loop.RethrowExceptions = true;
        Assert.Throws<InvalidOperationException>(loop.RunFrame);
        // Even when the exception escapes RunFrame, the phase must return to Idle rather than stay
        // in the update that failed.
        Assert.Equal(FramePhase.Idle, loop.Phase);
    }

    [Fact]
    public void StepUntilRunsNoFrameWhenAlreadyTrueAndFailsAtTheCap()
    {
        var host = new TestHost();
        // The return value is the number of frames run. Together the calls run 0 + 3 + 4 = 7
        // frames, the last four before the timeout, whose message carries the given description.
        Assert.Equal(0, host.StepUntil(() => true, 5));
        Assert.Equal(3, host.StepUntil(() => host.Time.FrameCount == 3, 5));
        var ex = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 4, "the door"));
        Assert.Contains("the door", ex.Message);
        Assert.Equal(7, host.Time.FrameCount);
    }

    [Fact]
    public void ATreeMovedUnderALoopObjectGetsUpdatesAndLeavesThemWhenMovedOut()
    {
        var host = new TestHost();
        var log = new List<string>();
        var stage = new EngineObject("stage", host.Loop);
        // Created without a loop, so its component gets no updates until the object is placed
        // under one that has a loop.
        var detached = new EngineObject("detached");
        detached.AddComponent(new Recorder("d", log));
        host.StepFrame();
        Assert.DoesNotContain("d.update", log);

        detached.SetParent(stage);
        host.StepFrame();
        Assert.Contains("d.update", log);
        Assert.Same(host.Loop, detached.Loop);

        detached.SetParent(null);
        Assert.Contains(detached, host.Loop.Roots); // a root of the same loop
        // Clearing the parent kept the object in the loop as a root; moving it under an object
        // with no loop is what takes it out.
        var other = new EngineObject("other");
        detached.SetParent(other);
        log.Clear();
        host.StepFrame();
        Assert.Empty(log);
    }
}
