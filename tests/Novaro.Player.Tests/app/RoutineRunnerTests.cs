/*
 * Checks how RoutineRunner steps coroutines on the test host's frame loop. The Steps routine logs
 * the frame, time or phase at each stage, so the expected lists show exactly when it was resumed.
 * RoutineRunner is static: its Loop must be set before the first Run, and Reset clears it after
 * each test.
 */
using System.Collections;
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Routines;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class RoutineRunnerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = [];

    public RoutineRunnerTests() => RoutineRunner.Loop = _host.Loop;

    public void Dispose() => RoutineRunner.Reset();

    private IEnumerator Steps()
    {
        _log.Add($"first {_host.Time.FrameCount}");
        yield return null;
        _log.Add($"next frame {_host.Time.FrameCount}");
        yield return new WaitForSeconds(1.0);
        _log.Add($"after a second {_host.Time.FrameCount} at {_host.Time.GameTime:0.0}");
        yield return WaitForEndOfFrame.Instance;
        _log.Add($"end of frame {_host.Time.FrameCount} {_host.Loop.Phase}");
    }

    [Fact]
    public void TheFirstStepRunsInsideRunAndLaterOnesFollowTheFrameClock()
    {
        // Run itself executes the routine up to its first yield, so "first 0" is logged before any
        // frame.
        var routine = RoutineRunner.Run(Steps());
        Assert.Equal(["first 0"], _log);

        _host.StepFrame(0.1);
        _host.StepFrame(0.7); // game time 0.8: the second has not passed
        _host.StepFrame(0.1);
        // The wait began at 0.1 and so ends at 1.1. Frames 2 and 3 stand at 0.8 and 0.9, and frame
        // 4 at 1.3 is the first past it. The end-of-frame step follows within that same frame.
        _host.StepFrame(0.4); // 1.3 s: at least one second after the wait began at 0.1
        Assert.Equal(["first 0", "next frame 1", "after a second 4 at 1.3", "end of frame 4 EndOfFrame"], _log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void AStoppedRoutineTakesNoFurtherStep()
    {
        var routine = RoutineRunner.Run(Steps());
        // The first step has already run inside Run; stopping cancels only what comes after the
        // yield.
        RoutineRunner.Stop(routine);
        _host.StepFrames(5);
        Assert.Equal(["first 0"], _log);
        RoutineRunner.Stop(routine); // twice is harmless
    }

    [Fact]
    public void StopBeforeAnyRunCreatesTheHostAndStopsNothing()
    {
        Assert.Null(RoutineRunner.Host);
        // Even a Stop with nothing to stop creates the host object, a root of the loop that is
        // hidden and has an empty name.
        RoutineRunner.Stop(null);
        var host = RoutineRunner.Host;
        Assert.NotNull(host);
        Assert.Contains(host.Owner, _host.Loop.Roots);
        Assert.True(host.Owner.HideInHierarchy);
        Assert.Equal("", host.Owner.Name);
    }

    [Fact]
    public void ADestroyedHostIsMadeAgainAndAMissingLoopIsAClearError()
    {
        RoutineRunner.Init();
        var first = RoutineRunner.Host!;
        first.Owner.Destroy();
        // Run has to notice that its host was destroyed and make a new one, or the routine would
        // hang on a dead object and never reach frame 1.
        RoutineRunner.Run(Steps());
        Assert.NotSame(first, RoutineRunner.Host);
        _host.StepFrame();
        Assert.Equal(["first 0", "next frame 1"], _log);

        // Reset also drops the loop, so the next Run has nothing to step on and throws instead of
        // silently never advancing.
        RoutineRunner.Reset();
        Assert.Throws<InvalidOperationException>(() => RoutineRunner.Run(Steps()));
    }
}
