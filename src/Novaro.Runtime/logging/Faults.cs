using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Novaro.Runtime.Frames;

namespace Novaro.Runtime.Logging;

/// <summary>
/// The one reporter for programming faults that play survives: a module hook, a timeline callback or a
/// node that throws. <see cref="Contain"/> logs the exception (type, message, first stack frames) once
/// per place and exception type, then throws it again when the frame loop in charge has
/// <see cref="FrameLoop.RethrowExceptions"/> set, so a fault fails its test instead of becoming a log line.
/// Content errors (bad story data, a missing file) are not faults: they are logged where found and never go here.
/// </summary>
public static class Faults
{
    /// <summary>How many stack frames a fault's log line keeps.</summary>
    public const int StackFrames = 8;

    private static readonly ConcurrentDictionary<string, byte> Seen = new(StringComparer.Ordinal);

    // The loop running a frame on this thread. Code called between frames names its loop itself.
    [ThreadStatic] private static FrameLoop? _running;

    /// <summary>
    /// Reports <paramref name="exception"/> caught at <paramref name="where"/> (for example "Content.Apply")
    /// and lets the caller go on, or rethrows it with its original stack when the loop running a frame
    /// on this thread rethrows. Outside any frame the fault is contained.
    /// </summary>
    public static void Contain(Exception exception, string where) => Contain(exception, where, null);

    /// <summary>
    /// As <see cref="Contain(Exception, string)"/>, for code that knows the loop it works for and may run
    /// between its frames (a component's method called directly): that loop decides when no frame runs.
    /// </summary>
    public static void Contain(Exception exception, string where, FrameLoop? loop)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var decides = _running ?? loop;
        Report(exception, where, decides?.RethrowExceptions ?? false);
    }

    /// <summary>The log text of a fault: place, type, message and the first stack frames.</summary>
    public static string Describe(Exception exception, string where)
    {
        var text = $"{where} failed: {exception.GetType().FullName}: {exception.Message}";
        var stack = exception.StackTrace;
        if (string.IsNullOrEmpty(stack))
            return text;
        var frames = stack.Split('\n', StackFrames + 1);
        var kept = string.Join('\n', frames.Take(StackFrames).Select(f => f.TrimEnd('\r')));
        return frames.Length > StackFrames ? text + "\n" + kept + "\n   ..." : text + "\n" + kept;
    }

    internal static void Report(Exception exception, string where, bool rethrow)
    {
        if (Seen.TryAdd(where + "\n" + exception.GetType().FullName, 0))
            Log.Error(Describe(exception, where));
        if (rethrow)
            ExceptionDispatchInfo.Throw(exception);
    }

    internal static FrameLoop? EnterFrame(FrameLoop loop)
    {
        var outer = _running;
        _running = loop;
        return outer;
    }

    internal static void LeaveFrame(FrameLoop? outer) => _running = outer;

    /// <summary>The loop running a frame on this thread, or null between frames.</summary>
    internal static FrameLoop? Running => _running;

    /// <summary>Forgets which faults were logged (tests).</summary>
    internal static void ResetSeen() => Seen.Clear();
}
