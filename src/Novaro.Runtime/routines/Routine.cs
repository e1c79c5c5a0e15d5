using System.Collections;

namespace Novaro.Runtime.Routines;

/// <summary>A running routine started on a <see cref="RoutineHost"/>; a handle to stop it or to see whether it is done.</summary>
public sealed class Routine
{
    private readonly RoutineHost _host;

    internal Routine(RoutineHost host, IEnumerator body, object? owner)
    {
        _host = host;
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component or object it belongs to (for <see cref="RoutineHost.StopAll(object)"/>), or null.</summary>
    public object? Owner { get; }

    /// <summary>True once it ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when <see cref="Stop"/> ended it (directly or through its owner).</summary>
    public bool WasStopped { get; internal set; }

    public bool IsRunning => !IsDone;

    /// <summary>Stops it: it never resumes, and its pending finally blocks run. Safe to call twice or from inside the routine.</summary>
    public void Stop() => _host.Stop(this);

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeGameTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool Executing;
    internal int Slot = -1;
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Condition,
    Routine,
}
