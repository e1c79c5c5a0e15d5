namespace Novaro.Runtime.Frames;

/// <summary>A clock that moves only when told (tests, tools). Its wall clock starts at a fixed instant.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    /// <summary>The default start instant, so runs are repeatable.</summary>
    public static readonly DateTime DefaultStartUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly DateTime _startUtc;

    public ManualFrameClock() : this(DefaultStartUtc) { }

    public ManualFrameClock(DateTime startUtc) =>
        _startUtc = DateTime.SpecifyKind(startUtc.ToUniversalTime(), DateTimeKind.Utc);

    public double Seconds { get; private set; }

    public DateTime UtcNow => _startUtc.AddSeconds(Seconds);

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (not negative).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock step must be finite and not negative.");
        Seconds += seconds;
    }
}
