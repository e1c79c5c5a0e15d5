namespace Novaro.Player.Codecs;

/// <summary>The bonus for a watched rewarded video ("050018").</summary>
public static class VideoBonusMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class VideoBonusQuery
{
    public string? id = ApiCodes.VideoBonus;
}

public sealed class VideoBonusRequest
{
    public VideoBonusQuery? videoBonusQuery = new();
    public UserStatusQuery? userStatusQuery = new();
}

public sealed class VideoBonusResponse
{
    /// <summary>"050018": true when the server granted the bonus. A plain boolean; nil does not decode.</summary>
    public bool granted;

    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}
