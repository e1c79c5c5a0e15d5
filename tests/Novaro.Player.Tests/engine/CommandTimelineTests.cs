/*
 * Checks CommandTimeline: the conversion of seconds, the order and lateness of events, lerp
 * progress, tracks, spans, jumps, conditions and reset. Tests add items, move the timeline with
 * Update, Seek or Jump, and compare what the callbacks recorded. An event's callback receives its
 * lateness in seconds and a lerp's callback its progress. Times become whole milliseconds and lose
 * one on the way, so 1 s is 999, a figure many expectations are built on. The second class covers
 * callbacks that throw, or that empty the timeline while it is replaying.
 */
using Novaro.Player.Engine;

namespace Novaro.Player.Tests.Engine;

public sealed class CommandTimelineTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty; tests clear it between
    /// steps to see one step at a time.
    /// </summary>
    private readonly List<string> _fired = [];

    /// <summary>
    /// Writes entries such as "a:0.499". The invariant culture keeps the decimal point the same on
    /// every machine, as the expected strings need.
    /// </summary>
    private Action<float> Record(string name) => value => _fired.Add(name + ":" + value.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A positive time gives the last whole millisecond before it: 1.0 s gives 999 and 2.5 ms gives
    /// 2. Negative times mirror this, zero and NaN give 0, and finite values too large for int
    /// saturate by sign. Both infinities give int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 999)]
    [InlineData(0.5f, 499)]
    [InlineData(2.0f, 1999)]
    [InlineData(3.0f, 2999)]
    [InlineData(0.001f, 0)]
    [InlineData(0.0025f, 2)]
    [InlineData(-0.5f, -499)]
    [InlineData(0f, 0)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    public void SecondsConvertToMillisecondsOneEarlyAndSaturate(float seconds, int expected) =>
        Assert.Equal(expected, CommandTimeline.ToMilliseconds(seconds));

    [Fact]
    public void EventsFireInTimeThenInsertionOrderWithTheirLateness()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("late", 1.0f, Record("late"));
        timeline.AddEvent("a", 0f, Record("a"));
        timeline.AddLerp("lerp", 0f, 0.5f, Record("lerp"));
        timeline.AddEvent("b", 0f, Record("b"));

        // The first step includes time 0 itself, so items at 0 fire even though no time passes.
        timeline.Update(0f);
        Assert.Equal(["a:0", "lerp:0", "b:0"], _fired);

        _fired.Clear();
        timeline.Update(0f); // events do not fire again; the running lerp is re-applied
        Assert.Equal(["lerp:0"], _fired);

        _fired.Clear();
        timeline.Update(0.6f); // 0 -> 599 ms: the lerp ended inside the step and gets its 1 once
        Assert.Equal(["lerp:1"], _fired);

        _fired.Clear();
        timeline.Update(0.5f); // 599 -> 1098 would pass the track's end: play stops at 999
        // Lateness is measured from the position where play stopped, not from the 1098 ms it would
        // have reached, hence 0.
        Assert.Equal(["late:0"], _fired);
        Assert.Equal(999, timeline.PositionMilliseconds);
        Assert.Equal(999, timeline.End);
    }

    [Fact]
    public void ALerpLandingOnItsEndGetsJustUnderOneThenOneOnce()
    {
        var timeline = new CommandTimeline();
        var values = new List<float>();
        timeline.AddLerp("x", 0f, 1f, values.Add);
        // Keeps the track longer than the lerp; otherwise play would stop at 999 ms and the
        // closing call with 1 could not be seen.
        timeline.AddEvent("end", 2f, _ => { });

        timeline.Update(0f);
        timeline.Seek(0f);
        values.Clear();
        timeline.Update(1f);            // lands on 999 ms, the truncated end
        Assert.Single(values);
        // Progress divides by the full 1000 ms while the position is 999, which gives 0.999.
        Assert.InRange(values[0], 0.998f, 0.9999f);
        timeline.Update(0.1f);
        Assert.Equal(1f, values[^1]);
        // The lerp is finished and already had its 1, so a further step does not call it.
        timeline.Update(0.1f);
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void ZeroLengthLerpsBecomeOneCallWithOneAndEasesShapeTheProgress()
    {
        var timeline = new CommandTimeline();
        var values = new List<float>();
        timeline.AddLerp("zero", 0.5f, 0f, values.Add);
        // 0.9 ms is less than one millisecond, so it is stored as a plain item, just like the zero
        // length.
        timeline.AddLerp("tiny", 0.5f, 0.0009f, values.Add);
        timeline.AddLerp("eased", 0f, 1.0f, EaseType.InQuad, values.Add);
        timeline.AddLerp("other", 0f, 1.0f, (EaseType)99, values.Add);

        Assert.Equal(2, timeline.Tracks[0].Items.Count(i => i is not TimelineLerp));
        timeline.Update(0f);
        values.Clear();
        timeline.Update(0.5f); // to 499 ms
        Assert.Equal(4, values.Count);
        // The eased lerps start at 0 and so run before the two items at 499 ms, though they were
        // added later. InQuad squares the progress: 0.499 gives about 0.249.
        Assert.Equal(0.499f * 0.499f, values[0], 5);
        Assert.Equal(0.499f, values[1], 5); // an unknown curve number plays linear
        Assert.Equal([1f, 1f], values[2..]);
    }

    [Fact]
    public void OrderedLerpsAreReappliedAfterThePassHighestOrderLast()
    {
        var timeline = new CommandTimeline();
        var target = 0f;
        var calls = new List<int>();
        timeline.AddLerp("follow", 0f, 2f, p => { target = 200 + p; calls.Add(2); }, order: 2);
        timeline.AddLerp("move", 0f, 2f, p => { target = 100 + p; calls.Add(1); }, order: 1);
        timeline.AddLerp("plain", 0f, 2f, p => calls.Add(0));

        timeline.Update(0f);
        timeline.Update(0.5f);
        Assert.InRange(target, 200f, 201f);
        // The pass runs in insertion order (2, 1, 0). Then the ordered lerps run again from low to
        // high, so the one with order 2 has the last word on a shared target. The lerp without an
        // order is not repeated.
        Assert.Equal([2, 1, 0, 1, 2], calls.Skip(calls.Count - 5));
    }

    [Fact]
    public void WorkAskedForByManyEventsOfAStepRunsOnceAfterThemAll()
    {
        var timeline = new CommandTimeline();
        var calls = new List<string>();
        // Held in one variable so that the three events ask with the same delegate, which lets
        // their requests merge into one call.
        Action renumber = () => calls.Add("renumber");
        for (var i = 0; i < 3; i++)
        {
            // A for loop's variable is shared by the closures made in it; without the copy all
            // three events would record the final value of i.
            var n = i;
            timeline.AddEvent(null, 0f, _ =>
            {
                calls.Add("event" + n);
                timeline.AfterEvents(renumber);
            });
        }
        // A jump inside the step runs a nested pass; the work still waits for the outer one.
        timeline.AddEvent(null, 0f, _ => timeline.Jump(null, true));

        timeline.Update(0f);
        Assert.Equal("renumber", calls[^1]);
        Assert.Equal(1, calls.Count(c => c == "renumber"));
        // A lower bound only, since the jump inside the step may replay the events at 0.
        Assert.True(calls.Count(c => c == "event0") >= 1);

        calls.Clear();
        // Outside a step there is nothing to wait for, so the work runs within the call.
        timeline.AfterEvents(renumber);
        Assert.Equal(["renumber"], calls);
    }

    [Fact]
    public void EventsBeforeTheLastTracksStartMoveToItAndTracksFencePlay()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("first", 1f, Record("first"));
        // The new track starts where the previous one ends, at 999 ms, and later events are added
        // to it.
        timeline.AddTrack();
        timeline.AddEvent("early", 0.5f, Record("early"));
        timeline.AddEvent("second", 3f, Record("second"));
        timeline.AddEvent("never", -0.5f, Record("never"));

        Assert.Equal(999, timeline.Tracks[1].Start);
        // The event at 0.5 s is moved to the track's start and kept, whereas the one with a
        // negative time is not added at all.
        Assert.Equal(["early", "second"], timeline.Tracks[1].Items.Select(i => i.Id));
        Assert.Equal(999, timeline.Tracks[1].Items[0].Time);

        timeline.Update(10f); // play stops at the first track's end
        Assert.Equal(["first:0"], _fired);
        Assert.Equal(999, timeline.PositionMilliseconds);
        timeline.Update(1f);
        // False because a second track remains: RunToEnd does not cross into it, and a jump is
        // needed to get there.
        Assert.False(timeline.RunToEnd());
        Assert.Single(_fired);

        // Entering the second track fires the moved event at its start.
        timeline.Jump("early", true);
        Assert.Equal(["first:0", "early:0"], _fired);
        Assert.False(timeline.HasEvent("never"));
    }

    [Fact]
    public void BackwardsPlayRefiresEverythingUpToTheNewPosition()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("a", 0f, Record("a"));
        timeline.AddEvent("b", 1f, Record("b"));
        timeline.AddEvent("c", 2f, Record("c"));
        Assert.True(timeline.RunToEnd());
        _fired.Clear();

        timeline.Speed = -1f;
        timeline.Update(0.5f); // 1999 -> 1500
        // Going back replays from the start up to 1500 ms: a at 0 is 1.5 s late, b at 999 is 501
        // ms late, and c at 1999 lies ahead again.
        Assert.Equal(["a:1.5", "b:0.501"], _fired);
        Assert.Equal(1500, timeline.PositionMilliseconds);
        timeline.Update(5f);   // clamped at 0
        Assert.Equal(0, timeline.PositionMilliseconds);
        Assert.Equal("a:0", _fired[^1]);
    }

    [Fact]
    public void SpansLoopInsideTheirRange()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("a", 0.2f, Record("a"));
        timeline.AddEvent("b", 0.6f, Record("b"));
        timeline.AddEvent("c", 5f, Record("c"));
        timeline.Update(0f);

        // The span's start and its length are converted separately, each losing a millisecond, and
        // the position moves to the start at once.
        timeline.SetSpan(0.1f, 1.1f, loop: true); // 99 .. 99 + 999 ms
        Assert.Equal(99, timeline.PositionMilliseconds);
        Assert.Equal(1098, timeline.End);
        timeline.Update(0.9f);  // 99 -> 998
        timeline.Update(0.3f);  // 998 + 299 = 1297 wraps to 99 + (1198 mod 999) = 298
        Assert.Equal(298, timeline.PositionMilliseconds);
        // The wrap replays the loop from 99 ms to 298 ms, so a at 199 fires again, 99 ms late,
        // while b at 599 is not reached.
        Assert.Equal(["a:0.799", "b:0.399", "a:0.099"], _fired);
        Assert.DoesNotContain(_fired, f => f.StartsWith('c'));

        _fired.Clear();
        // Zero length leaves no range to wrap in, so the position must stay at 299 however much
        // time passes.
        timeline.SetSpan(0.3f, 0.3f, loop: true); // an empty span rests at its start
        timeline.Update(1f);
        timeline.Update(1f);
        Assert.Equal(299, timeline.PositionMilliseconds);
    }

    [Fact]
    public void JumpsReplayTracksUpToTheTarget()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("a", 0f, Record("a"));
        timeline.AddEvent("a2", 0.5f, Record("a2"));
        timeline.AddTrack();
        timeline.AddEvent("b", 1f, Record("b"));
        timeline.AddTrack();
        timeline.AddEvent("c", 2f, Record("c"));
        timeline.AddEvent("c2", 3f, Record("c2"));

        // A null id goes to the start of the timeline and fires what lies at 0.
        timeline.Jump(null, isPlaying: false);
        Assert.Equal(["a:0"], _fired);

        _fired.Clear();
        timeline.Jump("c", isPlaying: true); // forward: the rest of track 0 (a first step: from -1), then tracks 1 and 2 up to c
        // The rest of the current track measures lateness to that track's end, 499 ms. The tracks
        // after it measure to the target at 1999, so b at 999 is 1 s late.
        Assert.Equal(["a:0.499", "a2:0", "b:1", "c:0"], _fired);
        Assert.Equal(2, timeline.CurrentTrack);
        Assert.Equal(1999, timeline.PositionMilliseconds);

        _fired.Clear();
        timeline.Jump("c2", isPlaying: true); // same track while playing: nothing moves
        Assert.Empty(_fired);
        Assert.Equal(1999, timeline.PositionMilliseconds);

        timeline.Jump("b", isPlaying: true); // backward: replay from track 0
        // A backward jump measures from the target for the replayed tracks too: 999 ms for a at 0
        // and 500 ms for a2 at 499.
        Assert.Equal(["a:0.999", "a2:0.5", "b:0"], _fired);
        Assert.Equal(1, timeline.CurrentTrack);

        _fired.Clear();
        timeline.Jump("c", isPlaying: false); // forward, not playing: the target track only up to the item
        Assert.Equal(["c:0"], _fired);

        _fired.Clear();
        timeline.Jump("a2", isPlaying: false); // backward, not playing: track 0 only up to a2
        Assert.Equal(["a:0.499", "a2:0"], _fired);
        Assert.Equal(499, timeline.PositionMilliseconds);

        _fired.Clear();
        // An unknown id is ignored: nothing fires, and both track and position keep their values.
        timeline.Jump("nowhere", isPlaying: true);
        Assert.Empty(_fired);
        Assert.Equal((0, 499), (timeline.CurrentTrack, timeline.PositionMilliseconds));
    }

    [Fact]
    public void JumpsAskedForInsideAJumpRunAfterItAndLoopsOfThemStop()
    {
        var timeline = new CommandTimeline();
        var order = new List<string>();
        timeline.AddEvent("start", 0f, _ => order.Add("start"));
        timeline.AddTrack();
        // The inner jump is put off until the current one has finished, so the callback runs to
        // its end and "x after" comes before "y".
        timeline.AddEvent("x", 1f, _ => { order.Add("x"); timeline.Jump("y", true); order.Add("x after"); });
        timeline.AddTrack();
        timeline.AddEvent("y", 2f, _ => order.Add("y"));
        timeline.AddTrack();
        timeline.AddEvent("ping", 3f, _ => timeline.Jump("pong", true));
        timeline.AddTrack();
        timeline.AddEvent("pong", 4f, _ => timeline.Jump("ping", true));

        timeline.Jump("x", true);
        Assert.Equal(["start", "x", "x after", "y"], order);
        Assert.Equal(2, timeline.CurrentTrack);

        timeline.Jump("ping", true); // the two keep asking for each other: the chain is cut, not endless
        // Where the chain is cut depends on its length, so either of the two tracks is accepted.
        Assert.Contains(timeline.CurrentTrack, new[] { 3, 4 });
        timeline.Jump("y", true);    // and jumping still works afterwards
        Assert.Equal(2, timeline.CurrentTrack);
    }

    [Fact]
    public void ConditionalEventsAskTheConditionWhenTheyFire()
    {
        var evaluator = new ExpressionEvaluator();
        var timeline = new CommandTimeline(evaluator.Compare);
        timeline.AddEvent("if", "seen == 1", 0.5f, Record("if"));
        // An empty condition counts as none, so this event fires whatever the evaluator holds.
        timeline.AddEvent("always", "", 0.5f, Record("always"));
        // Added last but due first, at 199 ms, because time comes before insertion order.
        timeline.AddEvent("set", 0.2f, _ => evaluator.Variables["seen"] = "1");

        timeline.Update(0f);
        evaluator.Variables["seen"] = "0";
        // The steps reach 99, 398 and, held at the track's end, 499 ms. The variable is still "0"
        // when play begins, so "if" can fire only when its condition is tested at 499 ms and not
        // earlier.
        timeline.Update(0.1f);
        timeline.Update(0.3f); // the set event at 199 ms runs first, so the condition holds at 499 ms
        timeline.Update(0.2f);
        Assert.Equal(["if", "always"], _fired.Select(f => f.Split(':')[0]));
    }

    [Fact]
    public void ClearAndResetReturnToAFreshTimeline()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("a", 0f, Record("a"));
        timeline.AddTrack();
        timeline.Speed = 3f;
        timeline.SetSpan(0f, 1f, loop: true);
        timeline.Update(0.1f);
        timeline.Reset();

        Assert.Single(timeline.Tracks);
        // Speed, loop, position and end go back to their defaults along with the tracks, so
        // nothing of the old span can limit items added later.
        Assert.Equal((0, 0, 1f, false), (timeline.End, timeline.PositionMilliseconds, timeline.Speed, timeline.Loop));
        Assert.False(timeline.HasEvent("a"));
        timeline.AddEvent("b", 0f, Record("b"));
        _fired.Clear();
        timeline.Update(0f); // the first step fires items at 0 again
        Assert.Equal(["b:0"], _fired);
        Assert.Equal(0f, timeline.Position);
        Assert.Equal(0f, timeline.Remaining);
    }

    [Fact]
    public void HugeStepsDoNotWrapThePosition()
    {
        var timeline = new CommandTimeline();
        timeline.AddEvent("a", 10f, Record("a"));
        timeline.Update(0f);
        // The scaled step is far beyond the range of int. A wrapped sum could turn negative; here
        // play has to stop at the track's end, 9999 ms.
        timeline.Speed = float.MaxValue;
        timeline.Update(1f);
        Assert.Equal(9999, timeline.PositionMilliseconds);
        Assert.Equal(["a:0"], _fired);
    }
}

