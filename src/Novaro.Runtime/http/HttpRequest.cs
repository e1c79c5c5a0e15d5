namespace Novaro.Runtime.Http;

/// <summary>
/// One HTTP request to send through <see cref="HttpRunner"/>: a GET, or a POST with a byte body.
/// Header values may be null; a null value is sent as an empty value.
/// </summary>
public sealed class HttpRequest
{
    public HttpRequest(HttpMethod method, string url)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    public HttpMethod Method { get; }

    /// <summary>The absolute http or https address; anything else fails the request.</summary>
    public string Url { get; }

    /// <summary>Request headers, sent in insertion order.</summary>
    public Dictionary<string, string?> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The body of a POST; null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body's media type; "application/octet-stream" when null.</summary>
    public string? ContentType { get; set; }

    /// <summary>
    /// Longest wait for the reply to begin, and for the next bytes of the body once it has,
    /// in milliseconds. A slow but steady download is never cut off by it.
    /// </summary>
    public int IdleTimeoutMs { get; set; } = 30_000;

    /// <summary>Largest body accepted, in bytes; a longer one fails the request.</summary>
    public long MaxBodyBytes { get; set; } = 512L * 1024 * 1024;

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url);

    public static HttpRequest Post(string url, byte[] body, string? contentType = null) =>
        new(HttpMethod.Post, url) { Body = body, ContentType = contentType };
}
