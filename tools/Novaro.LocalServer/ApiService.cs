/*
 * Takes a posted body through size check, code lookup, token check, decoding and one store
 * transaction, then writes and logs the outcome. AnswerAsync drives these steps and weaves in at
 * most one injected fault, some before the request is applied and some after. ReadCodes finds the
 * family without decoding the records, and Apply runs its operation or replays a stored reply.
 * Tokens, accounts and stored replies live in the GameServer's store, so the service itself keeps
 * no state between requests.
 */
using System.Buffers;
using System.Globalization;
using MessagePack;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>
/// The game API ("/api"): every request is a MessagePack array of sub-queries, recognised by their
/// "id" codes, decoded with the client's own records and answered with HTTP 200 and "X-Status":
/// 4 for a missing, unknown or expired token, 2 for a refused request, 1 with the reply record.
/// A request's user is its token's owner and nothing else. A repeated "X-Request-Id" gets the
/// first attempt's stored reply and is not applied again.
/// </summary>
public sealed class ApiService : ILocalService
{
    /// <summary>Bodies larger than this get 413 unread.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    public const string RequestIdHeader = "X-Request-Id";
    /// <summary>
    /// A longer id does not get the request refused; it is treated as if no id had been sent.
    /// </summary>
    public const int MaxRequestIdLength = 128;

    /// <summary>Stored replies kept per user, newest first, and for how long.</summary>
    public const int StoredReplies = 256;

    /// <summary>
    /// Serves both as the age limit for replaying a reply and as the cutoff for deleting it, so the
    /// two cannot drift apart.
    /// </summary>
    public static readonly TimeSpan StoredReplyLifetime = TimeSpan.FromHours(24);

    /// <summary>
    /// The single MessagePack byte for a map with no entries, sent as the body of replies that
    /// carry no record. The array is shared, so it must not be modified.
    /// </summary>
    private static readonly byte[] EmptyMap = [0x80];

    private readonly GameServer _server;

    internal ApiService(GameServer server, string pathPrefix = "/api")
    {
        _server = server;
        PathPrefix = pathPrefix;
    }

    public string PathPrefix { get; }

    /// <summary>
    /// The sub-path is ignored: a request is told apart by its body alone.
    /// </summary>
    public Task HandleAsync(HttpContext context, string subPath) => _server.Gate.AnswerAsync(context, AnswerAsync);

