using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Engine;

/// <summary>
/// The story player. One current instance is reached through the static operations; the static,
/// ordered module list is visited by every loop here. Everything runs on the main thread, and
/// re-entry from timeline callbacks (jumps, loads, statements) is expected.
/// </summary>
public sealed partial class Engine : Component
{
    private static Engine? _current;
    private static readonly List<IEngineModule> ModuleList = [];

    private PreparedStep? _pendingStep;
    private ResourceCache? _resources;
    private WeakReference<ResProvider>? _providerRef;
    private CommandTimeline _playing;
    private CommandTimeline? _loaded;
    private Chapter? _chapter;
    private bool _running;
    private readonly HashSet<Command> _executedCommands = new(ReferenceEqualityComparer.Instance);
    private readonly ExpressionEvaluator _evaluator = new();
    private Dictionary<string, string> _lastVariables = new(StringComparer.Ordinal);
    private bool _variablesDirty;
    private int _zeroFrames;

    /// <summary>
    /// Creates an engine; it becomes <see cref="Current"/> when there is none (or the current one
    /// was destroyed).
    /// </summary>
    public Engine()
    {
        _playing = NewTimeline();
        _loaded = NewTimeline();
        if (Current == null)
            _current = this;
    }

    /// <summary>Runs the frame step with the frame's time step and pointer.</summary>
    protected override void Update()
    {
        var input = Loop?.Input;
        StepFrame(Time.DeltaTime, input == null ? PointerFrame.None : ReadPointer(input));
    }

