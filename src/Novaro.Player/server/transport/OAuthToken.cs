namespace Novaro.Player.Server.Transport;

/// <summary>
/// A bearer token from the password grant, kept in memory only. Only <see cref="accessToken"/> is used; the
/// rest is kept as received. The access and refresh tokens are secrets: <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class OAuthToken
{
    public int isInit;
    public string? tokenType;
    public int expiresIn;
    public string? accessToken;
    public string? refreshToken;

    public override string ToString() => $"OAuthToken(type {tokenType}, expires in {expiresIn} s)";
}
