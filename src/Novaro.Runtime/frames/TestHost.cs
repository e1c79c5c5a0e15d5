using Novaro.Runtime.Input;

namespace Novaro.Runtime.Frames;

/// <summary>
/// Runs a <see cref="FrameLoop"/> by hand with a <see cref="ManualFrameClock"/> and no window, for tests and
/// tools, with input set through <see cref="Input"/>. Each step advances the clock by <see cref="FrameStep"/> (or the given seconds) and runs one frame.
/// Exceptions from game code are thrown out of the step (<see cref="FrameLoop.RethrowExceptions"/>), and
/// the game-time cap is off, so a step of five seconds is five seconds of game time.
/// </summary>
public sealed class TestHost
{
    public TestHost()
    {
        Clock = new ManualFrameClock();
        Input = new ScriptedInputSource();
        Loop = new FrameLoop(Clock, Input) { RethrowExceptions = true, MaximumDeltaTime = double.PositiveInfinity };
    }

    public ManualFrameClock Clock { get; }

    /// <summary>The input the next frame sees.</summary>
    public ScriptedInputSource Input { get; }

    public FrameLoop Loop { get; }

    public FrameTime Time => Loop.Time;

    /// <summary>The clock step of one frame, in seconds; 1/30 unless set.</summary>
    public double FrameStep { get; set; } = FrameTime.TargetFrameSeconds;

    /// <summary>Advances the clock by <see cref="FrameStep"/> and runs one frame.</summary>
    public void StepFrame() => StepFrame(FrameStep);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void StepFrame(double seconds)
    {
        Clock.Advance(seconds);
        Loop.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameStep"/> each.</summary>
    public void StepFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
            StepFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (tested before each frame, so none run when it
    /// already holds), at most <paramref name="maxFrames"/>. Answers the frames run; throws
    /// <see cref="TimeoutException"/> naming <paramref name="description"/> when the cap is reached first.
    /// <paramref name="betweenFrames"/>, when given, runs after each frame that left the condition false:
    /// a short wait for work on other threads (a reply, a pool job) so the frames are not spent at once.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? description = null, Action? betweenFrames = null) =>
        StepUntil(StepFrame, condition, maxFrames, description, betweenFrames);

    /// <summary>
    /// The same loop over any <paramref name="step"/> (a component's own update, a client's poll), for
    /// code that runs its frames without a host.
    /// </summary>
    public static int StepUntil(Action step, Func<bool> condition, int maxFrames, string? description = null, Action? betweenFrames = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int frames = 0; ; frames++)
        {
            if (condition())
                return frames;
            if (frames == maxFrames)
                throw new TimeoutException($"Still waiting for {description ?? "the condition"} after {maxFrames} frames.");
            if (frames > 0)
                betweenFrames?.Invoke();
            step();
        }
    }
}
