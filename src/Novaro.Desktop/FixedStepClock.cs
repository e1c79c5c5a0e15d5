using Novaro.Runtime.Frames;

namespace Novaro.Desktop;

/// <summary>
/// A frame clock that moves by one fixed step each time it is ticked, whatever the real time between
/// frames, so the same run gives the same pictures. Its wall clock starts at the real time of its making
/// and moves with it.
/// </summary>
public sealed class FixedStepClock : IFrameClock
{
    private readonly DateTime _startUtc = DateTime.UtcNow;

    /// <param name="stepSeconds">The time one <see cref="Tick"/> adds, in seconds.</param>
    public FixedStepClock(double stepSeconds)
    {
        if (!(stepSeconds > 0) || double.IsInfinity(stepSeconds))
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), stepSeconds, "A step must be finite and above 0.");
        StepSeconds = stepSeconds;
    }

    public double StepSeconds { get; }

    public double Seconds { get; private set; }

    public DateTime UtcNow => _startUtc.AddSeconds(Seconds);

    /// <summary>Moves the clock one step on; call once before each frame.</summary>
    public void Tick() => Seconds += StepSeconds;
}
