using System.Collections.Concurrent;

namespace Novaro.Runtime.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The app log: info, warning and error lines go to the console and to every added sink.
/// Safe to call from any thread; sinks are called on the caller's thread.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = [];
    private static readonly ConcurrentDictionary<string, byte> Once = new(StringComparer.Ordinal);

    /// <summary>When false, lines go only to the sinks (tests turn the console off to keep output short).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs <paramref name="message"/> the first time it is seen and drops later repeats,
    /// so a story-data fault hit every frame shows once. Answers whether it was written.
    /// </summary>
    public static bool LogOnce(LogLevel level, string message)
    {
        if (!Once.TryAdd(message, 0))
            return false;
        Write(level, message);
        return true;
    }

    /// <summary>Logs an error once per distinct text.</summary>
    public static bool ErrorOnce(string message) => LogOnce(LogLevel.Error, message);

    /// <summary>Logs a warning once per distinct text.</summary>
    public static bool WarningOnce(string message) => LogOnce(LogLevel.Warning, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            var line = level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            };
            if (level == LogLevel.Error)
                Console.Error.WriteLine(line);
            else
                Console.Out.WriteLine(line);
        }

        foreach (var sink in Volatile.Read(ref _sinks))
            sink.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
            _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Forgets which texts were logged once (tests).</summary>
    internal static void ResetOnce()
    {
        Once.Clear();
        Faults.ResetSeen();
    }
}

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>A sink that keeps the lines it receives, for tests and diagnostics.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    /// <summary>Creates the sink and adds it to <see cref="Log"/>; dispose to remove it.</summary>
    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message) => _lines.Enqueue((level, message));

    public void Clear() => _lines.Clear();

    public void Dispose() => Log.RemoveSink(this);
}
