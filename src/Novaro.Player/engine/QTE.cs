using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Engine;

/// <summary>
/// The engine module of the reaction minigames (<see cref="Count"/> and <see cref="Rythm"/>): at the
/// command's time it starts the game and the story waits there; every frame it feeds the game the
/// engine's time step and the reader's press, and when the game finishes it jumps to the command's
/// <c>nextID</c> on success or its <c>failID</c> on failure. A finished game without a target goes on
/// after its command, so the story never rests there for good.
/// </summary>
public sealed class QTE : Component, IEngineModule
{
    private static IMinigameView? _view;

    private IReactionGame? _game;
    private string? _nextId;
    private string? _failId;
    private string? _afterId;

    /// <summary>What the games draw through; set by the in-game interface.</summary>
    public static IMinigameView? View => _view;

    public static void SetView(IMinigameView? view) => _view = view;

    /// <summary>The running game, if any.</summary>
    public IReactionGame? Game => _game;

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    /// <summary>A rhythm game's pictures: its marks, its background and its target, since the game draws them.</summary>
    public void Preload(Command[] commands, IResourceRequests requests)
    {
        foreach (var command in commands)
        {
            if (command is not Rythm rythm)
                continue;
            foreach (var frame in rythm.frames ?? [])
            {
                if (!string.IsNullOrEmpty(frame))
                    requests.Add<TextureResource>(frame);
            }

            if (!string.IsNullOrEmpty(rythm.bkgImg))
                requests.Add<TextureResource>(rythm.bkgImg);
            if (!string.IsNullOrEmpty(rythm.markImg))
                requests.Add<TextureResource>(rythm.markImg);
        }
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        if (command is not (Count or Rythm))
            return false;
        var after = Command.NewId();
        timeline.AddEvent(command.id, command.startTime, _ => Start(command, after, resources));
        timeline.AddTrack();
        timeline.AddResumePoint(after, command.startTime);
        return true;
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        if (_game is not null)
            _view?.Hide();
        _game = null;
        _nextId = null;
        _failId = null;
        _afterId = null;
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
        if (_game is not { } game)
            return;
        game.Update(dt, WasPressed());
        if (!game.IsFinished())
            return;
        var success = game.IsSuccess();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "finished! {0}", success));
        var target = success ? _nextId : _failId;
        var after = _afterId;
        _game = null;
        _view?.Hide();
        Engine.Jump(string.IsNullOrEmpty(target) ? after : target, true, null);
    }

    /// <summary>
    /// The primary pointer went down this frame inside the screen (over the interface too), or Space or
    /// Enter went down and the interface didn't take it.
    /// </summary>
    public bool WasPressed()
    {
        if (Loop?.Input is not { } input)
            return false;
        if (input.PointerPressed)
        {
            var p = input.PointerPosition;
            if (p.X >= 0 && p.Y >= 0 && p.X <= input.ScreenWidth && p.Y <= input.ScreenHeight)
                return true;
        }

        return input.IsKeyPressed(Key.Space) || input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter);
    }

    protected override void OnEnable() => Engine.RegisterModule(this, false, -100);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    private void Start(Command command, string after, IResourceLookup resources)
    {
        _afterId = after;
        switch (command)
        {
            case Rythm rythm:
                _nextId = rythm.nextID;
                _failId = rythm.failID;
                var pictures = (rythm.frames ?? []).Select(f => string.IsNullOrEmpty(f) ? null : resources.Get<Texture>(f)).ToArray();
                _game = new RythmGame(rythm, _view, Picture(resources, rythm.bkgImg), Picture(resources, rythm.markImg), pictures);
                break;
            case Count count:
                _nextId = count.nextID;
                _failId = count.failID;
                _game = new CountGame(count.count, count.time, _view);
                break;
        }
    }

    private static Texture? Picture(IResourceLookup resources, string? path) => string.IsNullOrEmpty(path) ? null : resources.Get<Texture>(path);
}
