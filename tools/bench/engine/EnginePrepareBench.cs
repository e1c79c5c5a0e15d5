/*
 * Measures StoryEngine.Load on a chapter with a single large state. Setup builds an object tree
 * holding the engine, the General and content modules and ten SchedulingModule instances, then
 * sets the chapter; each benchmark operation loads state "s" again. The engine is reached through
 * static members, so its state is reset before the tree is built and again after it is destroyed.
 * QuietView and the empty module methods keep presentation work out of the timing.
 */
using BenchmarkDotNet.Attributes;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using ContentModule = Novaro.Player.Engine.Content;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Bench.Engine;

/// <summary>
/// Preparing and installing one state of 2,000 commands through a dozen modules (the flow and
/// content modules and ten that schedule events and lerps); target: under 5 ms.
/// </summary>
[MemoryDiagnoser]
public class EnginePrepareBench
{
    /// <summary>
    /// Divides evenly by the five kinds used in Setup, giving 400 commands of each.
    /// </summary>
    private const int Commands = 2_000;
    private EngineObject _root = null!;
    private Chapter _chapter = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Clears static engine state before anything registers with it; done later, it could
        // discard what this set-up has built.
        StoryEngine.ResetStatics();
        _root = new EngineObject("story", new FrameLoop(new ManualFrameClock()));
        _root.AddComponent<StoryEngine>();
        new EngineObject("general", _root).AddComponent<General>();
        new EngineObject("content", _root).AddComponent<ContentModule>();
        ContentModule.SetView(new QuietView());
        // The index decides which commands a module takes, so these ten are not interchangeable;
        // see Apply.
        for (var i = 0; i < 10; i++)
            new EngineObject("module" + i, _root).AddComponent(new SchedulingModule(i));

        var commands = new Command[Commands];
        for (var i = 0; i < Commands; i++)
        {
            var at = i * 0.25f;
            // Objects repeat over seven names and sounds over eleven, so many commands share a
            // target. Content is written in full because two imported namespaces declare that
            // name.
            commands[i] = (i % 5) switch
            {
                0 => new Novaro.Player.Engine.Commands.Content { speaker = "Mara", text = "Line number " + i, startTime = at },
                1 => new Expression { expression = "n = n + 1", startTime = at },
                2 => new MoveObjectXY { objectID = "o" + (i % 7), x = i, y = -i, time = 0.5f, startTime = at },
                3 => new SetObjectColor { objectID = "o" + (i % 7), r = 0.5f, time = 0.3f, startTime = at },
                _ => new PlaySFX { name = "sfx/" + (i % 11), startTime = at },
            };
        }

        _chapter = new Chapter { id = "bench", states = [new Chapter.CommandState { id = "s", commands = commands }] };
        StoryEngine.SetChapter(_chapter, null);
    }

    [Benchmark]
    public bool PrepareAndInstall()
    {
        // Set by the callback, so the result is true only if Load finished before returning. A
        // false result would mean that the timing does not cover the whole preparation.
        var ready = false;
        StoryEngine.Load("s", () => ready = true);
        return ready;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The tree goes first, so that any unregistering done during teardown still meets the
        // engine's current state.
        _root.Destroy();
        StoryEngine.ResetStatics();
    }

    /// <summary>Schedules one event or lerp for every command of its share of the kinds.</summary>
    private sealed class SchedulingModule(int index) : Component, IEngineModule
    {
        /// <summary>
        /// Gives the scheduled callbacks something to do; ResetModule sets it back to zero.
        /// </summary>
        private int _applied;

        /// <summary>
        /// Registration follows the component's enabled state and is undone in OnDisable, so the
        /// two must stay paired.
        /// </summary>
        protected override void OnEnable() => StoryEngine.RegisterModule(this, false, 0);

        protected override void OnDisable() => StoryEngine.UnregisterModule(this);

        public void SetVisible(bool visible) { }

        public void Preload(Command[] commands, IResourceRequests requests) { }

        public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
        {
            // Even modules take moves, odd ones take colours, and module 9 also takes sounds. If
            // each command is offered to each module, one load schedules 400 × 5 moves and 400 × 5
            // colours as lerps, plus 400 sound events. Each callback captures the module, so every
            // scheduling call also allocates a delegate.
            switch (command)
            {
                case MoveObjectXY move when index % 2 == 0:
                    timeline.AddLerp(move.id, move.startTime, move.time, move.easing, _ => _applied++, 0);
                    return true;
                case SetObjectColor tint when index % 2 == 1:
                    timeline.AddLerp(tint.id, tint.startTime, tint.time, _ => _applied++);
                    return true;
                case PlaySFX sound when index == 9:
                    timeline.AddEvent(sound.id, sound.startTime, _ => _applied++);
                    return true;
                default:
                    // False reports a command this module does not handle, such as Expression or
                    // Content.
                    return false;
            }
        }

        public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources) => _applied = 0;

        public void UpdateModule(CommandTimeline timeline, float dt) { }
    }

    /// <summary>
    /// Accepts every view call and shows nothing. The modal and question callbacks are never
    /// invoked, and text counts as complete at once, so nothing waits for a reader.
    /// </summary>
    private sealed class QuietView : IContentView
    {
        public void SetTextVisible(bool visible) { }
        public void SetText(string? speaker, string? text) { }
        public void SetTextBackgroundAlpha(float alpha) { }
        public void CompleteText() { }
        public bool IsTextComplete() => true;
        public void ShowAutoMode(bool on) { }
        public void SetReadyIcon(bool visible) { }
        public void ClearQuestions() { }
        public void AddQuestion(string? text, string? purchaseId, Action onSelected) { }
        public void CloseModals() { }
        public void ShowPopup(string? title, string? text, Action onClose) { }
        public void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo) { }
        public void ShowBannerModal(Texture image, Action onAccept, Action onDismiss) { }
    }
}
