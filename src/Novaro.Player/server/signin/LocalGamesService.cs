using Novaro.Runtime.Logging;

namespace Novaro.Player.Server.SignIn;

/// <summary>
/// The desktop's games service: signs in the player id it was given (the games-service setting) at once.
/// Logs one line per call, never the id.
/// </summary>
public sealed class LocalGamesService(string playerId) : IGamesService
{
    public bool HasLocalUser => true;

    public bool IsAuthenticated { get; private set; }

    public string? AuthenticatedId => IsAuthenticated ? playerId : null;

    public void Activate() => Log.Info("Games service: activated");

    public void Authenticate(Action<bool, string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        IsAuthenticated = playerId.Length > 0;
        Log.Info("Games service: sign-in " + (IsAuthenticated ? "succeeded" : "failed"));
        onDone(IsAuthenticated, AuthenticatedId);
    }
}
