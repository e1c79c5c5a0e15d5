using Novaro.Player.Engine.Commands;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Engine;

/// <summary>
/// The rhythm bar: one mark a <see cref="Rythm.frames"/> picture enters at the bar's right edge, one after
/// another with a mark's width between them, and travels left at <see cref="Speed"/> units a second past
/// the target mark at <see cref="MarkX"/>. A press while marks overlap the target scores the front-most
/// unscored one; a mark that passes the target unscored is missed; a press with nothing on the target does
/// nothing. The game finishes when the last mark has left the bar and succeeds when at least half were hit.
/// Marks are <see cref="Height"/> square; units are interface reference units.
/// </summary>
public sealed class RythmGame : IReactionGame
{
    public const float DefaultSpeed = 240f;
    public const float DefaultWidth = 600f;
    public const float DefaultHeight = 96f;

    /// <summary>Where a mark stands.</summary>
    public enum MarkState
    {
        Waiting,
        Hit,
        Missed,
    }

    private readonly float[] _x;
    private readonly MarkState[] _states;
    private readonly IMinigameView? _view;
    private readonly Color _passColour;
    private readonly Color _failColour;

    public RythmGame(Rythm command, IMinigameView? view = null, Texture? background = null, Texture? target = null, IReadOnlyList<Texture?>? pictures = null)
    {
        Speed = Positive(command.speed, DefaultSpeed, "speed");
        Width = Positive(command.width, DefaultWidth, "width");
        Height = Positive(command.height, DefaultHeight, "height");
        MarkX = float.IsFinite(command.markX) ? command.markX : 0f;
        var n = command.frames?.Count ?? 0;
        _x = new float[n];
        _states = new MarkState[n];
        for (var i = 0; i < n; i++)
            _x[i] = Width + i * 2f * Height;
        _passColour = ToColour(command.framePassColor);
        _failColour = ToColour(command.frameFailColor);
        _view = view;
        if (_view is not null)
        {
            _view.ShowRythm(Width, Height, MarkX, background, target, pictures ?? new Texture?[n], ToColour(command.frameColor));
            _view.PlaceMarks(_x);
        }
    }

    public float Speed { get; }

    public float Width { get; }

    public float Height { get; }

    public float MarkX { get; }

    public int Hits { get; private set; }

    /// <summary>The marks' left edges, from the bar's left edge.</summary>
    public ReadOnlySpan<float> MarkPositions => _x;

    public ReadOnlySpan<MarkState> States => _states;

    public void Update(float dt, bool pressed)
    {
        if (IsFinished())
            return;
        var step = float.IsFinite(dt) ? Math.Max(0f, dt) : 0f;
        for (var i = 0; i < _x.Length; i++)
            _x[i] -= Speed * step;

        if (pressed)
        {
            // The front-most unscored mark on the target, if any.
            for (var i = 0; i < _x.Length; i++)
            {
                if (_states[i] == MarkState.Waiting && _x[i] < MarkX + Height && _x[i] + Height > MarkX)
                {
                    _states[i] = MarkState.Hit;
                    Hits++;
                    _view?.ColourMark(i, _passColour);
                    break;
                }
            }
        }

        for (var i = 0; i < _x.Length; i++)
        {
            if (_states[i] == MarkState.Waiting && _x[i] + Height <= MarkX)
            {
                _states[i] = MarkState.Missed;
                _view?.ColourMark(i, _failColour);
            }
        }

        if (IsFinished())
            _view?.Hide();
        else
            _view?.PlaceMarks(_x);
    }

    /// <summary>Finished once the last mark has left the bar on its left (at once without marks).</summary>
    public bool IsFinished() => _x.Length == 0 || _x[^1] + Height <= 0f;

    public bool IsSuccess() => Hits * 2 >= _x.Length;

    /// <summary>A stored colour with parts that are not finite numbers counting as 1.</summary>
    public static Color ToColour(Rythm.Color? c) =>
        c is null ? Color.White : new Color(Finite(c.r), Finite(c.g), Finite(c.b), Finite(c.a));

    private static float Finite(float v) => float.IsFinite(v) ? v : 1f;

    private static float Positive(float value, float fallback, string name)
    {
        if (float.IsFinite(value) && value > 0f)
            return value;
        Log.WarningOnce($"QTE: a rhythm game's {name} of {value} is not a positive number; {fallback} is used");
        return fallback;
    }
}
