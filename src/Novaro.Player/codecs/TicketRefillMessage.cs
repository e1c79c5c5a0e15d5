namespace Novaro.Player.Codecs;

/// <summary>The periodic free ticket ("050011").</summary>
public static class TicketRefillMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class TicketRefillQuery
{
    public string? id = ApiCodes.TicketRefill;
}

public sealed class TicketRefillRequest
{
    public TicketRefillQuery? ticketRefillQuery = new();
    public UserStatusQuery? userStatusQuery = new();
}

public sealed class TicketRefillResponse
{
    /// <summary>"050011": true when the server granted a ticket. A plain boolean; nil does not decode.</summary>
    public bool granted;

    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}
