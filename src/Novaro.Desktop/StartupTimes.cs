using System.Diagnostics;
using System.Globalization;

namespace Novaro.Desktop;

/// <summary>
/// Where the time from the process's start to its first presented frame went: the runtime's own start
/// (up to the entry point), then each step the player marks. Logged once, after the first frame.
/// </summary>
public sealed class StartupTimes
{
    private readonly List<(string Phase, double Milliseconds)> _phases = [];
    private readonly List<(string Phase, double Milliseconds)> _beside = [];
    private readonly Lock _lock = new();
    private readonly long _mainTimestamp = Stopwatch.GetTimestamp();
    private long _lastTimestamp;

    /// <summary>Starts the count; make it first thing in the entry point.</summary>
    public StartupTimes()
    {
        _lastTimestamp = _mainTimestamp;
        try
        {
            // The process's start as the system has it (to the scheduler's tick): what came before the entry
            // point. Started through ./run.sh, which hands its process over, this includes the script's own time.
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _phases.Add(("runtime", Math.Max(0, sinceStart.TotalMilliseconds)));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _phases.Add(("runtime", double.NaN));
        }
    }

    /// <summary>Ends a phase of the path to the first frame: the time since the previous mark.</summary>
    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            _phases.Add((phase, Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalMilliseconds));
            _lastTimestamp = now;
        }
    }

    /// <summary>Records work that ran beside the path (on another thread), with its own length.</summary>
    public void Beside(string phase, TimeSpan length)
    {
        lock (_lock)
            _beside.Add((phase, length.TotalMilliseconds));
    }

    /// <summary>
    /// "Started in T ms: runtime A, story read B, ... (beside: server C)": T is the sum of the phases on
    /// the path, from the process's start to the last mark.
    /// </summary>
    public string Summary()
    {
        lock (_lock)
        {
            static string Ms(double v) => double.IsNaN(v) ? "?" : Math.Round(v).ToString(CultureInfo.InvariantCulture);
            double total = _phases.Sum(p => double.IsNaN(p.Milliseconds) ? 0 : p.Milliseconds);
            var path = string.Join(", ", _phases.Select(p => $"{p.Phase} {Ms(p.Milliseconds)}"));
            var beside = _beside.Count == 0 ? "" : " (beside: " + string.Join(", ", _beside.Select(p => $"{p.Phase} {Ms(p.Milliseconds)}")) + ")";
            return $"Started in {Ms(total)} ms: {path}{beside}.";
        }
    }
}
