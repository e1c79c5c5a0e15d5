using System.Security.Cryptography;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Resources;
using Novaro.Player.Server.Pipeline;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.Server;

/// <summary>
/// The local game server on loopback with a fresh store, a test host whose frames drive the routines,
/// fresh player prefs and user-data folder, and a log capture. Resets the shared sender, runner and
/// routine host, so tests using it belong to the serial collection.
/// </summary>
internal sealed class ServerFixture : IDisposable
{
    public const string PackageName = "com.novaro.sample";

    public ServerFixture(bool startServer = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "novaro-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        LocalFileStore.DataFolder = () => Root;
        PlayerPrefs.Current = new PlayerPrefs(Path.Combine(Root, PlayerPrefs.FileName));
        HttpRunner.Shared.CancelAll();
        ApiTransport.ResetSender();
        RoutineRunner.Loop = Host.Loop;
        Novaro.Runtime.Logging.Log.WriteToConsole = false;
        ClientSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (startServer)
        {
            Server = GameServer.Start(new GameServerOptions
            {
                DataFolder = Path.Combine(Root, "server"),
                StoryFolder = SamplePath("data"),
                ClientSecret = ClientSecret,
                Log = _ => { },
            });
        }
    }

    public string Root { get; }

    public string ClientSecret { get; }

    public GameServer? Server { get; }

    public readonly TestHost Host = new();

    public readonly CapturingLogSink Log = new();

    /// <summary>A client of the local server with the given account (a new random one by default).</summary>
    public ServerApi NewApi(IAnalyticsQueue? queue = null, string? userName = null, string? password = null, string? apiUrl = null, string? tokenUrl = null) =>
        new(PackageName, apiUrl ?? Server!.ApiUrl, tokenUrl ?? Server!.TokenUrl, TokenService.ClientId, ClientSecret,
            userName ?? Guid.NewGuid().ToString("N"), password ?? Guid.NewGuid().ToString("N"), "1.0.0", queue, 0);

    /// <summary>Steps frames until the condition holds: at most 3,000 frames, each waiting briefly for a reply while one is on its way.</summary>
    public void StepUntil(Func<bool> condition, string what) => Host.StepUntil(condition, 3000, what, WaitForReply);

    /// <summary>
    /// Between frames: waits up to 200 ms for a request in flight to complete, else for pool work in flight
    /// (checking or writing a download); returns at once when neither is.
    /// </summary>
    public static void WaitForReply()
    {
        if (HttpRunner.Shared.InFlight > 0)
            HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(200));
        else
            WorkerJob.WaitForAnswers(TimeSpan.FromMilliseconds(200));
    }

    /// <summary>The requests the server has logged for one family ("grant", "login", ...).</summary>
    public IReadOnlyList<ApiLogEntry> Requests(string family) => Server!.Requests.Where(r => r.Family == family).ToArray();

    public static string SamplePath(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", sub);
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("samples/story/" + sub);
    }

    public void Dispose()
    {
        HttpRunner.Shared.CancelAll();
        ApiTransport.ResetSender();
        RoutineRunner.Reset();
        Server?.Dispose();
        Log.Dispose();
        LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        PlayerPrefs.ResetCurrent();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
