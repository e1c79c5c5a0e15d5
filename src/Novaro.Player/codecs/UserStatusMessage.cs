namespace Novaro.Player.Codecs;

/// <summary>The user status exchange ("050001"): currencies and timers of the player.</summary>
public static class UserStatusMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>Asks for the user status; rides inside most requests. The client never fills the inherited list.</summary>
public sealed class UserStatusQuery : AnalyticsAckRecord
{
    public string? id = ApiCodes.UserStatus;
}

public sealed class UserStatusRequest : IAnalyticsCarrier
{
    public UserStatusQuery? userStatusQuery = new();

    /// <summary>Null unless analytics text is attached; then written in the second position.</summary>
    public AnalyticsUploadQuery? analyticsUploadQuery;

    public void AttachAnalytics(string text) => analyticsUploadQuery = new AnalyticsUploadQuery { json = text };
}

public sealed class UserStatusResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}

/// <summary>The player's currencies and timers as the server holds them.</summary>
public sealed class UserStatusRecord
{
    public int point;
    public int ticket;
    public int ruby;

    /// <summary>"lang": id of the user's language, the "id" of a <see cref="LanguageRecord"/>.</summary>
    public int lang;

    /// <summary>"free_ticket_time_stamp"</summary>
    public int freeTicketTimeStamp;

    /// <summary>"video_bonus_time_stamp"</summary>
    public int videoBonusTimeStamp;

    public string? email;
    public string? identifier;
}
