using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>
/// Hands the runtime's per-object notifications to a plain class: start (once, before the first frame),
/// every frame, enabled or disabled, and the app paused (true) or resumed (false). On the desktop, losing
/// the window's focus or minimising it is the pause. Each callback may be null. Main thread only.
/// </summary>
public sealed class AppLifecycleEvents
{
    /// <summary>Creates the hidden object in <see cref="RoutineRunner.Loop"/> and stores the callbacks.</summary>
    public AppLifecycleEvents(Action? onStart, Action? onFrame, Action<bool>? onEnabledChanged, Action<bool>? onPause)
        : this(RoutineRunner.Loop ?? throw new InvalidOperationException("RoutineRunner.Loop is not set."), onStart, onFrame, onEnabledChanged, onPause)
    {
    }

    /// <summary>Creates the hidden object in <paramref name="loop"/> and stores the callbacks.</summary>
    public AppLifecycleEvents(FrameLoop loop, Action? onStart, Action? onFrame, Action<bool>? onEnabledChanged, Action<bool>? onPause)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Host = new EngineObject(string.Empty, loop) { HideInHierarchy = true };
        // Inactive while the callbacks go in, so the first enabled notification finds all four in place.
        Host.SetActive(false);
        Behaviour = Host.AddComponent(new AppLifecycleBehaviour(onStart, onFrame, onEnabledChanged, onPause));
        Host.SetActive(true);
    }

    /// <summary>The hidden object carrying the behaviour.</summary>
    public EngineObject Host { get; }

    public AppLifecycleBehaviour Behaviour { get; }
}
