using System.Collections;
using Novaro.Runtime.Frames;

namespace Novaro.Runtime.Routines;

/// <summary>
/// Runs resumable routines (iterator methods) stepped by a <see cref="FrameLoop"/>: waits end in the loop's
/// routine phase, end-of-frame waits in its end-of-frame phase, each pass in the order the routines started.
/// A routine's first step runs inside <see cref="Start"/>. A routine that throws is logged and ends.
/// See <see cref="WaitForSeconds"/> and the other wait types for what a routine may yield.
/// </summary>
public sealed class RoutineHost
{
    /// <summary>Slack on game-time waits: float and double steps that add up to the wait still end it.</summary>
    private const double TimeSlack = 1e-6;

    private readonly FrameLoop _loop;
    private readonly List<Routine?> _routines = [];
    private int _freed;
    private int _passes;

    internal RoutineHost(FrameLoop loop) => _loop = loop;

    /// <summary>The number of routines not yet done.</summary>
    public int Count => _routines.Count - _freed;

    /// <summary>Starts a routine and runs its first step at once; answers its handle (already done if it ended in that step).</summary>
    public Routine Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine, owner) { Slot = _routines.Count };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops every routine whose owner is <paramref name="owner"/>.</summary>
    public void StopAll(object owner) => StopWhere(r => ReferenceEquals(r.Owner, owner));

    /// <summary>Stops every routine.</summary>
    public void StopAll() => StopWhere(_ => true);

    private void StopWhere(Func<Routine, bool> match)
    {
        _passes++;
        try
        {
            // Routines started by finally blocks of stopped ones land past the end and keep running.
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
                if (_routines[i] is { } r && match(r))
                    Stop(r);
        }
        finally
        {
            _passes--;
        }
        Compact();
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone)
            return;
        r.WasStopped = true;
        Finish(r);
    }

    internal void RunWaits() => RunPass(endOfFrame: false);

    internal void RunEndOfFrame() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        var time = _loop.Time;
        int count = _routines.Count;
        _passes++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r is null || r.IsDone || (r.Kind == WaitKind.EndOfFrame) != endOfFrame || time.FrameCount < r.ResumeFrame)
                    continue;
                if (IsReady(r, time))
                    Advance(r);
            }
        }
        finally
        {
            _passes--;
        }
        Compact();
    }

    private bool IsReady(Routine r, FrameTime time)
    {
        switch (r.Kind)
        {
            case WaitKind.Seconds:
                return time.GameTime + TimeSlack >= r.ResumeGameTime;
            case WaitKind.Routine:
                return r.Awaited!.IsDone;
            case WaitKind.Condition:
                try
                {
                    return r.Condition!();
                }
                catch (Exception ex)
                {
                    Finish(r);
                    FrameLoop.ReportHookFailure(_loop, "a routine's wait condition", ex);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var time = _loop.Time;
        while (true)
        {
            var top = r.Stack.Peek();
            bool moved;
            r.Executing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.Executing = false;
                Finish(r);
                FrameLoop.ReportHookFailure(_loop, "a routine", ex);
                return;
            }
            r.Executing = false;

            if (r.IsDone)
            {
                // Stopped from inside its own step.
                DisposeAll(r);
                return;
            }
            if (!moved)
            {
                Dispose(r.Stack.Pop());
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue; // the outer routine goes on at once
            }

            r.Condition = null;
            r.Awaited = null;
            r.ResumeFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other when other.IsDone:
                    continue;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Awaited = other;
                    break;
                case WaitForSeconds s:
                    r.Kind = WaitKind.Seconds;
                    r.ResumeGameTime = time.GameTime + s.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    if (_loop.Phase is FramePhase.Input or FramePhase.Update or FramePhase.Routines)
                        r.ResumeFrame = time.FrameCount;
                    break;
                case WaitUntil w:
                    r.Kind = WaitKind.Condition;
                    r.Condition = w.Condition;
                    break;
                default:
                    r.Kind = WaitKind.NextFrame;
                    break;
            }
            return;
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
        if (r.Slot >= 0 && r.Slot < _routines.Count && ReferenceEquals(_routines[r.Slot], r))
        {
            _routines[r.Slot] = null;
            _freed++;
        }
        r.Slot = -1;
        if (!r.Executing)
            DisposeAll(r);
        if (_passes == 0)
            Compact();
    }

    private void DisposeAll(Routine r)
    {
        while (r.Stack.Count > 0)
            Dispose(r.Stack.Pop());
    }

    private void Dispose(IEnumerator e)
    {
        try
        {
            (e as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            FrameLoop.ReportHookFailure(_loop, "a routine's finally block", ex);
        }
    }

    private void Compact()
    {
        if (_freed == 0 || _passes > 0)
            return;
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r is null)
                continue;
            r.Slot = write;
            _routines[write++] = r;
        }
        _routines.RemoveRange(write, _routines.Count - write);
        _freed = 0;
    }
}