    private async Task AnswerAsync(HttpContext context)
    {
        var response = context.Response;
        var headers = LoggedHeaders(context.Request.Headers);
        // Wrong methods leave before any fault is taken and without a log entry.
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var body = await ReadBoundedAsync(context, MaxBodyBytes).ConfigureAwait(false);
        if (body == null)
        {
            _server.LogLine("api: a body over " + MaxBodyBytes + " bytes was refused unread");
            _server.Record(new ApiLogEntry(null, headers, null, StatusCodes.Status413PayloadTooLarge));
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        var codes = ReadCodes(body);
        var family = codes == null ? null : ApiFamilies.Find(codes);
        // An unknown combination still has a fault target, its first code, and an unreadable body
        // has the empty string. The fault is taken before the token is checked, so a request that
        // ends in status 4 can use one up.
        var target = family?.Code ?? codes?.FirstOrDefault() ?? "";
        var fault = _server.Faults.Take(target, anyApi: true);
        // Read once, so the token check, forced expiry and reply lifetime agree on one instant,
        // even when a Delay fault makes the request wait.
        var now = _server.Now;
        var userId = Authenticate(context.Request.Headers.Authorization.ToString(), now);

        if (fault?.Kind == ApiFaultKind.Delay)
            await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false);
        // The cases that return here leave the request unapplied. Delay has already waited and
        // goes on normally, while DropAfterApplying, NotMessagePack, TruncatedBody and
        // AnalyticsOff need a result first and are handled after Apply.
        switch (fault?.Kind)
        {
            case ApiFaultKind.DropBeforeApplying:
                _server.Record(new ApiLogEntry(family?.Name, headers, null, 0));
                context.Abort();
                return;
            case ApiFaultKind.ServerError:
                _server.Record(new ApiLogEntry(family?.Name, headers, null, 500));
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ApiFaultKind.Maintenance:
                // A DelayMs of 600 sends "600"; zero or a negative value sends "1800".
                response.Headers[ApiHeaders.MaintenanceTill] = (fault.DelayMs > 0 ? fault.DelayMs : 1800).ToString(CultureInfo.InvariantCulture);
                response.Headers[ApiHeaders.MaintenanceFb] = "https://example.org/notice";
                response.Headers[ApiHeaders.MaintenanceVk] = "https://example.org/notice-regional";
                await WriteAsync(context, family, headers, null, "100", EmptyMap).ConfigureAwait(false);
                return;
            case ApiFaultKind.UpdateRequired:
                await WriteAsync(context, family, headers, null, "3", EmptyMap).ConfigureAwait(false);
                return;
            case ApiFaultKind.Refused:
                await WriteAsync(context, family, headers, null, "2", EmptyMap).ConfigureAwait(false);
                return;
            case ApiFaultKind.StatusNotNumber:
                await WriteAsync(context, family, headers, null, "ok", EmptyMap).ConfigureAwait(false);
                return;
            // Expires the user's tokens of every kind. Setting expires to now is enough, because
            // Authenticate demands a value greater than now. This request has already been
            // authenticated, so userId must be cleared as well for it to get status 4.
            case ApiFaultKind.TokensExpire when userId != null:
                _server.Store.Run(t => t.Execute("UPDATE tokens SET expires = $now WHERE user_id = $user", ("$now", now), ("$user", userId.Value)));
                userId = null;
                break;
        }

        // Comes before the family check, so an unknown request without a valid token gets 4 rather
        // than 2.
        if (userId == null)
        {
            await WriteAsync(context, family, headers, null, "4", EmptyMap).ConfigureAwait(false);
            return;
        }

        if (family == null)
        {
            _server.LogLine(codes == null
                ? "api: the body is not an array of queries"
                : "api: no request family has the codes [" + string.Join(", ", codes) + "]");
            await WriteAsync(context, null, headers, null, "2", EmptyMap).ConfigureAwait(false);
            return;
        }

        if (!family.TryDecode(body, out var request, out var error))
        {
            _server.LogLine($"api: a {family.Name} request does not decode: {error}");
            await WriteAsync(context, family, headers, null, "2", EmptyMap).ConfigureAwait(false);
            return;
        }

        var requestId = context.Request.Headers[RequestIdHeader].ToString();
        // An unusable id becomes empty: the request is still applied, but its reply is neither
        // looked up nor stored.
        if (requestId.Length == 0 || requestId.Length > MaxRequestIdLength || requestId.Any(char.IsControl))
            requestId = "";

        var (status, reply) = Apply(family, request!, userId.Value, requestId, now);

        // By now the transaction has run, so a resend with the same id finds the stored reply.
        if (fault?.Kind == ApiFaultKind.DropAfterApplying)
        {
            _server.Record(new ApiLogEntry(family.Name, headers, request, 0));
            context.Abort();
            return;
        }

        // Refusals go out unaltered. The body faults assign a new array, so the stored reply stays
        // whole; a 101-byte reply is cut to 50 bytes.
        if (status == 1)
        {
            if (fault?.Kind == ApiFaultKind.NotMessagePack)
                reply = "<html>not here</html>"u8.ToArray();
            else if (fault?.Kind == ApiFaultKind.TruncatedBody)
                reply = reply.AsSpan(0, reply.Length / 2).ToArray();
            if (fault?.Kind == ApiFaultKind.AnalyticsOff)
                response.Headers[ApiHeaders.Analytics] = "0";
        }

        await WriteAsync(context, family, headers, request, status.ToString(CultureInfo.InvariantCulture), reply).ConfigureAwait(false);
    }

    /// <summary>Runs one request in one transaction: a stored reply for a repeated request id, else the operation.</summary>
    private (int Status, byte[] Reply) Apply(ApiFamilies.Family family, object request, long userId, string requestId, long now)
    {
        try
        {
            return _server.Store.Run(t =>
            {
                // The match is on user and id alone, not on the family or body, so each new action
                // needs a new id. With now at 100000 the cutoff is 13600, and a reply created at
                // exactly 13600 is no longer replayed.
                if (requestId.Length > 0 &&
                    t.Query("SELECT status, body FROM replies WHERE user_id = $user AND request_id = $id AND created > $since",
                        r => (r.GetInt32(0), (byte[])r[1]),
                        ("$user", userId), ("$id", requestId), ("$since", now - (long)StoredReplyLifetime.TotalSeconds)) is [var stored])
                    return stored;

                var user = Account.Load(t, userId) ?? throw new RequestRefused("the token's user is gone");
                var context = new OperationContext(t, user, now, _server);
                var reply = family.Handle(context, request);
                // The operation works on the loaded account, so saving has to follow it. A refusal
                // thrown earlier skips both this and the reply insert, so a resend is judged
                // afresh.
                user.Save(t);
                if (requestId.Length > 0)
                {
                    t.Execute("INSERT OR REPLACE INTO replies (user_id, request_id, status, body, created) VALUES ($user, $id, 1, $body, $now)",
                        ("$user", userId), ("$id", requestId), ("$body", reply), ("$now", now));
                    // Trims this user's replies only. Timestamps can tie, so rowid decides which
                    // is newer; with 257 unexpired replies, the oldest goes.
                    t.Execute(
                        """
                        DELETE FROM replies WHERE user_id = $user AND (created <= $since OR request_id NOT IN
                            (SELECT request_id FROM replies WHERE user_id = $user ORDER BY created DESC, rowid DESC LIMIT $keep))
                        """,
                        ("$user", userId), ("$since", now - (long)StoredReplyLifetime.TotalSeconds), ("$keep", StoredReplies));
                }

                return (1, reply);
            });
        }
        catch (RequestRefused refused)
        {
            // Only RequestRefused becomes status 2; other exceptions leave this method.
            _server.LogLine($"api: {family.Name} refused: {refused.Message}");
            return (2, EmptyMap);
        }
    }

