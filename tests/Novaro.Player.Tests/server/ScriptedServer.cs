using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Novaro.LocalServer;

namespace Novaro.Player.Tests.Server;

/// <summary>
/// A loopback stand-in answering the token address ("/s/token") and the API address ("/s/api") with
/// whatever the test scripts: replies the game server never gives (an empty or unknown "X-Status",
/// broken token replies). Records every request's path and headers.
/// </summary>
internal sealed class ScriptedServer : ILocalService, IDisposable
{
    private readonly LoopbackServer _loopback;

    public ScriptedServer() => _loopback = LoopbackServer.Start(0, this);

    public string PathPrefix => "/s";

    public string TokenUrl => _loopback.UrlOf(this, "token");

    public string ApiUrl => _loopback.UrlOf(this, "api");

    /// <summary>The token reply's body (status 200, JSON).</summary>
    public Func<string> TokenReply { get; set; } = () => """{"token_type":"Bearer","expires_in":3600,"access_token":"tok","refresh_token":"ref"}""";

    /// <summary>The API reply's "X-Status"; null sends none.</summary>
    public string? Status { get; set; } = "1";

    /// <summary>Extra reply headers of the API.</summary>
    public Dictionary<string, string> ReplyHeaders { get; } = new();

    /// <summary>The API reply's body: an empty MessagePack map unless set.</summary>
    public byte[] ApiBody { get; set; } = [0x80];

    public ConcurrentQueue<(string Path, IReadOnlyDictionary<string, string> Headers)> Received { get; } = new();

    public int Count(string path) => Received.Count(r => r.Path == path);

    public async Task HandleAsync(HttpContext context, string subPath)
    {
        Received.Enqueue((subPath, context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        if (subPath == "token")
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(TokenReply());
            return;
        }
        if (Status != null)
            context.Response.Headers["X-Status"] = Status;
        foreach (var (name, value) in ReplyHeaders)
            context.Response.Headers[name] = value;
        await context.Response.Body.WriteAsync(ApiBody);
    }

    public void Dispose() => _loopback.Dispose();
}
