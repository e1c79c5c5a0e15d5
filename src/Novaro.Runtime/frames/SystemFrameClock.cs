using System.Diagnostics;

namespace Novaro.Runtime.Frames;

/// <summary>The real clock: a monotonic stopwatch and the system's wall clock.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
