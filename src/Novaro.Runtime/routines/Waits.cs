namespace Novaro.Runtime.Routines;

// The things a routine may yield. Yielding null (or any value not listed here) waits for the next frame;
// yielding an IEnumerator runs it as a nested routine at once, and the outer one goes on when it ends;
// yielding a Routine waits until that routine is done (checked in each routine phase from the next frame,
// so a routine that finished earlier in the same pass releases it in that pass).

/// <summary>Resumes in the routine phase of the next frame (the same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>
/// Resumes in the routine phase of the first later frame in which at least <see cref="Seconds"/> of game time
/// have passed since the yield (to within a microsecond, so that steps adding up to the wait resume on time).
/// </summary>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>Game-time seconds; negative or NaN counts as zero, which waits one frame.</summary>
    public double Seconds { get; } = double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
}

/// <summary>
/// Resumes in the end-of-frame phase of the current frame, after every update and routine; yielded between
/// frames or during the end-of-frame phase, it resumes at the end of the next frame.
/// </summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the routine phase of the first later frame in which the condition is true; it is tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
