namespace Novaro.Player.Server;

/// <summary>The player's currencies and timers as the app sees them, made from each user status reply.</summary>
public sealed class UserStatus
{
    /// <summary>The server's identifier of the user.</summary>
    public string? userId;

    /// <summary>Title of the user's language; null when it is not known.</summary>
    public string? language;

    public int point;

    public int ticket;

    public int ruby;

    /// <summary>Server time stamp (Unix seconds) at which the next free ticket is due.</summary>
    public int freeTicketTime;

    /// <summary>Server time stamp (Unix seconds) from which the rewarded-video bonus can be claimed again.</summary>
    public int videoBonusTime;
}
