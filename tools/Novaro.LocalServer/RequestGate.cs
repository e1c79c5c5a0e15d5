using Microsoft.AspNetCore.Http;

namespace Novaro.LocalServer;

/// <summary>
/// Holds requests until released, so a test can see how many a client has in flight at once and
/// decide when each is answered; counts what is in flight.
/// </summary>
public sealed class RequestGate
{
    private readonly object _lock = new();
    private readonly Queue<TaskCompletionSource> _held = new();
    private bool _holding;
    private int _inFlight;
    private int _maxInFlight;

    public int InFlight
    {
        get
        {
            lock (_lock)
                return _inFlight;
        }
    }

    public int MaxInFlight
    {
        get
        {
            lock (_lock)
                return _maxInFlight;
        }
    }

    public int HeldCount
    {
        get
        {
            lock (_lock)
                return _held.Count;
        }
    }

    /// <summary>From now on, requests wait before being answered until released.</summary>
    public void Hold()
    {
        lock (_lock)
            _holding = true;
    }

    /// <summary>Lets up to <paramref name="count"/> held requests go on, oldest first.</summary>
    public void Release(int count)
    {
        lock (_lock)
        {
            for (var i = 0; i < count && _held.Count > 0; i++)
                _held.Dequeue().TrySetResult();
        }
    }

    /// <summary>Stops holding and lets every held request go on.</summary>
    public void ReleaseAll()
    {
        lock (_lock)
        {
            _holding = false;
            while (_held.Count > 0)
                _held.Dequeue().TrySetResult();
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds or the timeout passes; answers whether it held.</summary>
    public bool WaitUntil(Func<RequestGate, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (true)
            {
                if (condition(this))
                    return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(_lock, left);
            }
        }
    }

    /// <summary>Counts the request in and, while holding, waits for its release.</summary>
    public async Task EnterAsync(CancellationToken cancel)
    {
        TaskCompletionSource? gate = null;
        lock (_lock)
        {
            _inFlight++;
            _maxInFlight = Math.Max(_maxInFlight, _inFlight);
            if (_holding)
            {
                gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _held.Enqueue(gate);
            }

            Monitor.PulseAll(_lock);
        }

        if (gate != null)
        {
            try
            {
                await gate.Task.WaitAsync(cancel).ConfigureAwait(false);
            }
            catch
            {
                Exit();
                throw;
            }
        }
    }

    /// <summary>
    /// Answers the request through <paramref name="answer"/> once the gate lets it in; a client that went
    /// away before or while it was answered is let go quietly.
    /// </summary>
    public async Task AnswerAsync(HttpContext context, Func<HttpContext, Task> answer)
    {
        try
        {
            await EnterAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            await answer(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            Exit();
        }
    }

    public void Exit()
    {
        lock (_lock)
        {
            _inFlight--;
            Monitor.PulseAll(_lock);
        }
    }
}
