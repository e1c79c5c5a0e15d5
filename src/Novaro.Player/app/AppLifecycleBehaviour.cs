/*
 * Lets a class that is not a component follow the runtime's hooks through four delegates, fixed at
 * construction; enabling and disabling share one, told apart by its argument.
 */
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>The component of <see cref="AppLifecycleEvents"/>: forwards its hooks to the stored callbacks (a missing one is skipped).</summary>
public sealed class AppLifecycleBehaviour : Component
{
    /// <summary>
    /// The delegates have no setters, so they must be complete here: OnEnable reads its own as soon
    /// as the runtime calls it.
    /// </summary>
    internal AppLifecycleBehaviour(Action? onStart, Action? onFrame, Action<bool>? onEnabledChanged, Action<bool>? onPause)
    {
        this.OnStart = onStart;
        this.OnFrame = onFrame;
        this.OnEnabledChanged = onEnabledChanged;
        this.OnPause = onPause;
    }

    public Action? OnStart { get; }

    public Action? OnFrame { get; }

    public Action<bool>? OnEnabledChanged { get; }

    public Action<bool>? OnPause { get; }

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnFrame?.Invoke();

    protected override void OnEnable() => OnEnabledChanged?.Invoke(true);

    protected override void OnDisable() => OnEnabledChanged?.Invoke(false);

    protected override void OnApplicationPause(bool paused) => OnPause?.Invoke(paused);
}
