/*
 * Answers OAuth password grants and, on the way, registers users it has not met. A request passes
 * the server's gate, then method and size checks, then any planned fault, and only then reaches
 * GrantAsync, which checks the form, authenticates the user and stores two new tokens. GrantAsync
 * returns status, reply and user name without touching the response; WriteJsonAsync logs and sends
 * them. Store, clock, fault plan and request log all belong to the GameServer.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Novaro.LocalServer;

/// <summary>
/// The token endpoint ("/oauth/token"): the OAuth password grant. Client id "2" with the host's
/// secret; an unknown user name registers a new user (its password kept only as a salted PBKDF2
/// hash), a known one must match. Tokens are 32 random bytes, kept only as SHA-256 hashes with
/// their user and expiry.
/// </summary>
public sealed class TokenService : ILocalService
{
    public const string ClientId = "2";

    /// <summary>Bodies larger than this get 413 unread.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Longest accepted form field, in characters.</summary>
    public const int MaxFieldLength = 256;

    /// <summary>
    /// Added to the store's time in seconds, so a refresh token expires at now + 2592000. The
    /// access token's lifetime comes from the server instead.
    /// </summary>
    private static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    private readonly GameServer _server;

    internal TokenService(GameServer server, string pathPrefix = "/oauth/token")
    {
        _server = server;
        PathPrefix = pathPrefix;
    }

    public string PathPrefix { get; }

    /// <summary>
    /// The rest of the path is ignored, so anything below the prefix gets the same answer. The gate
    /// counts the request out again and swallows the cancellation when a client leaves.
    /// </summary>
    public Task HandleAsync(HttpContext context, string subPath) => _server.Gate.AnswerAsync(context, AnswerAsync);

    private async Task AnswerAsync(HttpContext context)
    {
        var headers = ApiService.LoggedHeaders(context.Request.Headers);
        // Wrong methods are turned away before a fault is taken and leave no entry in the request
        // log.
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var body = await ApiService.ReadBoundedAsync(context, MaxBodyBytes).ConfigureAwait(false);
        if (body == null)
        {
            _server.Record(new ApiLogEntry("grant", headers, null, StatusCodes.Status413PayloadTooLarge));
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        // Taken only once the body is read, so a 405 or 413 never reaches the fault plan. A delay
        // has no case in the switch below: after the wait the grant goes on as usual.
        var fault = _server.Faults.Take(GameServer.GrantTarget, anyApi: false);
        if (fault?.Kind == ApiFaultKind.Delay)
            await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false);
        switch (fault?.Kind)
        {
            // The connection is cut before GrantAsync runs, so neither kind stores a user or
            // token. Status 0 in the log means no answer was sent.
            case ApiFaultKind.DropBeforeApplying:
            case ApiFaultKind.DropAfterApplying:
                _server.Record(new ApiLogEntry("grant", headers, null, 0));
                context.Abort();
                return;
            case ApiFaultKind.ServerError:
                _server.Record(new ApiLogEntry("grant", headers, null, 500));
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ApiFaultKind.GrantRefused:
                await WriteJsonAsync(context, 400, new Dictionary<string, object> { ["error"] = "invalid_grant" }, headers, null).ConfigureAwait(false);
                return;
            // The error comes with status 200, so a client that looks only at the status would
            // take it for success.
            case ApiFaultKind.GrantErrorBody:
                await WriteJsonAsync(context, 200, new Dictionary<string, object> { ["error"] = "server_error" }, headers, null).ConfigureAwait(false);
                return;
            case ApiFaultKind.GrantNotJson:
                _server.Record(new ApiLogEntry("grant", headers, null, 200));
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/html";
                await context.Response.WriteAsync("<html><body>Bad gateway</body></html>", context.RequestAborted).ConfigureAwait(false);
                return;
        }

        var (status, reply, user) = await GrantAsync(body).ConfigureAwait(false);
        await WriteJsonAsync(context, status, reply, headers, user).ConfigureAwait(false);
    }

    private async Task WriteJsonAsync(HttpContext context, int status, Dictionary<string, object> reply, IReadOnlyDictionary<string, string> headers, string? user)
    {
        // Logged before sending, so the entry exists even when the client leaves during the write.
        _server.Record(new ApiLogEntry("grant", headers, user, status));
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(JsonSerializer.Serialize(reply), context.RequestAborted).ConfigureAwait(false);
    }

    private static Dictionary<string, object> Error(string error) => new() { ["error"] = error };

    private async Task<(int Status, Dictionary<string, object> Reply, string? User)> GrantAsync(byte[] body)
    {
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try
        {
            // A form body has the syntax of a query string, so the query parser also decodes its
            // "+" and "%xx".
            form = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body));
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            _server.LogLine("grant: the form does not parse");
            return (400, Error("invalid_request"), null);
        }

        string? Field(string name) => form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
        var fields = new[] { "grant_type", "client_id", "client_secret", "username", "password", "package_name", "app_type_id", "scope" };
        // Must come before the reads below: Field gives null for a repeated name as for a missing
        // one. A value of 256 characters passes, 257 is refused; names outside the list are not
        // checked.
        if (fields.Any(f => form.TryGetValue(f, out var v) && (v.Count > 1 || (v[0]?.Length ?? 0) > MaxFieldLength)))
        {
            _server.LogLine("grant: a field is repeated or longer than " + MaxFieldLength + " characters");
            return (400, Error("invalid_request"), null);
        }

        if (Field("grant_type") != "password")
            return (400, Error("unsupported_grant_type"), null);
        var secret = Encoding.UTF8.GetBytes(Field("client_secret") ?? "");
        // The comparison's time does not depend on where the bytes differ, so it does not tell how
        // much of a guess matched. Wrong id and wrong secret get the same error.
        if (Field("client_id") != ClientId || !CryptographicOperations.FixedTimeEquals(secret, _server.ClientSecretBytes))
        {
            _server.LogLine("grant: unknown client");
            return (400, Error("invalid_client"), null);
        }

        var name = Field("username");
        var password = Field("password");
        // Checked before Authenticate, which would otherwise register an empty name as a new user.
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password))
            return (400, Error("invalid_grant"), null);

        var now = _server.Now;
        // Password hashing is slow on purpose and synchronous, so it runs as a separate task that
        // is awaited.
        var (userId, isNew) = await Task.Run(() => Authenticate(name, password, now)).ConfigureAwait(false);
        if (userId == null)
        {
            _server.LogLine("grant: wrong password for a known user");
            return (400, Error("invalid_grant"), name);
        }

        var access = NewToken();
        var refresh = NewToken();
        var lifetime = (long)_server.TokenLifetime.TotalSeconds;
        _server.Store.Run(t =>
        {
            // Only this user's expired tokens go; live ones from earlier grants stay valid beside
            // the new pair. With now = 1000 and a lifetime of 3600, an access token expires at
            // 4600 and a grant at 4600 already deletes it.
            t.Execute("DELETE FROM tokens WHERE user_id = $user AND expires <= $now", ("$user", userId.Value), ("$now", now));
            t.Execute("INSERT INTO tokens (hash, user_id, kind, expires) VALUES ($hash, $user, 'access', $expires)",
                ("$hash", HashToken(access)), ("$user", userId.Value), ("$expires", now + lifetime));
            t.Execute("INSERT INTO tokens (hash, user_id, kind, expires) VALUES ($hash, $user, 'refresh', $expires)",
                ("$hash", HashToken(refresh)), ("$user", userId.Value), ("$expires", now + (long)RefreshLifetime.TotalSeconds));
        });

        // The reply alone carries the tokens themselves, as the store got their hashes.
        // "expires_in" is the access token's lifetime, and "is_init" is 1 just for the grant that
        // registered the user.
        return (200, new Dictionary<string, object>
        {
            ["token_type"] = "Bearer",
            ["expires_in"] = lifetime,
            ["access_token"] = access,
            ["refresh_token"] = refresh,
            ["is_init"] = isNew ? 1 : 0,
        }, name);
    }

    /// <summary>The user's id (registering an unknown name), or null for a wrong password. Hashing runs outside the store's lock.</summary>
    private (long? Id, bool IsNew) Authenticate(string name, string password, long now)
    {
        // The second round is for a lost race: two grants find the name unknown, one creates it,
        // and the other comes back to check its password against the stored hash.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var known = _server.Store.Run(t => Account.FindCredentials(t, name));
            if (known is { } k)
            {
                // Uses the salt and iteration count stored with the user, so raising
                // Account.PasswordIterations leaves existing passwords working.
                var hash = Account.HashPassword(password, k.Salt, k.Iterations);
                return (CryptographicOperations.FixedTimeEquals(hash, k.Hash) ? k.Id : null, false);
            }

            var salt = RandomNumberGenerator.GetBytes(16);
            var fresh = Account.HashPassword(password, salt, Account.PasswordIterations);
            // Creating and reading back the id share one Run call; null means the name was not
            // created here.
            var created = _server.Store.Run(t => Account.TryCreate(t, name, salt, fresh, now)
                ? Account.FindCredentials(t, name)?.Id
                : null);
            if (created != null)
                return (created, true);
            // Another grant registered the name meanwhile: check against theirs.
        }

        return (null, false);
    }

    /// <summary>
    /// 32 bytes give 44 base 64 characters, 43 without the padding.
    /// </summary>
    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// No salt is needed for 32 random bytes, and without one the same token always gives the same
    /// hash, so it can be matched with its stored row. Changing this would orphan the stored
    /// tokens.
    /// </summary>
    internal static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
