using Microsoft.AspNetCore.Http;
using Novaro.LocalServer;
using Novaro.Player.App.Analytics;
using Novaro.Player.Codecs;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Server;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Settings;

namespace Novaro.Player.Tests.Server;

/// <summary>
/// A game services client with analytics, logged in to the local game server over a story of its own:
/// episode "ep1" with chapters "c1", "c2", "c3" and episode "ep2" with "d1", built from the sample story's
/// files, plus whatever files the test adds. Optionally the client talks through a proxy that can rewrite
/// the server's replies. Resets the shared sender, runner and routine host: serial collection only.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    private readonly ServerFixture _fixture = new(startServer: false);
    private readonly RewritingProxy? _proxy;

    public ClientHarness(IReadOnlyDictionary<string, byte[]>? extraFiles = null, bool proxy = false)
    {
        WebResProvider.ResetRunnerForTests();
        WebRunnerHost.Loop = _fixture.Host.Loop;
        StoryFolder = Path.Combine(_fixture.Root, "story");
        BuildStory(StoryFolder, extraFiles ?? new Dictionary<string, byte[]>());
        Server = GameServer.Start(new GameServerOptions
        {
            DataFolder = Path.Combine(_fixture.Root, "server"),
            StoryFolder = StoryFolder,
            ClientSecret = _fixture.ClientSecret,
            Log = _ => { },
        });
        if (proxy)
            _proxy = new RewritingProxy(Server);
        ProtectedStrings.SetAll(new Dictionary<string, string>
        {
            [ProtectedStrings.ApiUrlName] = _proxy?.ApiUrl ?? Server.ApiUrl,
            [ProtectedStrings.TokenUrlName] = _proxy?.TokenUrl ?? Server.TokenUrl,
            [ProtectedStrings.ClientSecretName] = _fixture.ClientSecret,
        });
        Analytics = new AnalyticsManager(AnalyticsServices.Local(new LocalAnalyticsServices()));
        Client = new GameServicesClient(GameRules.PackageName, DeviceUuid.GetOrCreateUuid(), DeviceUuid.GetOrCreateGuid(), Analytics);
    }

    public GameServer Server { get; }

    public string StoryFolder { get; }

    public AnalyticsManager Analytics { get; }

    public GameServicesClient Client { get; }

    /// <summary>Rewrites the body of every successful API reply while set.</summary>
    public Func<byte[], byte[]>? Rewrite
    {
        set => _proxy!.Rewrite = value;
    }

    /// <summary>Chooses English and logs in; answers the login's user status.</summary>
    public UserStatus LogIn()
    {
        Run<List<string?>>(Client.DownloadLanguageList, "the language list");
        Run<bool>((done, fail) => Client.SetLanguage("English", () => done(true), fail), "the language");
        return Run<UserStatus>((done, fail) => Client.Login(null, GameRules.PackageName, "", (_, _, _, s) => done(s), fail), "the login");
    }

    /// <summary>Runs an operation to its end; answers its result, or throws with the failure text.</summary>
    public T Run<T>(Action<Action<T>, Action<string>> operation, string what)
    {
        var (value, error) = Await(operation, what);
        return error == null ? value! : throw new InvalidOperationException(what + " failed: " + error);
    }

    /// <summary>Runs an operation that must fail; answers the failure text.</summary>
    public string Fail<T>(Action<Action<T>, Action<string>> operation, string what) =>
        Await(operation, what).Error ?? throw new InvalidOperationException(what + " did not fail");

    /// <summary>Runs an operation to its one callback, stepping frames until it comes, and a few frames on to see no second one.</summary>
    public (T? Value, string? Error) Await<T>(Action<Action<T>, Action<string>> operation, string what)
    {
        var calls = 0;
        T? value = default;
        string? error = null;
        operation(v => { calls++; value = v; }, e => { calls++; error = e; });
        _fixture.StepUntil(() => calls > 0, what);
        _fixture.Host.StepFrames(2);
        Assert.Equal(1, calls);
        return (value, error);
    }

    /// <summary>The requests the server logged for one family ("save-progress", ...).</summary>
    public IReadOnlyList<ApiLogEntry> Requests(string family) => Server.Requests.Where(r => r.Family == family).ToArray();

    public long UserId => Server.Store.Run(t => Account.FindByName(t, DeviceUuid.GetOrCreateUuid())!.Id);

    public void Sql(string sql, params (string Name, object? Value)[] parameters) => Server.Store.Run(t => t.Execute(sql, parameters));

    /// <summary>Puts a saved-progress row for the user straight into the server's store (slot 1, story 1, server episode 1 unless given).</summary>
    public void PlantProgress(int storyId, int chapterId, int commandId, string? data, int languageId = 1, int episodeId = 1)
    {
        Sql("""
            INSERT OR REPLACE INTO progress (user_id, drama_id, episode_id, save_slot, language_id, story_id, chapter_id, command_id, point, data, serial, last_played)
            VALUES ($user, 1, $episode, 1, $lang, $story, $chapter, $command, 0, $data, 1, 0)
            """,
            ("$user", UserId), ("$episode", episodeId), ("$lang", languageId), ("$story", storyId), ("$chapter", chapterId), ("$command", commandId), ("$data", data));
    }

    public void ClearProgress() => Sql("DELETE FROM progress WHERE user_id = $user", ("$user", UserId));

    private static void BuildStory(string folder, IReadOnlyDictionary<string, byte[]> extraFiles)
    {
        CopyFolder(ServerFixture.SamplePath("data"), folder);
        var story = StoryDataLoader.Decode<DramaData>(File.ReadAllBytes(Path.Combine(folder, StoryPackage.DataFile)), null)!;
        var sample = story.episodes!;
        DramaData.Chapter Chapter(string id, DramaData.Chapter from, string? path = null)
        {
            path ??= from.path;
            // A chapter's extra files (".remap" tables) ride on its asset list, as a package lists them.
            var extra = extraFiles.Keys.Where(k => k.StartsWith(path + ".", StringComparison.Ordinal));
            return new DramaData.Chapter { id = id, path = path, modules = from.modules, assets = [.. from.assets ?? [], .. extra] };
        }

        story.episodes =
        [
            new DramaData.Episode
            {
                id = "ep1",
                name = sample[0].name,
                thumbnail = sample[0].thumbnail,
                chapters = [Chapter("c1", sample[0].chapters![0]), Chapter("c2", sample[0].chapters![1]), Chapter("c3", sample[1].chapters![1])],
            },
            new DramaData.Episode { id = "ep2", name = sample[1].name, thumbnail = sample[1].thumbnail, chapters = [Chapter("d1", sample[1].chapters![0])] },
        ];
        foreach (var (path, bytes) in extraFiles)
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
        File.WriteAllBytes(Path.Combine(folder, StoryPackage.DataFile),
            BinarySerializer.Serialize(story, new BinarySerializer.Options { Compression = BinarySerializer.Compression.None })!);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        _proxy?.Dispose();
        Server.Dispose();
        WebResProvider.ResetRunnerForTests();
        WebRunnerHost.ResetForTests();
        ProtectedStrings.Clear();
        _fixture.Dispose();
    }

    /// <summary>Passes grant and API requests on to the game server, rewriting successful API replies on request.</summary>
    private sealed class RewritingProxy : ILocalService, IDisposable
    {
        private readonly GameServer _server;
        private readonly LoopbackServer _loopback;
        private readonly HttpClient _http = new();

        public RewritingProxy(GameServer server)
        {
            _server = server;
            _loopback = LoopbackServer.Start(0, this);
        }

        public volatile Func<byte[], byte[]>? Rewrite;

        public string PathPrefix => "/p";

        public string TokenUrl => _loopback.UrlOf(this, "token");

        public string ApiUrl => _loopback.UrlOf(this, "api");

        public async Task HandleAsync(HttpContext context, string subPath)
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            using var forward = new HttpRequestMessage(HttpMethod.Post, subPath == "token" ? _server.TokenUrl : _server.ApiUrl)
            {
                Content = new ByteArrayContent(body.ToArray()),
            };
            foreach (var (name, value) in context.Request.Headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    forward.Content.Headers.TryAddWithoutValidation(name, value.ToString());
                else if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.StartsWith("X-", StringComparison.OrdinalIgnoreCase))
                    forward.Headers.TryAddWithoutValidation(name, value.ToString());
            }

            using var reply = await _http.SendAsync(forward);
            var bytes = await reply.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = (int)reply.StatusCode;
            foreach (var (name, values) in reply.Headers)
            {
                if (name.StartsWith("X-", StringComparison.OrdinalIgnoreCase))
                    context.Response.Headers[name] = string.Join(",", values);
            }

            if (reply.Content.Headers.ContentType is { } type)
                context.Response.ContentType = type.ToString();
            if (subPath == "api" && context.Response.Headers[ApiHeaders.Status] == "1" && Rewrite is { } rewrite)
                bytes = rewrite(bytes);
            await context.Response.Body.WriteAsync(bytes);
        }

        public void Dispose()
        {
            _loopback.Dispose();
            _http.Dispose();
        }
    }
}