/// <summary>
/// Here the callbacks misbehave, by throwing or by emptying the timeline from inside a step or
/// jump, and the timeline has to stay usable afterwards.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class CommandTimelineFailureTests
{
    [Fact]
    public void AThrowingCallbackDoesNotStopTheOthersOrTheStep()
    {
        var timeline = new CommandTimeline();
        var fired = new List<string>();
        timeline.AddEvent("a", 0f, _ => fired.Add("a"));
        timeline.AddEvent("bad", 0f, _ => throw new InvalidOperationException("broken command"));
        // Having an order, this lerp is called again after the pass, so it throws in both places
        // and neither may end the step.
        timeline.AddLerp("badLerp", 0f, 1f, _ => throw new InvalidOperationException("broken lerp"), order: 1);
        timeline.AddEvent("b", 0.2f, _ => fired.Add("b"));

        timeline.Update(0.3f);
        Assert.Equal(["a", "b"], fired);
        Assert.Equal(299, timeline.PositionMilliseconds);

        // The target is in the current track but play is off, so the track is replayed up to b,
        // and a fires again past the broken event.
        timeline.Jump("b", isPlaying: false);
        Assert.Equal(["a", "b", "a", "b"], fired);
    }

    [Fact]
    public void WithoutAConditionCheckConditionalEventsStaySilent()
    {
        // Built without a compare function, so the condition cannot be answered and counts as not
        // met.
        var timeline = new CommandTimeline();
        var fired = false;
        timeline.AddEvent("if", "x == 0", 0f, _ => fired = true);
        timeline.Update(0f);
        Assert.False(fired);
    }

    [Fact]
    public void AnEventThatEmptiesTheTimelineDuringAJumpLeavesItUsable()
    {
        // A condition reached by a jump that goes on to another state resets the timeline mid-replay.
        var timeline = new CommandTimeline();
        timeline.AddEvent("line", 0f, _ => { });
        timeline.AddTrack();
        // Removes the tracks while the jump to "after" is still going through them, so the replay
        // must not rely on indexes from before the callback.
        timeline.AddEvent("condition", 0.5f, _ => timeline.Reset());
        timeline.AddTrack();
        timeline.AddEvent("after", 1f, _ => Assert.Fail("replayed after the reset"));
        timeline.Jump(null, false);

        timeline.Jump("after", true);
        Assert.Equal(0, timeline.End);
        Assert.Equal(0f, timeline.Remaining);
        // Stepping the emptied timeline must not throw.
        timeline.Update(0.1f);
    }

    [Fact]
    public void ACallbackThatClearsTheTimelineDuringAJumpLeavesItEmptyAndSound()
    {
        // A jump to a later track runs the rest of the current one first; a callback there that clears the
        // timeline (a jump to another state resets it) must not have the old track's index written back.
        var timeline = new CommandTimeline { Speed = 1f };
        timeline.AddEvent("clears", 0.5f, _ => timeline.Clear());
        timeline.AddTrack();
        timeline.AddTrack();
        timeline.AddEvent("later", 2f, _ => { });
        // Stops at 99 ms, short of the clearing event at 499, so that event is left for the jump
        // to fire.
        timeline.Update(0.1f);
        timeline.Jump("later", true);
        // Clear leaves one empty track, so track 0 is the only valid index; the jump's target,
        // track 2, no longer exists.
        Assert.Single(timeline.Tracks);
        Assert.Equal(0, timeline.CurrentTrack);
        Assert.Equal(0, timeline.End);
        timeline.Update(0.1f);
    }
}
