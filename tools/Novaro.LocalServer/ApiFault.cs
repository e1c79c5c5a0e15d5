namespace Novaro.LocalServer;

/// <summary>How the game server misbehaves for a request that a fault applies to.</summary>
public enum ApiFaultKind
{
    /// <summary>Waits <see cref="ApiFault.DelayMs"/>, then answers normally.</summary>
    Delay,

    /// <summary>Drops the connection before the request is applied.</summary>
    DropBeforeApplying,

    /// <summary>Applies the request (and keeps its reply for a resend), then drops the connection: the reply is lost.</summary>
    DropAfterApplying,

    /// <summary>Answers HTTP 500 with no body, applying nothing.</summary>
    ServerError,

    /// <summary>"X-Status" 100 with "X-MaintenanceTill" (<see cref="ApiFault.DelayMs"/> read as seconds, 1800 when 0) and both notice links.</summary>
    Maintenance,

    /// <summary>"X-Status" 3: the app must be updated.</summary>
    UpdateRequired,

    /// <summary>"X-Status" 2: refused, applying nothing.</summary>
    Refused,

    /// <summary>An "X-Status" that is no number.</summary>
    StatusNotNumber,

    /// <summary>Status 1 with a body that is not MessagePack.</summary>
    NotMessagePack,

    /// <summary>Status 1 with the real reply cut short.</summary>
    TruncatedBody,

    /// <summary>The user's tokens expire now, so this request (and every later one with them) gets "X-Status" 4.</summary>
    TokensExpire,

    /// <summary>Answers normally with "X-analytics" "0": the client stops sending analytics.</summary>
    AnalyticsOff,

    /// <summary>Grant only: 400 {"error": "invalid_grant"}.</summary>
    GrantRefused,

    /// <summary>Grant only: 200 with {"error": ...}.</summary>
    GrantErrorBody,

    /// <summary>Grant only: 200 with a body that is not JSON.</summary>
    GrantNotJson,
}

/// <summary>
/// A fault for the next <see cref="Times"/> requests it applies to; a negative count applies it for
/// good. Added per API code (the family's first sub-query code, "050004" for a save), for the
/// grant (<see cref="GameServer.GrantTarget"/>), or for every API request (null).
/// </summary>
public sealed record ApiFault(ApiFaultKind Kind, int Times = 1, int DelayMs = 0);
