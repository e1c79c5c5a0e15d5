using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Novaro.Runtime.Window;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// A thread that owns a hidden window (its stage is the screen target) and runs posted GL work in order, for tests, tools and
/// off-screen rendering. Callers block until their work has run; an exception inside the work is
/// rethrown on the caller's thread. One per process (<see cref="Shared"/>), because raylib has one
/// window.
/// </summary>
public sealed class RenderThread
{
    private static readonly Lazy<RenderThread> SharedInstance = new(() => new RenderThread(640, 360));

    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private Exception? _startFailure;

    private RenderThread(int width, int height)
    {
        using var started = new ManualResetEventSlim();
        _thread = new Thread(() => Loop(width, height, started)) { IsBackground = true, Name = "Novaro render thread" };
        _thread.Start();
        started.Wait();
        if (_startFailure != null)
            ExceptionDispatchInfo.Capture(_startFailure).Throw();
    }

    /// <summary>The process's render thread, started on first use with a hidden window and a 640 × 360 stage.</summary>
    public static RenderThread Shared => SharedInstance.Value;

    /// <summary>True when the calling code runs on this thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs <paramref name="work"/> on the render thread and waits for it.</summary>
    public void Run(Action work) => Run<object?>(() =>
    {
        work();
        return null;
    });

    /// <summary>Runs <paramref name="work"/> on the render thread and answers its result.</summary>
    public T Run<T>(Func<T> work)
    {
        if (IsCurrent)
            return work();
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _queue.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure != null)
            ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    private void Loop(int width, int height, ManualResetEventSlim started)
    {
        try
        {
            DesktopWindow.Open(new WindowOptions
            {
                Title = "Novaro render thread",
                StageWidth = width,
                StageHeight = height,
                Hidden = true,
                Resizable = false,
                VSync = false,
                TargetFps = 0,
            });
        }
        catch (Exception e)
        {
            _startFailure = e;
            started.Set();
            return;
        }

        started.Set();
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            GraphicsContext.RunPosted();
            work();
        }
    }
}
