using System.Collections;
using Novaro.Runtime.Http;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Resources;

/// <summary>
/// Fetches web addresses for every <see cref="UrlResProvider"/>, keeping the number of requests in
/// flight to a limit. Each download is a routine of this component: its first step runs inside
/// <see cref="Download"/>, later steps once a frame, so callbacks always come in a later frame.
/// Destroying the component's object stops its downloads (their callbacks never run) and cancels
/// their requests.
/// </summary>
public sealed class UrlResRunner : Component
{
    private readonly HttpRunner _http;

    public UrlResRunner(HttpRunner http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
    }

    /// <summary>Requests in flight, across every provider that shares this runner.</summary>
    public int ActiveConnections { get; private set; }

    /// <summary>
    /// Fetches <paramref name="url"/> with a GET and no extra headers; <paramref name="onLoaded"/>
    /// gets the body, or null on any failure (network error, an error status). While more than
    /// <paramref name="limit"/> requests are in flight the download waits a frame at a time, so
    /// up to limit + 1 run at once; a limit below 1 never waits.
    /// </summary>
    public void Download(string url, int limit, Action<byte[]?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        StartRoutine(DownloadRoutine(url, limit, onLoaded));
    }

    private IEnumerator DownloadRoutine(string url, int limit, Action<byte[]?> onLoaded)
    {
        if (limit >= 1)
        {
            while (ActiveConnections > limit)
                yield return null;
        }

        ActiveConnections++;
        HttpOperation? operation = null;
        try
        {
            operation = _http.Send(HttpRequest.Get(url));
            while (!operation.IsDone)
                yield return null;
            var response = operation.Response!;
            onLoaded(response.Succeeded ? response.Body : null);
        }
        finally
        {
            ActiveConnections--;
            if (operation is { IsDone: false })
                operation.Cancel();
        }
    }
}
