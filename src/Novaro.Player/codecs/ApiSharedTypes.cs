namespace Novaro.Player.Codecs;

// The protocol's shared enumerations; all travel as plain integers.

/// <summary>The app variant the server knows; sent as "X-appType" and "app_type_id" in decimal text.</summary>
public enum AppType
{
    Unknown = 0,
    Variant1 = 1,
    Variant2 = 2,
    Variant3 = 3,
}

/// <summary>The device's system as "X-osType" carries it; the client always sends <see cref="Android"/>.</summary>
public enum OsType
{
    Other = 1,
    Android = 2,
}

/// <summary>
/// The audience a story is written for ("sex" of a story record). Only <see cref="Male"/> is read
/// for a meaning; a decoded value outside 1 to 3 is kept as sent.
/// </summary>
public enum AudienceSex
{
    Female = 1,
    Male = 2,
    Other = 3,
}

/// <summary>The server's kind of asset. A decoded value outside 1 to 4 is kept as sent.</summary>
public enum AssetGroup
{
    /// <summary>A kind the client has no currency for.</summary>
    Unmapped = 1,
    Ruby = 2,
    Ticket = 3,
    Point = 4,
}
