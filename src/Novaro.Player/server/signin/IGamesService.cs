namespace Novaro.Player.Server.SignIn;

/// <summary>The platform's games service, as far as the sign-in uses it. Calls and answers on the main thread.</summary>
public interface IGamesService
{
    /// <summary>Makes the platform ready for sign-in.</summary>
    void Activate();

    /// <summary>Whether the platform offers a local user at all.</summary>
    bool HasLocalUser { get; }

    /// <summary>Whether the local user is signed in already.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's id; null or empty when there is none.</summary>
    string? AuthenticatedId { get; }

    /// <summary>Starts a sign-in; <paramref name="onDone"/> gets whether it succeeded and the player id. May throw when it cannot start.</summary>
    void Authenticate(Action<bool, string?> onDone);
}
