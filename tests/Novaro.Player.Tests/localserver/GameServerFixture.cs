/*
 * Runs a real game server on a data folder and talks to it over HTTP, so a test sees status codes,
 * headers and bytes as a client would. The constructor starts the server; a grant then yields a
 * token, and the send helpers post encoded records with it and decode the reply. The static
 * builders make requests that agree on story, episode and slot, so what one saves another can
 * load. The clock, log and folder belong to the fixture and carry over a restart, while the server
 * instance is replaced.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Novaro.LocalServer;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Local;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at a fixed instant and moves only when set or advanced, so token expiry does not
    /// depend on how long a test runs.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A game server on a scratch data folder over the sample story, and a plain <see cref="HttpClient"/>
/// that speaks to it as the app would: form grants, MessagePack bodies built from the client's records.
/// </summary>
internal sealed class GameServerFixture : IDisposable
{
    /// <summary>
    /// Both the server's configured secret and the default in Grant; a test passes another value to
    /// be refused.
    /// </summary>
    public const string Secret = "test-secret";

    public readonly string DataFolder;
    public readonly ManualClock Clock = new();
    /// <summary>
    /// Filled from the server's log callback, so readers should hold the list's lock while the
    /// server runs.
    /// </summary>
    public readonly List<string> LogLines = [];
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Replaced by Restart, so read it afresh for each call instead of keeping a copy.
    /// </summary>
    public GameServer Server;

    public GameServerFixture(string? dataFolder = null, TimeSpan? tokenLifetime = null, int seed = 7)
    {
        // The folder, seed and lifetime must all be set before StartServer, which reads them.
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "novaro-game-" + Guid.NewGuid().ToString("N"));
        Seed = seed;
        TokenLifetime = tokenLifetime;
        Server = StartServer();
    }

    private int Seed { get; }

    private TimeSpan? TokenLifetime { get; }

    /// <summary>
    /// Each start builds a new Random from the same seed, so a restarted server begins the same
    /// sequence again, while clock and log continue.
    /// </summary>
    public GameServer StartServer() => GameServer.Start(new GameServerOptions
    {
        DataFolder = DataFolder,
        StoryFolder = StoryFolder,
        ClientSecret = Secret,
        Time = Clock,
        Random = new Random(Seed),
        TokenLifetime = TokenLifetime ?? GameRules.TokenLifetime,
        Log = line =>
        {
            // The server may log from several request threads at once, and List does not support
            // concurrent adds.
            lock (LogLines)
                LogLines.Add(line);
        },
    });

    /// <summary>Stops the server and starts a new one on the same folder.</summary>
    public void Restart()
    {
        // The old server goes first, so two never hold the same data folder at once.
        Server.Dispose();
        Server = StartServer();
    }

    public static string StoryFolder => Novaro.Player.Tests.Engine.StoryDataLoaderTests.SampleFolder("data");

    public void Dispose()
    {
        // The server must let go of its files before the folder is deleted. A folder passed in by
        // the caller is deleted as well.
        Http.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Posts a password grant; gives the HTTP status and the JSON reply (null when it is not JSON).</summary>
    public (int Status, JsonElement? Json) Grant(string user, string password, string secret = Secret, string clientId = "2")
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password",
            ["client_id"] = clientId,
            ["client_secret"] = secret,
            ["username"] = user,
            ["password"] = password,
            ["package_name"] = GameRules.PackageName,
            ["app_type_id"] = "1",
            ["scope"] = "*",
        });
        using var reply = Http.PostAsync(Server.TokenUrl, form).GetAwaiter().GetResult();
        var text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        try
        {
            // Clone gives an element that no longer depends on the parsed document's lifetime.
            return ((int)reply.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
        }
        catch (JsonException)
        {
            return ((int)reply.StatusCode, null);
        }
    }

    /// <summary>A token for a user, registering it on first use.</summary>
    public string Token(string user, string password = "pw")
    {
        // A user seen before needs the same password again, as a wrong one answers 400 and fails
        // the assertion below.
        var (status, json) = Grant(user, password);
        Assert.True(status == 200, $"grant answered {status}");
        return json!.Value.GetProperty("access_token").GetString()!;
    }

    /// <summary>Posts raw bytes to the API; gives the HTTP status, the "X-Status" text and the body.</summary>
    public (int Http, string? Status, byte[] Body, HttpResponseHeaders Headers) PostRaw(string? token, byte[] body, string? requestId = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Server.ApiUrl) { Content = new ByteArrayContent(body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        // A null token sends no Authorization header at all, which is how a test poses as an
        // anonymous caller.
        if (token != null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (requestId != null)
            message.Headers.Add(ApiService.RequestIdHeader, requestId);
        using var reply = Http.Send(message);
        var bytes = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        // Null here means the header was missing, which differs from a status that reports a
        // refusal.
        var status = reply.Headers.TryGetValues(ApiHeaders.Status, out var values) ? values.First() : null;
        return ((int)reply.StatusCode, status, bytes, reply.Headers);
    }

    /// <summary>Sends a request record and decodes the reply as <typeparamref name="TResponse"/> when its status is 1.</summary>
    public (string? Status, TResponse? Reply) Send<TRequest, TResponse>(string token, TRequest request, string? requestId = null)
        where TResponse : class
    {
        // The API answers HTTP 200 even when it refuses a request; the outcome is in the status
        // text, so callers must check that and expect a null reply unless it is "1".
        var (http, status, body, _) = PostRaw(token, MessageCodec.Encode(request), requestId);
        Assert.Equal(200, http);
        if (status != "1")
            return (status, null);
        Assert.True(MessageCodec.TryDecode<TResponse>(body, out var reply, out var error), error);
        return (status, reply);
    }

    public UserStatusRecord Status(string token)
    {
        var (status, reply) = Send<UserStatusRequest, UserStatusResponse>(token, new UserStatusRequest());
        Assert.Equal("1", status);
        return reply!.userStatus!;
    }

    public static LoadProgressRequest Load(int episode, int chapter, int drama = GameRules.DramaId)
    {
        var r = new LoadProgressRequest();
        r.SetDramaId(drama);
        r.SetEpisodeId(episode);
        r.SetChapterId(chapter);
        // The same slot that Save writes to, so the two builders meet on one row.
        r.SetSaveSlot(1);
        return r;
    }

    public static SaveProgressRequest Save(int episode, int chapter, int commandId, string data, int drama = GameRules.DramaId)
    {
        var r = new SaveProgressRequest();
        r.SetDramaId(drama);
        r.SetEpisodeId(episode);
        // The story id is given the episode's number, so Save(1, 2, 3, ...) means story 1, episode
        // 1, chapter 2, command 3.
        r.SetStoryId(episode);
        r.SetChapterId(chapter);
        r.SetCommandId(commandId);
        r.SetSaveSlot(1);
        r.SetData(data);
        r.SetNickname("Mara");
        r.SetSystemVolume(1f);
        r.SetAppVolume(1f);
        return r;
    }

    /// <summary>
    /// The default key has to name the first local product, because the resend test works out the
    /// charge from that entry's price.
    /// </summary>
    public static LocalPurchaseRequest Purchase(string key = "lighthouse_lantern")
    {
        var r = new LocalPurchaseRequest();
        r.SetProductKey(key);
        r.SetProductNum(1);
        r.SetDramaId(GameRules.DramaId);
        r.SetEpisodeId(1);
        r.SetChapterId(2);
        return r;
    }

    /// <summary>
    /// Repeats the offer's own amounts and group, so the request matches the terms the server
    /// holds.
    /// </summary>
    public static ExchangeRequest Exchange(ExchangeOfferRecord offer)
    {
        var r = new ExchangeRequest();
        r.SetAssetId(offer.assetId);
        r.SetAssetNum(offer.assetNum);
        r.SetExchangeAssetGroupId((int)offer.exAssetGroupId);
        r.SetExchangeAssetNum(offer.exAssetNum);
        return r;
    }

    /// <summary>The saved progress the user's own load returns for episode 1.</summary>
    public List<SavedProgressRecord> Saves(string token)
    {
        // The chapter asked for does not narrow the saves: a save made in chapter 2 comes back
        // from this load of chapter 1.
        var (status, reply) = Send<LoadProgressRequest, LoadProgressResponse>(token, Load(1, 1));
        Assert.Equal("1", status);
        return reply!.savedProgress!;
    }
}
