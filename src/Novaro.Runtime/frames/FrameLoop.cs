using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Routines;

namespace Novaro.Runtime.Frames;

/// <summary>
/// Runs frames over a set of object trees. One call to <see cref="RunFrame"/> is one frame, in this order:
/// <list type="number">
/// <item>the clock is read: <see cref="FrameTime.DeltaTime"/>, game time and real time advance;</item>
/// <item>input: <see cref="Input"/> samples the frame's pointer, touches and keys, then <see cref="InputPhase"/> runs;</item>
/// <item>updates: each live component's Start (first frame only) and Update, in the order they became live,
///   then the <see cref="FrameUpdate"/> callbacks;</item>
/// <item>routines: those whose wait is over are resumed, in the order they were started;</item>
/// <item>end of frame: routines waiting for the end of the frame resume;</item>
/// <item>render: <see cref="RenderPhase"/> (draws only; it must not change state).</item>
/// </list>
/// So "the fourth frame after" a call means the fourth <see cref="RunFrame"/> after it. Components that become
/// live during the update phase get their Start and first Update in the next frame.
/// Everything runs on the thread that calls RunFrame.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameClock _clock;
    private readonly List<EngineObject> _roots = [];
    private readonly List<Component?> _live = [];
    private int _freedSlots;
    private int _iterating;
    private double _lastClockSeconds;
    private double _startClockSeconds;

    /// <summary>Creates a loop on a clock; without an input source nothing is ever pressed.</summary>
    public FrameLoop(IFrameClock clock, IInputSource? input = null)
    {
        _clock = clock;
        Input = new FrameInput(input ?? NullInputSource.Instance);
        Time = new FrameTime(clock);
        Routines = new RoutineHost(this);
        _startClockSeconds = _lastClockSeconds = clock.Seconds;
    }

    public FrameTime Time { get; }

    /// <summary>The input of the frame, sampled in the input phase.</summary>
    public FrameInput Input { get; }

    /// <summary>The loop's routine host (routines of components and of plain classes).</summary>
    public RoutineHost Routines { get; }

    public FramePhase Phase { get; private set; }

    /// <summary>The root objects of this loop's trees.</summary>
    public IReadOnlyList<EngineObject> Roots => _roots;

    /// <summary>
    /// The largest game-time step of one frame, in seconds; a longer stall (a dragged window, a debugger)
    /// counts as this much, so timed waits and motion do not jump. Real time is not capped.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>
    /// When true, an exception from a hook, callback or routine is logged and then thrown out of
    /// <see cref="RunFrame"/> (tests); when false it is logged and the frame goes on (the app).
    /// Faults contained through <see cref="Faults"/> during this loop's frames follow the same setting.
    /// </summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The loop running a frame on the calling thread, or null between frames and on other threads.</summary>
    public static FrameLoop? Current => Faults.Running;

    /// <summary>True between <see cref="SetApplicationPaused"/>(true) and (false).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Runs in the input phase, before any update.</summary>
    public event Action? InputPhase;

    /// <summary>Per-frame callbacks for plain classes; run in the update phase after the components.</summary>
    public event Action? FrameUpdate;

    /// <summary>Called with true when the app goes to the background and false when it returns, after the components' hooks.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Runs last in the frame; draws the state the earlier phases left.</summary>
    public event Action? RenderPhase;

    /// <summary>Runs one frame (see the type's summary for the order).</summary>
    public void RunFrame()
    {
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        var outer = Faults.EnterFrame(this);
        try
        {
            double now = _clock.Seconds;
            double step = Math.Clamp(now - _lastClockSeconds, 0.0, MaximumDeltaTime);
            _lastClockSeconds = now;
            Time.FrameCount++;
            Time.DeltaTime = (float)step;
            Time.GameTime += step;
            Time.RealTime = now - _startClockSeconds;

            Phase = FramePhase.Input;
            Input.Sample();
            Invoke(InputPhase, "the input phase");

            Phase = FramePhase.Update;
            Compact();
            int count = _live.Count;
            _iterating++;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var c = _live[i];
                    if (c is not null && c.IsLive)
                        c.RunFrameUpdate();
                }
            }
            finally
            {
                _iterating--;
            }
            Invoke(FrameUpdate, "a frame callback");
            Compact();

            Phase = FramePhase.Routines;
            Routines.RunWaits();

            Phase = FramePhase.EndOfFrame;
            Routines.RunEndOfFrame();

            Phase = FramePhase.Render;
            Invoke(RenderPhase, "the render phase");
        }
        finally
        {
            Phase = FramePhase.Idle;
            Faults.LeaveFrame(outer);
        }
    }

    /// <summary>Tells live components (OnApplicationPause) and the <see cref="ApplicationPause"/> callbacks; repeats are ignored.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused)
            return;
        IsApplicationPaused = paused;
        int count = _live.Count;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = _live[i];
                if (c is not null && c.IsLive)
                    c.RunPause(paused);
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
        if (ApplicationPause is { } handlers)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<bool>)h)(paused);
                }
                catch (Exception ex)
                {
                    ReportHookFailure(this, "an application-pause callback", ex);
                }
            }
        }
    }

    private void Invoke(Action? handlers, string what)
    {
        if (handlers is null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception ex)
            {
                ReportHookFailure(this, what, ex);
            }
        }
    }

    /// <summary>
    /// Reports a failure of game code through <see cref="Faults"/>; rethrows when the loop says so or there
    /// is no loop to go on with.
    /// </summary>
    internal static void ReportHookFailure(FrameLoop? loop, string where, Exception ex) =>
        Faults.Report(ex, where, loop is null || loop.RethrowExceptions);

    internal void AddRoot(EngineObject root) => _roots.Add(root);

    internal void RemoveRoot(EngineObject root) => _roots.Remove(root);

    internal void Register(Component component)
    {
        component.UpdateSlot = _live.Count;
        _live.Add(component);
    }

    internal void Unregister(Component component)
    {
        int slot = component.UpdateSlot;
        if (slot < 0 || slot >= _live.Count || !ReferenceEquals(_live[slot], component))
            return;
        _live[slot] = null;
        component.UpdateSlot = -1;
        _freedSlots++;
    }

    // Removal leaves a hole so the update pass can index safely; holes close outside it.
    private void Compact()
    {
        if (_freedSlots == 0 || _iterating > 0)
            return;
        int write = 0;
        for (int read = 0; read < _live.Count; read++)
        {
            var c = _live[read];
            if (c is null)
                continue;
            c.UpdateSlot = write;
            _live[write++] = c;
        }
        _live.RemoveRange(write, _live.Count - write);
        _freedSlots = 0;
    }
}
