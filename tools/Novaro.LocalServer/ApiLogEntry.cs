namespace Novaro.LocalServer;

/// <summary>
/// One request as the game server saw it: the family ("grant" for the token endpoint), the headers
/// without "Authorization", the decoded request record (for a grant only the user name), and the
/// status it answered ("X-Status", or the HTTP status of a grant).
/// </summary>
public sealed record ApiLogEntry(string? Family, IReadOnlyDictionary<string, string> Headers, object? Record, int Status);
