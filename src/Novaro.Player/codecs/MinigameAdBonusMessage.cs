namespace Novaro.Player.Codecs;

/// <summary>The advertising bonus of the slot machine ("013002").</summary>
public static class MinigameAdBonusMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class MinigameAdBonusQuery
{
    public string? id = ApiCodes.MinigameAdBonus;
}

public sealed class MinigameAdBonusRequest
{
    public MinigameAdBonusQuery? minigameAdBonusQuery = new();
    public UserStatusQuery? userStatusQuery = new();
}

public sealed class MinigameAdBonusResponse
{
    /// <summary>"013002"</summary>
    public MinigameAdBonusRecord? adBonus;

    /// <summary>"050001": the new amounts; the client reads these, not the bonus points.</summary>
    public UserStatusRecord? userStatus;
}

public sealed class MinigameAdBonusRecord
{
    /// <summary>Points of the advertising bonus.</summary>
    public int point;
}
