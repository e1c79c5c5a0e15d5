using System.Collections;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Routines;

namespace Novaro.Player.App;

/// <summary>
/// Runs routines for plain (non-scene) classes on one hidden object of the app's frame loop: the server
/// transport's retry waits, the delayed settings and analytics writes, timers. A routine's first step runs
/// at once inside <see cref="Run"/>; it may then yield null (the next frame), a
/// <see cref="WaitForSeconds"/> (game-clock seconds), a <see cref="WaitForEndOfFrame"/> or any other wait of
/// the runtime's routine host. Main thread only.
/// </summary>
public static class RoutineRunner
{
    private static FrameLoop? _loop;
    private static RoutineRunnerBehaviour? _host;

    /// <summary>
    /// The app's frame loop, where the host object lives and where <see cref="AppLifecycleEvents"/> puts its
    /// object. Set once at start-up; tests set their test host's loop (which drops the old host).
    /// </summary>
    public static FrameLoop? Loop
    {
        get => _loop;
        set
        {
            if (ReferenceEquals(_loop, value))
                return;
            _loop = value;
            _host = null;
        }
    }

    /// <summary>Creates the host object when there is none or it was destroyed.</summary>
    public static void Init()
    {
        if (_host is { IsDestroyed: false, IsLive: true } && ReferenceEquals(_host.Loop, _loop))
            return;
        var loop = _loop ?? throw new InvalidOperationException("RoutineRunner.Loop is not set: the app's frame loop must be set before routines run.");
        var host = new EngineObject(string.Empty, loop) { HideInHierarchy = true };
        _host = host.AddComponent<RoutineRunnerBehaviour>();
    }

    /// <summary>Starts <paramref name="routine"/> (its first step runs now) and answers its handle.</summary>
    public static Routine Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Init();
        return _host!.StartRoutine(routine);
    }

    /// <summary>Stops a routine; it takes no further step. A null or finished handle does nothing.</summary>
    public static void Stop(Routine? routine)
    {
        Init();
        routine?.Stop();
    }

    /// <summary>The host component (tests).</summary>
    internal static RoutineRunnerBehaviour? Host => _host;

    /// <summary>Forgets the loop and the host (tests).</summary>
    internal static void Reset()
    {
        _host?.Object?.Destroy();
        _host = null;
        _loop = null;
    }
}
