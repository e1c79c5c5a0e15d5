/*
 * Runs the real engine on a test host with a minimal line module in place of a full view, and
 * supplies short builders for chapters. EngineHarness.Start loads a chapter and steps to its first
 * frames; Tap only sets a flag, which LineModule consumes in its next update by jumping to the
 * target of the current wait. Tests read the results from Shown, Steps and Resets, which keep
 * growing across chapters and resets unless a test clears them. The harness must be disposed,
 * because the engine is static and would outlive the test.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.Engine;

/// <summary>
/// The real engine on the runtime's test host, with the flow module and a small line module that
/// shows <see cref="Text"/> lines and waits on <see cref="WaitInput"/> until <see cref="Tap"/>.
/// </summary>
internal sealed class EngineHarness : IDisposable
{
    /// <summary>
    /// Statics are reset before anything is built, and the engine component comes first because
    /// modules register with it as soon as they are added.
    /// </summary>
    public EngineHarness()
    {
        Novaro.Player.Engine.Engine.ResetStatics();
        ResProvider.ResetForTests();
        Host = new TestHost();
        Root = new EngineObject("story", Host.Loop);
        Engine = Root.AddComponent<Novaro.Player.Engine.Engine>();
        General = new EngineObject("general", Root).AddComponent<General>();
        Lines = new EngineObject("lines", Root).AddComponent<LineModule>();
    }

    public TestHost Host { get; }

    public EngineObject Root { get; }

    public Novaro.Player.Engine.Engine Engine { get; }

    public General General { get; }

    public LineModule Lines { get; }

    /// <summary>Sets and loads the chapter, then steps until it is installed.</summary>
    public void Start(Chapter chapter, string? id = null)
    {
        var ready = false;
        Novaro.Player.Engine.Engine.SetChapter(chapter, null);
        Novaro.Player.Engine.Engine.Load(id, () => ready = true);
        Host.StepUntil(() => ready && !Novaro.Player.Engine.Engine.IsPreparing(), 10, "the chapter to load");
        Host.StepFrames(3);
    }

    /// <summary>Taps once and lets a few frames run.</summary>
    public void Tap(int frames = 4)
    {
        Lines.PendingTap = true;
        Host.StepFrames(frames);
    }

    public void Dispose()
    {
        Root.Destroy();
        Novaro.Player.Engine.Engine.ResetStatics();
    }
}

/// <summary>Shows lines into <see cref="Shown"/>, waits at every <see cref="WaitInput"/> until tapped.</summary>
internal sealed class LineModule : Component, IEngineModule
{
    private WaitInput? _waiting;

    public List<string> Shown { get; } = [];

    /// <summary>
    /// Stays set while nothing is waiting, so a tap made early is spent on the next wait that is
    /// reached.
    /// </summary>
    public bool PendingTap { get; set; }

    public int Resets { get; private set; }

    public List<float> Steps { get; } = [];

    /// <summary>
    /// The negative order puts this module in front of General, although it is added after it.
    /// </summary>
    protected override void OnEnable() => Novaro.Player.Engine.Engine.RegisterModule(this, false, -100);

    protected override void OnDisable() => Novaro.Player.Engine.Engine.UnregisterModule(this);

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public void Preload(Command[] commands, IResourceRequests requests)
    {
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        switch (command)
        {
            case Text text:
                // Tags are replaced when the event fires, not when the command is applied, so the
                // line shows the variable values of that moment.
                timeline.AddEvent(text.id, text.startTime, _ =>
                    Shown.Add(Novaro.Player.Engine.Engine.ReplaceVariables(text.speaker) + ": " + Novaro.Player.Engine.Engine.ReplaceVariables(text.text)));
                return true;
            case WaitInput wait:
                // The wait begins only when the timeline reaches it; until then a tap has nothing
                // to act on.
                timeline.AddEvent(wait.id, wait.startTime, _ => _waiting = wait);
                timeline.AddTrack();
                return true;
            default:
                return false;
        }
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        // Forgets the wait, because its target belongs to the timeline being replaced. A pending
        // tap and the shown lines are left alone.
        Resets++;
        _waiting = null;
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
        // Recorded before the early return, so updates without a tap are counted too.
        Steps.Add(dt);
        if (!PendingTap || _waiting == null)
            return;
        PendingTap = false;
        var next = _waiting.nextID;
        // Cleared before the jump, since clearing afterwards could wipe out a wait that the jump
        // itself had set.
        _waiting = null;
        Novaro.Player.Engine.Engine.Jump(next, true, null);
    }
}

/// <summary>Builds chapters in tests.</summary>
internal static class ChapterBuilder
{
    public static Chapter Chapter(string id, params Chapter.CommandState[] states) => new() { id = id, states = states };

    public static Chapter.CommandState State(string id, params Command[] commands) => new() { id = id, commands = commands };

    /// <summary>
    /// Sets no start time, and the default empty speaker makes LineModule record the line as ":
    /// text".
    /// </summary>
    public static Novaro.Player.Engine.Commands.Content Line(string id, string text, string speaker = "") => new() { id = id, text = text, speaker = speaker };

    public static Expression Statement(string id, string statement) => new() { id = id, expression = statement };
}
