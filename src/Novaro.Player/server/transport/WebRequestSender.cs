using System.Collections;
using Novaro.Player.App;
using Novaro.Runtime.Http;

namespace Novaro.Player.Server.Transport;

/// <summary>
/// Sends single HTTP POSTs as routines on <see cref="RoutineRunner"/>, through <see cref="HttpRunner.Shared"/>,
/// and answers on the main thread in the frame that sees the reply complete. A post waits while more than
/// <see cref="Limit"/> others are in flight, so a limit of 1 lets two run at once.
/// </summary>
public sealed class WebRequestSender
{
    /// <summary>Largest reply body accepted, in bytes.</summary>
    public const long MaxReplyBytes = 16L * 1024 * 1024;

    public WebRequestSender(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        Limit = limit;
    }

    /// <summary>0 means no limit.</summary>
    public int Limit { get; }

    /// <summary>Posts started and not yet finished.</summary>
    public int InFlight { get; private set; }

    /// <summary>
    /// Starts one POST of <paramref name="body"/> to <paramref name="url"/>. "Content-Type" among the headers
    /// gives the body's media type. <paramref name="onLoaded"/> gets a 2xx reply's body and headers (names
    /// matched ignoring case); <paramref name="onFail"/> gets the HTTP client's error text for anything else.
    /// </summary>
    public void Request(string url, byte[] body, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFail);
        RoutineRunner.Run(Send(url, body, headers, onLoaded, onFail));
    }

    private IEnumerator Send(string url, byte[] body, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail)
    {
        if (Limit >= 1)
        {
            while (InFlight > Limit)
                yield return null;
        }

        InFlight++;
        try
        {
            var request = new HttpRequest(HttpMethod.Post, url) { Body = body, MaxBodyBytes = MaxReplyBytes };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                        request.ContentType = value;
                    else
                        request.Headers[name] = HeaderValue.ForWire(value);
                }
            }

            var operation = HttpRunner.Shared.Send(request);
            while (!operation.IsDone)
                yield return null;

            var response = operation.Response!;
            if (response.Succeeded)
                onLoaded(response.Body ?? [], response.Headers);
            else
                onFail(response.ErrorText ?? "failed");
        }
        finally
        {
            InFlight--;
        }
    }
}
