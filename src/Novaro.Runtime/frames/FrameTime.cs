namespace Novaro.Runtime.Frames;

/// <summary>
/// The time of the frame in progress (or of the last frame, between frames). Game code reads time here,
/// never from the system clock, so that tests can drive it.
/// </summary>
public sealed class FrameTime
{
    private readonly IFrameClock _clock;

    internal FrameTime(IFrameClock clock) => _clock = clock;

    /// <summary>The loop's target rate, frames a second.</summary>
    public const int TargetFrameRate = 30;

    /// <summary>The nominal frame step, 1/30 second.</summary>
    public const double TargetFrameSeconds = 1.0 / TargetFrameRate;

    /// <summary>Seconds of game time since the previous frame (capped by <see cref="FrameLoop.MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the loop started: the sum of every frame's step.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Seconds of real (clock) time since the loop started, read at the start of the frame.</summary>
    public double RealTime { get; internal set; }

    /// <summary>The number of the frame in progress; the first frame is 1, and 0 before it.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The wall clock now, in UTC.</summary>
    public DateTime UtcNow => _clock.UtcNow;

    /// <summary>The wall clock now, in the machine's local time zone.</summary>
    public DateTime Now => _clock.UtcNow.ToLocalTime();
}
