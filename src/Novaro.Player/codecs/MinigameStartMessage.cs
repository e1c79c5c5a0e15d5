namespace Novaro.Player.Codecs;

/// <summary>One spin of the bonus slot machine ("013001").</summary>
public static class MinigameStartMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class MinigameStartQuery
{
    public string? id = ApiCodes.MinigameStart;
}

public sealed class MinigameStartRequest
{
    public MinigameStartQuery? minigameStartQuery = new();
    public UserStatusQuery? userStatusQuery = new();
}

public sealed class MinigameStartResponse
{
    /// <summary>"013001"</summary>
    public MinigameStartRecord? spin;

    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}

/// <summary>The outcome of one spin.</summary>
public sealed class MinigameStartRecord
{
    /// <summary>Points won; a negative value counts as 0.</summary>
    public int point;

    /// <summary>Code of the reel symbol the spin lands on, 1 to 5.</summary>
    public int prize;

    /// <summary>Advertising-bonus level; 1 or more offers a rewarded video for ("ad" + 1) times the points.</summary>
    public int ad;

    /// <summary>"adnetwork": carried, not used further.</summary>
    public string? adNetwork;

    /// <summary>"is_available": whether the minigame can be played again now.</summary>
    public bool isAvailable;

    /// <summary>"available_at": server time stamp from which it can be played again.</summary>
    public int availableAt;
}
