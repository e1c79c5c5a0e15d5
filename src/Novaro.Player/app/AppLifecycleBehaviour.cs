using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>The component of <see cref="AppLifecycleEvents"/>: forwards its hooks to the stored callbacks (a missing one is skipped).</summary>
public sealed class AppLifecycleBehaviour : Component
{
    internal AppLifecycleBehaviour(Action? onStart, Action? onFrame, Action<bool>? onEnabledChanged, Action<bool>? onPause)
    {
        this.onStart = onStart;
        this.onFrame = onFrame;
        this.onEnabledChanged = onEnabledChanged;
        this.onPause = onPause;
    }

    public Action? onStart { get; }

    public Action? onFrame { get; }

    public Action<bool>? onEnabledChanged { get; }

    public Action<bool>? onPause { get; }

    protected override void Start() => onStart?.Invoke();

    protected override void Update() => onFrame?.Invoke();

    protected override void OnEnable() => onEnabledChanged?.Invoke(true);

    protected override void OnDisable() => onEnabledChanged?.Invoke(false);

    protected override void OnApplicationPause(bool paused) => onPause?.Invoke(paused);
}
