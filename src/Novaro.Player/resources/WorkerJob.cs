using System.Collections;

namespace Novaro.Player.Resources;

/// <summary>
/// Work that would stall a frame (walking a folder tree, hashing whole files) runs on a pool thread, and
/// its answer comes back on the main thread in a later frame of <see cref="WebRunnerHost.Loop"/>.
/// Without a loop (tools) the work runs inside the call.
/// </summary>
public static class WorkerJob
{
    /// <summary>
    /// Set for a run that must give the same frames every time (counted frames, scripted input): work runs
    /// inside the call, and pictures and whole clips are decoded where they are asked for, so how long the
    /// work takes never decides which frame its answer lands in.
    /// </summary>
    public static bool InCallingFrame { get; set; }

    private static readonly object Gate = new();
    private static int _pending;

    /// <summary>Jobs whose pool work has not finished yet.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Blocks until a job's pool work finishes or the timeout passes; answers whether one finished (false at
    /// once when none is pending). For headless tools and tests that step frames faster than the work goes.
    /// </summary>
    public static bool WaitForAnswers(TimeSpan timeout)
    {
        lock (Gate)
            return Pending > 0 && Monitor.Wait(Gate, timeout);
    }

    private static Task<T> Start<T>(Func<T> work)
    {
        Interlocked.Increment(ref _pending);
        var task = Task.Run(work);
        task.ContinueWith(static _ =>
        {
            lock (Gate)
            {
                Interlocked.Decrement(ref _pending);
                Monitor.PulseAll(Gate);
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="onDone"/> on the
    /// main thread. <paramref name="work"/> must touch nothing the main thread uses; an exception it throws
    /// is thrown again on the main thread, as a routine's failure.
    /// </summary>
    public static void Run<T>(Func<T> work, Action<T> onDone)
    {
        var loop = WebRunnerHost.Loop;
        if (loop is null || InCallingFrame)
        {
            onDone(work());
            return;
        }

        var task = Start(work);
        loop.Routines.Start(Answer(task, onDone));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="onDone"/> in a later
    /// frame of <paramref name="loop"/> (the loop running the frame that asked). <paramref name="work"/> must
    /// touch nothing the main thread uses and should not throw: a fault is thrown again on the main thread.
    /// </summary>
    public static void Run<T>(Novaro.Runtime.Frames.FrameLoop loop, Func<T> work, Action<T> onDone)
    {
        if (InCallingFrame)
        {
            onDone(work());
            return;
        }

        var task = Start(work);
        loop.Routines.Start(Answer(task, onDone));
    }

    private static IEnumerator Answer<T>(Task<T> task, Action<T> onDone)
    {
        while (!task.IsCompleted)
            yield return null;
        onDone(task.GetAwaiter().GetResult());
    }
}
