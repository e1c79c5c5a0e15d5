using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Routines;

namespace Novaro.Player.Server.Transport;

/// <summary>
/// The one channel to the game server: posts encoded requests to the API address with a bearer token, takes
/// that token itself through the OAuth password grant, turns the reply's "X-Status" into success or a typed
/// failure, and retries a request after 1 s and then 2 s of game time when the post or the grant fails.
/// The client secret, the password (the device's guid), the grant form and the tokens are never logged.
/// Main thread only.
/// </summary>
public sealed class ApiTransport
{
    /// <summary>Sent with every API request, the same on each of its attempts, so a server can apply a retried request once.</summary>
    public const string RequestIdHeader = "X-Request-Id";

    /// <summary>Token replies longer than this are refused.</summary>
    public const int MaxTokenReplyBytes = 64 * 1024;

    /// <summary>Deeper JSON in a token reply is refused.</summary>
    public const int MaxTokenReplyDepth = 16;

    /// <summary>Longest access token accepted, in characters.</summary>
    public const int MaxAccessTokenLength = 4 * 1024;

    private const int Retries = 2;

    private static WebRequestSender? _sender;

    private readonly string? _packageName;
    private readonly string _apiUrl;
    private readonly string _tokenUrl;
    private readonly string? _clientId;
    private readonly string? _clientSecret;
    private readonly string? _userName;
    private readonly string? _password;
    private readonly AppType _appType;

    public ApiTransport(string? packageName, string apiUrl, string tokenUrl, string? clientId, string? clientSecret,
        string? userName, string? password, AppType appType)
    {
        _packageName = packageName;
        _apiUrl = apiUrl ?? "";
        _tokenUrl = tokenUrl ?? "";
        _clientId = clientId;
        _clientSecret = clientSecret;
        _userName = userName;
        _password = password;
        _appType = appType;
    }

    /// <summary>The current token, or null; set by a successful grant, dropped by a failed one and by status 4.</summary>
    public OAuthToken? Token { get; private set; }

    /// <summary>The one sender of the process, made by the first grant.</summary>
    public static WebRequestSender? Sender => _sender;

    /// <summary>Forgets the shared sender (tests).</summary>
    internal static void ResetSender() => _sender = null;