    private static PointerFrame ReadPointer(FrameInput input)
    {
        var position = input.PointerPosition;
        var overInterface = input.IsPointerOverInterface();
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began && input.IsOverInterface(touch.Position))
                overInterface = true;
        }

        return new PointerFrame(input.PointerPressed, position.X, position.Y, input.ScreenWidth, input.ScreenHeight, overInterface);
    }

    private static CommandTimeline NewTimeline() => new(EvaluateCondition);

    /// <summary>The first engine constructed, until it is destroyed.</summary>
    public static Engine? Current => _current is { IsDestroyed: false } ? _current : null;

    /// <summary>The registered modules in the order every loop visits them.</summary>
    public static IReadOnlyList<IEngineModule> Modules => ModuleList;

    /// <summary>While true, registration changes are ignored.</summary>
    public static bool ModulesLocked { get; private set; }

    /// <summary>The timeline in play.</summary>
    public CommandTimeline Playing => _playing;

    /// <summary>The chapter set by <see cref="SetChapter"/>.</summary>
    public Chapter? CurrentChapter => _chapter;

    /// <summary>The cache of the state in play.</summary>
    public ResourceCache? Resources => _resources;

    public ExpressionEvaluator Evaluator => _evaluator;

    /// <summary>A destroyed engine gives up its place as current.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    /// <summary>Forgets the current engine and every module (tests).</summary>
    internal static void ResetStatics()
    {
        _current = null;
        ModuleList.Clear();
        ModulesLocked = false;
    }

    // ---- registration ----

    /// <summary>
    /// Adds a module. A module of exactly type <typeparamref name="T"/> already present stays
    /// unless <paramref name="replace"/>; a negative order puts the module at the front.
    /// </summary>
    public static void RegisterModule<T>(T module, bool replace, int order)
        where T : IEngineModule
    {
        if (ModulesLocked)
            return;
        var existing = ModuleList.FindIndex(m => m.GetType() == typeof(T));
        if (existing >= 0)
        {
            if (!replace)
                return;
            ModuleList.RemoveAt(existing);
        }

        if (order < 0)
            ModuleList.Insert(0, module);
        else
            ModuleList.Add(module);
    }

    /// <summary>Removes the module unless the list is locked.</summary>
    public static void UnregisterModule<T>(T module)
        where T : IEngineModule
    {
        if (ModulesLocked)
            return;
        var index = ModuleList.FindIndex(m => Equals(m, module));
        if (index >= 0)
            ModuleList.RemoveAt(index);
    }

    /// <summary>Registers a module of two callbacks for command type <typeparamref name="T"/>, replacing an earlier one.</summary>
    public static void RegisterExtraCommand<T>(Action<T>? preload, Action<T>? apply)
        where T : Command
    {
        var index = ModuleList.FindIndex(m => m.GetType() == typeof(ExtraCommandModule<T>));
        if (index >= 0)
            ModuleList.RemoveAt(index);
        RegisterModule(new ExtraCommandModule<T>(preload, apply), false, 0);
    }

    /// <summary>
    /// Enables or disables the engine and shows or hides every module. The list is locked while
    /// the modules hide, so modules switching their components off stay registered in order.
    /// </summary>
    public static void SetEnabled(bool enabled)
    {
        var engine = Current;
        if (engine != null)
            engine.Enabled = enabled;
        if (!enabled)
            ModulesLocked = true;
        foreach (var module in ModuleList.ToArray())
            module.SetVisible(enabled);
        if (enabled)
            ModulesLocked = false;
    }

    /// <summary>The truth of a condition on the current engine's variables; false without an engine.</summary>
    public static bool EvaluateCondition(string? condition) =>
        Current?._evaluator.Compare(condition) ?? false;

    // ---- preparing a batch ----

    private void PrepareCommands(Command[]? commands, string? nextStateId, PreparedStep step)
    {
        _pendingStep = step;
        var batch = CommandListNormalizer.NormalizeCommands(commands, nextStateId) ?? [];
        var cache = new ResourceCache();
        step.Resources = cache;
        var timeline = NewTimeline();
        var moduleSnapshot = ModuleList.ToArray();

        foreach (var module in moduleSnapshot)
        {
            try
            {
                module.Preload(batch, cache);
            }
            catch (Exception e)
            {
                ReportModuleFailure(module, "Preload", e);
            }
        }

        ResourceCache? previous = null;
        var provider = ResProvider.Provider;
        if (_providerRef != null && _providerRef.TryGetTarget(out var filledBy) && provider != null
            && ReferenceEquals(filledBy, provider) && _resources != null)
        {
            cache.TakeOver(_resources, true);
            previous = _resources;
        }
        else
        {
            _providerRef = provider == null ? null : new WeakReference<ResProvider>(provider);
            _resources?.Unload();
            _resources = null;
        }

        cache.Load(() => Complete(step, batch, cache, timeline, moduleSnapshot, previous));
    }

    private void Complete(PreparedStep step, Command[] batch, ResourceCache cache, CommandTimeline timeline,
        IEngineModule[] moduleSnapshot, ResourceCache? previous)
    {
        if (step.OnTimeline != null)
        {
            timeline.AddEvent(null, 0f, _ =>
            {
                foreach (var module in ModuleList.ToArray())
                {
                    try
                    {
                        module.ResetModule(timeline, batch, cache);
                    }
                    catch (Exception e)
                    {
                        ReportModuleFailure(module, "ResetModule", e);
                    }
                }
            });

            foreach (var command in batch)
            {
                var handled = false;
                foreach (var module in moduleSnapshot)
                {
                    try
                    {
                        handled |= module.Apply(timeline, command, cache);
                    }
                    catch (Exception e)
                    {
                        ReportModuleFailure(module, "Apply", e);
                    }
                }

                // Keep unhandled commands reachable as jump targets.
                if (!handled && !string.IsNullOrEmpty(command.id))
                    timeline.AddEvent(command.id, command.startTime, static _ => { });
            }

            step.OnTimeline(timeline);
            _resources = cache;
        }
        else
        {
            cache.Unload();
        }

        if (ReferenceEquals(_pendingStep, step))
            _pendingStep = null;
        if (previous != null && !ReferenceEquals(previous, _resources))
        {
            previous.Unload();
        }
        else if (previous != null && step.OnTimeline == null)
        {
            // A cancelled step must not leave the engine holding a cache it just unloaded.
            previous.Unload();
            _resources = null;
        }
        if (step.UpdateBeforeReady && ReferenceEquals(timeline, _playing))
            timeline.Update(0f);
        step.OnReady?.Invoke();
        if (!step.UpdateBeforeReady && ReferenceEquals(timeline, _playing))
            timeline.Update(0f);
    }

    private void ReportModuleFailure(IEngineModule module, string operation, Exception e) =>
        Faults.Contain(e, $"{module.GetType().Name}.{operation}", Loop);

    // ---- the frame step ----

    /// <summary>
    /// One frame: advance the timeline in play (by 0 for two frames after a timeline is
    /// installed), tell observers about changed variables, hand a tap to the input modules, and
    /// let every module update. A module's failure is contained (<see cref="Faults"/>) and the others still update.
    /// </summary>
    public void StepFrame(float dt, in PointerFrame pointer)
    {
        // Counting stops at 0, so a very long session can't wrap round into zero-time frames.
        if (_zeroFrames > 0)
        {
            _zeroFrames--;
            dt = 0f;
        }

        if (_running)
        {
            var t = _playing;
            t.Update(dt);
            if (!ReferenceEquals(_playing, t))
                _playing.Update(0f);
        }

        if (_variablesDirty)
        {
            _variablesDirty = false;
            var variables = _evaluator.Variables;
            if (!CompareDict(variables, _lastVariables))
            {
                _lastVariables = new Dictionary<string, string>(variables, StringComparer.Ordinal);
                foreach (var module in ModuleList.ToArray())
                {
                    if (module is IVariablesObserver observer)
                        observer.OnVariablesChanged(variables);
                }
            }
        }

        ProcessInput(pointer);

        foreach (var module in ModuleList.ToArray())
        {
            try
            {
                module.UpdateModule(_playing, dt);
            }
            catch (Exception e)
            {
                ReportModuleFailure(module, "UpdateModule", e);
            }
        }
    }

    private static bool CompareDict(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a.Count != b.Count)
            return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || !string.Equals(value, other, StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    /// <summary>Offers this frame's tap, if any, to the input modules; true when one took it.</summary>
    internal static bool ProcessInput(in PointerFrame pointer)
    {
        if (!pointer.PressedThisFrame || !pointer.WithinScreen || pointer.OverUserInterface)
            return false;
        var snapshot = ModuleList.ToArray();
        foreach (var module in snapshot)
        {
            if (module is IInputModule input && input.BlocksInput())
                return false;
        }

        foreach (var module in snapshot)
        {
            if (module is IInputModule input
                && input.OnInput((int)pointer.X, (int)pointer.Y, pointer.ScreenWidth, pointer.ScreenHeight))
                return true;
        }

        return false;
    }
}
