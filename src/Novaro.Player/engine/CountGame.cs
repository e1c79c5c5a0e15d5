namespace Novaro.Player.Engine;

/// <summary>
/// Press <see cref="Count"/> times within <see cref="TimeLeft"/> seconds. The game always runs its whole
/// time: reaching the count early doesn't end it, and later presses still count.
/// </summary>
public sealed class CountGame : IReactionGame
{
    private readonly IMinigameView? _view;

    /// <param name="time">Seconds; a time that is not a finite number finishes at the first update (it would never run out).</param>
    public CountGame(int count, float time, IMinigameView? view = null)
    {
        Count = count;
        TimeLeft = float.IsFinite(time) ? time : 0f;
        _view = view;
        _view?.ShowCount(Taps, Count, Math.Max(0f, TimeLeft));
    }

    /// <summary>Presses needed.</summary>
    public int Count { get; }

    /// <summary>Seconds left.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Presses so far.</summary>
    public int Taps { get; private set; }

    public void Update(float dt, bool pressed)
    {
        if (pressed)
            Taps++;
        TimeLeft -= dt;
        if (IsFinished())
            _view?.Hide();
        else
            _view?.ShowCount(Taps, Count, TimeLeft);
    }

    public bool IsFinished() => TimeLeft <= 0f;

    public bool IsSuccess() => Taps >= Count;
}
