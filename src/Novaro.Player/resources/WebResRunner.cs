using System.Collections;
using Novaro.Runtime.Http;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Resources;

/// <summary>
/// Sends the requests of every <see cref="WebResProvider"/>, keeping the number in flight to
/// <see cref="MaxConnections"/> plus one. Each request is a routine of this component: its first
/// step runs inside <see cref="Request"/>, later steps once a frame, so callbacks always come in a
/// later frame. Destroying the component's object stops its requests (their callbacks never run).
/// </summary>
public sealed class WebResRunner : Component
{
    private readonly HttpRunner _http;

    public WebResRunner(HttpRunner http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
    }

    /// <summary>While more than this many requests are in flight, new ones wait; below 1, none wait.</summary>
    public int MaxConnections { get; set; } = 4;

    /// <summary>Requests in flight.</summary>
    public int ActiveConnections { get; private set; }

    /// <summary>
    /// GETs <paramref name="url"/> with every header of <paramref name="headers"/> (a null value is
    /// sent empty). A 2xx reply gives <paramref name="onReply"/> the body and the response headers;
    /// anything else gives <paramref name="onFailed"/> the error text.
    /// </summary>
    public void Request(string url, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onReply, Action<string> onFailed)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onReply);
        ArgumentNullException.ThrowIfNull(onFailed);
        StartRoutine(RequestRoutine(url, headers, onReply, onFailed));
    }

    private IEnumerator RequestRoutine(string url, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onReply, Action<string> onFailed)
    {
        if (MaxConnections >= 1)
        {
            while (ActiveConnections > MaxConnections)
                yield return null;
        }

        ActiveConnections++;
        HttpOperation? operation = null;
        try
        {
            var request = HttpRequest.Get(url);
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                    request.Headers[name] = value ?? "";
            }

            operation = _http.Send(request);
            while (!operation.IsDone)
                yield return null;
            var response = operation.Response!;
            if (response.Succeeded)
                onReply(response.Body!, response.Headers);
            else
                onFailed(response.ErrorText ?? "request failed");
        }
        finally
        {
            ActiveConnections--;
            if (operation is { IsDone: false })
                operation.Cancel();
        }
    }
}
