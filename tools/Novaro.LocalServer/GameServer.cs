using System.Text;
using Novaro.Player.Codecs;

namespace Novaro.LocalServer;

/// <summary>What a host gives the game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Folder of "game.db" (created 0700 when missing).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The built story the server offers as its one package.</summary>
    public required string StoryFolder { get; init; }

    /// <summary>The OAuth client secret the client must send; never logged.</summary>
    public required string ClientSecret { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Life of an access token.</summary>
    public TimeSpan TokenLifetime { get; init; } = GameRules.TokenLifetime;

    /// <summary>The clock of tokens, timers and bonuses.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Draws the minigame's prizes; seed it for a repeatable run.</summary>
    public Random Random { get; init; } = new();

    /// <summary>Where one-line notices go (refused and malformed requests); standard error when null.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The local game server: the token grant ("/oauth/token"), every API request ("/api") and the
/// story package ("/content") on one loopback server, kept in SQLite in the data folder. It serves
/// one machine. Faults can be scripted per API code or for the grant, and requests held.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>The fault target of the token endpoint.</summary>
    public const string GrantTarget = "grant";

    private const int LogLimit = 10_000;

    private readonly object _logLock = new();
    private readonly List<ApiLogEntry> _log = [];
    private readonly Action<string> _logLine;
    private readonly Random _random;
    private readonly TimeProvider _time;
    private LoopbackServer? _loopback;

    private GameServer(GameServerOptions options, GameStore store, StoryPackage package)
    {
        Store = store;
        Package = package;
        ClientSecretBytes = Encoding.UTF8.GetBytes(options.ClientSecret);
        TokenLifetime = options.TokenLifetime;
        _time = options.Time;
        _random = options.Random;
        _logLine = options.Log ?? (line => Console.Error.WriteLine(line));
        Tokens = new TokenService(this);
        Api = new ApiService(this);
        Content = new ContentService(package.Root);
        Content.Put(StoryPackage.ManifestFile, package.Manifest);
    }

    /// <summary>
    /// Opens the store, reads the story package and starts listening. Throws <see cref="GameStoreException"/>
    /// for a damaged store and <see cref="InvalidDataException"/> for an unusable story folder.
    /// </summary>
    public static GameServer Start(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.ClientSecret))
            throw new ArgumentException("The client secret is empty.", nameof(options));
        var package = StoryPackage.Build(options.StoryFolder);
        var store = GameStore.Open(options.DataFolder);
        var server = new GameServer(options, store, package);
        try
        {
            server._loopback = LoopbackServer.Start(options.Port, server.Tokens, server.Api, server.Content);
        }
        catch
        {
            store.Dispose();
            throw;
        }

        server.ContentBaseUrl = server._loopback.UrlOf(server.Content, "");
        return server;
    }

    public TokenService Tokens { get; }

    public ApiService Api { get; }

    /// <summary>The story package's files and manifest, with the content service's own faults and holds.</summary>
    public ContentService Content { get; }

    public StoryPackage Package { get; }

    public GameStore Store { get; }

    /// <summary>Held and in-flight grant and API requests.</summary>
    public RequestGate Gate { get; } = new();

    public Uri BaseAddress => _loopback!.BaseAddress;

    public string TokenUrl => _loopback!.UrlOf(Tokens, "").TrimEnd('/');

    public string ApiUrl => _loopback!.UrlOf(Api, "").TrimEnd('/');

    /// <summary>"http://127.0.0.1:PORT/content/", the start of every download address.</summary>
    public string ContentBaseUrl { get; private set; } = "";

    internal byte[] ClientSecretBytes { get; }

    internal TimeSpan TokenLifetime { get; }

    internal FaultTable Faults { get; } = new();

    /// <summary>The server's clock in Unix seconds.</summary>
    internal long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Adds a fault for an API code, for <see cref="GrantTarget"/>, or (null) for every API request.</summary>
    public void AddFault(string? target, ApiFault fault) => Faults.Add(target, fault);

    public void ClearFaults() => Faults.Clear();

    /// <summary>The requests received so far (the last 10,000), oldest first.</summary>
    public IReadOnlyList<ApiLogEntry> Requests
    {
        get
        {
            lock (_logLock)
                return _log.ToArray();
        }
    }

    public void Hold() => Gate.Hold();

    public void Release(int count) => Gate.Release(count);

    public void ReleaseAll() => Gate.ReleaseAll();

    /// <summary>
    /// Credits a store product to a user once per store transaction, as a store notifies its game
    /// server of a purchase. False (and nothing credited) for an unknown user or product, or a
    /// transaction already credited.
    /// </summary>
    public bool DeliverStorePurchase(string userName, string transactionId, string productId)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        var product = Array.Find(GameRules.ShopProducts, p => p.productId == productId);
        if (product == null)
            return false;
        var now = Now;
        return Store.Run(t =>
        {
            var user = Account.FindByName(t, userName);
            if (user == null)
                return false;
            if (t.Execute("INSERT OR IGNORE INTO store_deliveries (transaction_id, user_id, product_id, created) VALUES ($id, $user, $product, $now)",
                    ("$id", transactionId), ("$user", user.Id), ("$product", productId), ("$now", now)) != 1)
                return false;
            user.Credit(product.assetGroup, product.amount + product.bonus);
            user.Save(t);
            return true;
        });
    }

    internal void Record(ApiLogEntry entry)
    {
        lock (_logLock)
        {
            if (_log.Count >= LogLimit)
                _log.RemoveRange(0, LogLimit / 10);
            _log.Add(entry);
        }
    }

    internal void LogLine(string line) => _logLine(line);

    internal int NextPrize()
    {
        lock (_random)
            return _random.Next(1, GameRules.MinigamePrizePoints.Length);
    }

    public void Dispose()
    {
        Gate.ReleaseAll();
        _loopback?.Dispose();
        Store.Dispose();
    }
}
