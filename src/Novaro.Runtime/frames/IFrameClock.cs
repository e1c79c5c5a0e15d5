namespace Novaro.Runtime.Frames;

/// <summary>The time source of a frame loop.</summary>
public interface IFrameClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Seconds { get; }

    /// <summary>The current wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }
}
