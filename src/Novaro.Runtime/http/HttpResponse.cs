namespace Novaro.Runtime.Http;

/// <summary>
/// The outcome of one request. <see cref="Error"/> is set when no complete reply arrived
/// (network failure, timeout, cancellation, a body over the limit); otherwise the status,
/// headers and body are the server's, whatever the status.
/// </summary>
public sealed class HttpResponse
{
    internal HttpResponse(int status, byte[]? body, IReadOnlyDictionary<string, string> headers, string? error)
    {
        Status = status;
        Body = body;
        Headers = headers;
        Error = error;
    }

    /// <summary>The HTTP status code, 0 when no reply arrived.</summary>
    public int Status { get; }

    /// <summary>The whole body; null when no complete reply arrived.</summary>
    public byte[]? Body { get; }

    /// <summary>Response and content headers by case-insensitive name; repeated values are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Why the request failed; null when a complete reply arrived.</summary>
    public string? Error { get; }

    /// <summary>A complete reply with a 2xx status.</summary>
    public bool Succeeded => Error == null && Status is >= 200 and <= 299;

    /// <summary>The failure as one line: the transport error, or the status for an error reply; null on success.</summary>
    public string? ErrorText => Error ?? (Succeeded ? null : "HTTP " + Status.ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    internal static HttpResponse Failure(string error) => new(0, null, NoHeaders, error);
}
