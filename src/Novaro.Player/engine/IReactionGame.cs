namespace Novaro.Player.Engine;

/// <summary>A running reaction minigame, stepped once a frame by the <see cref="QTE"/> module.</summary>
public interface IReactionGame
{
    /// <summary>One step of <paramref name="dt"/> seconds; <paramref name="pressed"/> says the reader pressed in this frame.</summary>
    void Update(float dt, bool pressed);

    /// <summary>True once the game is over.</summary>
    bool IsFinished();

    /// <summary>The outcome.</summary>
    bool IsSuccess();
}
