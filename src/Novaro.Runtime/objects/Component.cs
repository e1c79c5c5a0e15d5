using System.Collections;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Routines;

namespace Novaro.Runtime.Objects;

/// <summary>
/// Behaviour attached to one <see cref="EngineObject"/>. The runtime calls the hooks in this order:
/// <see cref="OnEnable"/> when the component becomes live (enabled, and its object active in the
/// hierarchy), <see cref="Start"/> once before its first <see cref="Update"/>, <see cref="Update"/> once a
/// frame while live, <see cref="OnDisable"/> when it stops being live, and <see cref="OnDestroy"/> once when
/// it is removed or its object is destroyed. Start and Update run only for objects in a
/// <see cref="FrameLoop"/>; the enable hooks run for detached objects too.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private FrameLoop? _registeredIn;

    /// <summary>The object this component is attached to; null once removed or before it is added.</summary>
    public EngineObject? Object { get; private set; }

    /// <summary>The object this component is attached to; throws when it is not attached.</summary>
    public EngineObject Owner => Object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The frame loop of the object's tree, or null for a detached tree.</summary>
    public FrameLoop? Loop => Object?.Loop;

    /// <summary>The frame's time; throws when the object is not in a frame loop.</summary>
    public FrameTime Time => (Loop ?? throw new InvalidOperationException($"\"{Object?.Name}\" is not in a frame loop.")).Time;

    /// <summary>Whether the component wants its hooks called. A disabled component keeps its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Object?.RefreshComponent(this);
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy and not destroyed.</summary>
    public bool IsLive { get; private set; }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>True once removed or destroyed with its object.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Index in the frame loop's update list while registered there; -1 otherwise.</summary>
    internal int UpdateSlot { get; set; } = -1;

    /// <summary>Called when the component becomes live.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called when the component stops being live (disabled, object deactivated or destroyed).</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once, in the update phase of the first frame in which the component is live, before its first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Called once a frame in the update phase while live; <see cref="FrameTime.DeltaTime"/> is the step.</summary>
    protected virtual void Update() { }

    /// <summary>Called with true when the app goes to the background and false when it comes back (live components only).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called once when the component is removed or its object destroyed, after <see cref="OnDisable"/>.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts a routine owned by this component on the frame loop's routine host; its first step runs at once.
    /// The routine stops when the object is deactivated, destroyed or leaves the loop, or the component is
    /// removed; disabling the component alone does not stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var obj = Owner;
        var loop = obj.Loop ?? throw new InvalidOperationException($"\"{obj.Name}\" is not in a frame loop.");
        if (!obj.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on the inactive object \"{obj.Name}\".");
        _routineLoop = loop;
        return loop.Routines.Start(routine, this);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => _routineLoop?.Routines.StopAll(this);

    /// <summary>Removes this component from its object (the same as <see cref="EngineObject.RemoveComponent"/>).</summary>
    public void Destroy() => Object?.RemoveComponent(this);

    private FrameLoop? _routineLoop;
    private bool _pauseArgument;

    internal void Attach(EngineObject obj)
    {
        if (Object is not null || IsDestroyed)
            throw new InvalidOperationException($"{GetType().Name} is already attached or was destroyed.");
        Object = obj;
    }

    /// <summary>Brings the live state, frame-loop registration and routines in line with the object and the flag.</summary>
    internal void Refresh()
    {
        var obj = Object;
        bool objectAlive = obj is not null && !IsDestroyed && !obj.IsDestroyed && obj.ActiveInHierarchy;
        if (_routineLoop is not null && (!objectAlive || !ReferenceEquals(obj!.Loop, _routineLoop)))
        {
            var stopped = _routineLoop;
            _routineLoop = null;
            stopped.Routines.StopAll(this);
        }

        bool live = objectAlive && _enabled;
        if (live != IsLive)
        {
            IsLive = live;
            if (!live)
                SetRegistration(null);
            // A hook may change the state again; the nested Refresh then settles it.
            CallHook(live ? Hook.Enable : Hook.Disable);
        }
        SetRegistration(IsLive ? Object?.Loop : null);
    }

    private void SetRegistration(FrameLoop? loop)
    {
        if (ReferenceEquals(loop, _registeredIn))
            return;
        _registeredIn?.Unregister(this);
        _registeredIn = loop;
        loop?.Register(this);
    }

    /// <summary>Runs the disable and destroy hooks and detaches; safe to call twice.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Refresh();
        CallHook(Hook.Destroy);
        Object = null;
    }

    internal void RunFrameUpdate()
    {
        if (!Started)
        {
            Started = true;
            CallHook(Hook.Start);
            // Start may have disabled or destroyed the component.
            if (!IsLive)
                return;
        }
        CallHook(Hook.Update);
    }

    internal void RunPause(bool paused)
    {
        _pauseArgument = paused;
        CallHook(Hook.Pause);
    }

    private enum Hook { Enable, Disable, Start, Update, Pause, Destroy }

    private void CallHook(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Enable: OnEnable(); break;
                case Hook.Disable: OnDisable(); break;
                case Hook.Start: Start(); break;
                case Hook.Update: Update(); break;
                case Hook.Pause: OnApplicationPause(_pauseArgument); break;
                case Hook.Destroy: OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            FrameLoop.ReportHookFailure(Object?.Loop, $"{GetType().Name}.{hook} on \"{Object?.Name}\"", ex);
        }
    }
}