    /// <summary>
    /// Posts <paramref name="body"/> with the headers (plus "Content-Type", "Accept", "Authorization" and
    /// <see cref="RequestIdHeader"/>). Exactly one callback runs, once, on the main thread: onResult with the
    /// reply's body and headers, or onFailure with the status, its text and the reply headers (null when no
    /// reply arrived).
    /// </summary>
    public void SendRequest(Dictionary<string, string>? headers, byte[] body,
        Action<byte[], IReadOnlyDictionary<string, string>> onResult,
        Action<ResponseStatus, string, IReadOnlyDictionary<string, string>?> onFailure)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onFailure);
        headers ??= new Dictionary<string, string>();
        headers["Content-Type"] = "application/x-msgpack";
        headers["Accept"] = "application/json";
        headers[RequestIdHeader] = Guid.NewGuid().ToString("N");
        var exchange = new Exchange(headers, body, onResult, onFailure);
        SendRequestWithRetry(exchange);
    }

    /// <summary>Makes sure a token is present when the server grants one; calls <paramref name="onFinished"/> once in every case.</summary>
    public void RequestOauth(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (Token != null)
        {
            onFinished();
            return;
        }

        _sender ??= new WebRequestSender(1);
        var form = GrantForm();
        var headers = new Dictionary<string, string?> { ["Content-Type"] = "application/x-www-form-urlencoded" };
        _sender.Request(_tokenUrl, form, headers,
            (reply, _) =>
            {
                Token = ReadOauthReply(reply);
                onFinished();
            },
            error =>
            {
                Token = null;
                Log.Warning(error);
                onFinished();
            });
    }

    private byte[] GrantForm()
    {
        (string Name, string? Value)[] fields =
        [
            ("grant_type", "password"),
            ("client_id", _clientId),
            ("client_secret", _clientSecret),
            ("username", _userName),
            ("password", _password),
            ("package_name", _packageName ?? ""),
            ("app_type_id", ((int)_appType).ToString(CultureInfo.InvariantCulture)),
            ("scope", "*"),
        ];
        var text = new StringBuilder(256);
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(name).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private void SendRequestWithRetry(Exchange exchange)
    {
        if (Token == null)
        {
            RequestOauth(() =>
            {
                if (Token != null)
                    SendRequestWithRetry(exchange);
                else if (exchange.RetriesLeft == 0)
                    exchange.OnFailure(ResponseStatus.Unauthorized, "Oauth failed", null);
                else
                {
                    exchange.RetriesLeft--;
                    WaitAndRetry(exchange);
                }
            });
            return;
        }

        exchange.Headers["Authorization"] = "Bearer " + Token.accessToken;
        _sender ??= new WebRequestSender(1);
        _sender.Request(_apiUrl, exchange.Body, exchange.Headers!,
            (reply, replyHeaders) => ReadStatus(exchange, reply, replyHeaders),
            error =>
            {
                if (exchange.RetriesLeft == 0)
                    exchange.OnFailure(ResponseStatus.NetworkError, error, null);
                else
                {
                    exchange.RetriesLeft--;
                    WaitAndRetry(exchange);
                }
            });
    }

    private void ReadStatus(Exchange exchange, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        var text = FindHeader(headers, ApiHeaders.Status);
        if (string.IsNullOrEmpty(text))
        {
            exchange.OnResult(body, headers);
            return;
        }

        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            switch ((ResponseStatus)number)
            {
                case ResponseStatus.Success:
                    exchange.OnResult(body, headers);
                    return;
                case ResponseStatus.Unauthorized:
                    Token = null;
                    goto case ResponseStatus.Error;
                case ResponseStatus.Error:
                case ResponseStatus.UpdateRequired:
                case ResponseStatus.Maintenance:
                case ResponseStatus.NetworkError:
                case ResponseStatus.InvalidReply:
                    var status = (ResponseStatus)number;
                    exchange.OnFailure(status, "X_RESPONSE_STATUS: " + status, headers);
                    return;
            }
        }

        exchange.OnFailure(ResponseStatus.InvalidReply, "Incorrect X_RESPONSE_STATUS: " + text, headers);
    }

    private void WaitAndRetry(Exchange exchange)
    {
        exchange.WaitSeconds++;
        RoutineRunner.Run(Wait(exchange.WaitSeconds, () => SendRequestWithRetry(exchange)));
    }

    private static IEnumerator Wait(int seconds, Action retry)
    {
        yield return new WaitForSeconds(seconds);
        retry();
    }

    /// <summary>A header of the reply by name, ignoring case whatever dictionary the reply came in.</summary>
    internal static string? FindHeader(IReadOnlyDictionary<string, string>? headers, string name)
    {
        if (headers == null)
            return null;
        if (headers.TryGetValue(name, out var value))
            return value;
        foreach (var (key, v) in headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return v;
        }
        return null;
    }

    /// <summary>The token of a grant reply, or null after one error line (never naming the token).</summary>
    internal static OAuthToken? ReadOauthReply(byte[] body)
    {
        if (body.Length > MaxTokenReplyBytes)
        {
            Log.Error($"Oauth reply of {body.Length} bytes is over the limit of {MaxTokenReplyBytes}");
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MaxTokenReplyDepth });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the Oauth reply is not a JSON object");
            if (root.TryGetProperty("error", out var error))
            {
                var text = error.ValueKind == JsonValueKind.String ? error.GetString() : error.GetRawText();
                Log.Error("Oauth error: " + Printable(text));
                return null;
            }

            var token = new OAuthToken
            {
                isInit = root.TryGetProperty("is_init", out var isInit) ? IntOf(isInit, "is_init") : 0,
                tokenType = TextOf(root, "token_type"),
                expiresIn = IntOf(Required(root, "expires_in"), "expires_in"),
                accessToken = TextOf(root, "access_token"),
                refreshToken = TextOf(root, "refresh_token"),
            };
            var access = token.accessToken;
            if (string.IsNullOrEmpty(access))
                throw new FormatException("the Oauth reply has no access token");
            if (access.Length > MaxAccessTokenLength)
                throw new FormatException($"the access token has {access.Length} characters, more than {MaxAccessTokenLength}");
            if (access.Any(char.IsControl))
                throw new FormatException("the access token holds control characters");
            return token;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static JsonElement Required(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) ? value : throw new FormatException($"the Oauth reply has no \"{key}\"");

    private static string? TextOf(JsonElement root, string key)
    {
        var value = Required(root, key);
        return value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => value.GetString(),
            _ => throw new FormatException($"\"{key}\" of the Oauth reply is not a text"),
        };
    }

    // "The integer value of the text": a JSON number or a string holding a decimal integer.
    private static int IntOf(JsonElement value, string key)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            return number;
        if (value.ValueKind == JsonValueKind.String &&
            int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
            return number;
        throw new FormatException($"\"{key}\" of the Oauth reply is not a 32-bit integer");
    }

    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var cut = text.Length > 256 ? text[..256] : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? ' ' : c));
    }

    private sealed class Exchange(
        Dictionary<string, string> headers,
        byte[] body,
        Action<byte[], IReadOnlyDictionary<string, string>> onResult,
        Action<ResponseStatus, string, IReadOnlyDictionary<string, string>?> onFailure)
    {
        public Dictionary<string, string> Headers { get; } = headers;
        public byte[] Body { get; } = body;
        public Action<byte[], IReadOnlyDictionary<string, string>> OnResult { get; } = onResult;
        public Action<ResponseStatus, string, IReadOnlyDictionary<string, string>?> OnFailure { get; } = onFailure;
        public int RetriesLeft { get; set; } = Retries;
        public int WaitSeconds { get; set; }
    }
}
