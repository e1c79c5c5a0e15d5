namespace Novaro.Player.App;

/// <summary>
/// A bonus minigame the app flow opens through <see cref="MinigameRegistry"/>. The server decides each
/// outcome; the game only stages it.
/// </summary>
public interface IMinigame
{
    /// <summary>The registry key.</summary>
    string GetName();

    /// <summary>
    /// Opens the game. <paramref name="requestStart"/> asks for a spin's outcome: it is given an answer
    /// (points, symbol name) to call once the outcome is known, and an action to call instead when the
    /// request failed, which puts the game back where a spin can be started or left.
    /// <paramref name="onSpinFinished"/> runs after each spin has been shown, <paramref name="onExit"/>
    /// when the game has closed.
    /// </summary>
    void StartGame(Action<Action<int, string?>, Action> requestStart, Action onSpinFinished, Action onExit);

    /// <summary>The player's current points.</summary>
    void SetPoints(int points);

    /// <summary>Whether a spin may be started now.</summary>
    void SetAvailable(bool available);

    /// <summary>Asks the game to close.</summary>
    void Stop();
}