    private async Task WriteAsync(HttpContext context, ApiFamilies.Family? family, IReadOnlyDictionary<string, string> headers, object? request, string status, byte[] body)
    {
        // Logged before the body is sent, so the entry exists even if the client disconnects. Only
        // plain digits parse, so the "ok" of StatusNotNumber is logged as -1.
        _server.Record(new ApiLogEntry(family?.Name, headers, request,
            int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1));
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/x-msgpack";
        response.Headers[ApiHeaders.Status] = status;
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The id of the token's user, or null when the token is missing, unknown or expired.</summary>
    private long? Authenticate(string authorization, long now)
    {
        const string scheme = "Bearer ";
        // The 512-character limit covers the whole header value, scheme included.
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || authorization.Length > 512)
            return null;
        var token = authorization[scheme.Length..].Trim();
        if (token.Length == 0)
            return null;
        // Tokens are looked up by hash, and only those of kind 'access' count.
        var hash = TokenService.HashToken(token);
        return _server.Store.Run(t => t.Long(
            "SELECT user_id FROM tokens WHERE hash = $hash AND kind = 'access' AND expires > $now",
            ("$hash", hash), ("$now", now)));
    }

    /// <summary>
    /// The "id" codes of the request's sub-queries in order (nil slots and the analytics upload left
    /// out), or null when the body is not one array of queries.
    /// </summary>
    internal static List<string>? ReadCodes(byte[] body)
    {
        try
        {
            var reader = new MessagePackReader(body);
            if (reader.NextMessagePackType != MessagePackType.Array)
                return null;
            var count = reader.ReadArrayHeader();
            // Checked before the list is allocated from the declared count. Nil slots count too,
            // so an array of 65 slots is rejected whatever it holds.
            if (count > 64)
                return null;
            var codes = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                if (reader.TryReadNil())
                    continue;
                if (reader.NextMessagePackType != MessagePackType.Map)
                    return null;
                var pairs = reader.ReadMapHeader();
                string? code = null;
                for (var p = 0; p < pairs; p++)
                {
                    // Each pass must consume exactly one key and one value to keep the reader
                    // aligned. A non-string key is skipped here, and its value by the else branch
                    // below.
                    var key = reader.NextMessagePackType == MessagePackType.String ? reader.ReadString() : null;
                    if (key == null)
                        reader.Skip();
                    if (key == "id" && reader.NextMessagePackType == MessagePackType.String)
                        code = reader.ReadString();
                    else
                        reader.Skip();
                }

                if (code == null)
                    return null;
                if (code != ApiCodes.AnalyticsUpload)
                    codes.Add(code);
            }

            // Bytes left after the array make the whole body invalid.
            return reader.End ? codes : null;
        }
        catch (MessagePackSerializationException)
        {
            return null;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>The body when it is at most <paramref name="max"/> bytes; null (nothing more read) when it is larger.</summary>
    internal static async Task<byte[]?> ReadBoundedAsync(HttpContext context, int max)
    {
        var request = context.Request;
        // A body without a declared length passes this test and is limited by the count in the
        // loop.
        if (request.ContentLength > max)
            return null;
        // One byte above max lets the loop see the excess itself; the server's own limit stops
        // anything longer.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = max + 1L;
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int read;
                try
                {
                    read = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                }
                catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
                {
                    return null;
                }

                if (read == 0)
                    break;
                // Tested before writing, so the buffer never exceeds max, while a body of exactly
                // max bytes is accepted.
                if (buffer.Length + read > max)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    /// <summary>The request's headers as the log keeps them: every one but "Authorization".</summary>
    internal static IReadOnlyDictionary<string, string> LoggedHeaders(IHeaderDictionary headers) =>
        headers.Where(h => !h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
}

/// <summary>A request the rules refuse ("X-Status" 2); the message says why, for the log.</summary>
public sealed class RequestRefused(string message) : Exception(message);
