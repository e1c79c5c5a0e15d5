/*
 * Compares a status request sent through the game's own client pipeline with a plain HttpClient
 * post to the same in-process server. Setup starts the server, binds the routine runner to a test
 * frame loop and sends one pipeline request, whose token the plain post then reuses. Pipeline
 * steps frames by hand until a callback has answered, while BareHttpClientPost blocks on its
 * reply. PairedServerComparison calls the same methods without BenchmarkDotNet, taking over the
 * calls to Setup and Cleanup.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Pipeline;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;

namespace Novaro.Bench.Server;

/// <summary>
/// One user-status request to the local game server through the whole pipeline (encode, transport with
/// its routines and the shared HTTP runner, "X-Status", decode), frames stepped back to back so no frame
/// pacing waits, beside a bare <see cref="HttpClient"/> POST of the same bytes and headers to the same server.
/// </summary>
public class ServerPipelineBench
{
    private string _folder = "";
    private GameServer? _server;
    private TestHost? _host;
    private ServerApi? _api;
    private HttpClient? _client;
    /// <summary>
    /// Encoded once in Setup, so the bare post pays for no encoding, whereas the pipeline encodes
    /// its request on each call.
    /// </summary>
    private byte[] _body = [];
    private string _authorization = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _folder = Directory.CreateTempSubdirectory("novaro-bench-server-").FullName;
        // A fresh secret for each run; the server and the ServerApi must be given the same one for
        // the token to be granted.
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _server = GameServer.Start(new GameServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            StoryFolder = FindStory(),
            ClientSecret = secret,
            Log = _ => { },
        });
        _host = new TestHost();
        // The runner's loop is static and must be set before the first Pipeline call, because
        // stepping this host is what moves the request's routines forward. Cleanup resets it.
        RoutineRunner.Loop = _host.Loop;
        _api = new ServerApi("com.novaro.sample", _server.ApiUrl, _server.TokenUrl, TokenService.ClientId, secret,
            Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"), "1.0.0", null, 0);
        // Has to come before the next line, which reads the token this request leaves on the
        // transport.
        Pipeline(); // takes the token
        _authorization = "Bearer " + _api.Transport.Token!.accessToken;
        _body = ServerApi.Encode(new UserStatusRequest());
        _client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.None });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.Dispose();
        RoutineRunner.Reset();
        // Deleted last, since the server keeps its data in this folder until it is disposed.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int BareHttpClientPost()
    {
        // An HttpRequestMessage can be sent only once, so each call builds its own.
        using var message = new HttpRequestMessage(HttpMethod.Post, _server!.ApiUrl) { Content = new ByteArrayContent(_body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        message.Headers.TryAddWithoutValidation("Accept", "application/json");
        message.Headers.TryAddWithoutValidation("Authorization", _authorization);
        message.Headers.TryAddWithoutValidation(ApiTransport.RequestIdHeader, Guid.NewGuid().ToString("N"));
        // Asynchronous, as a client that must not block its thread posts.
        using var reply = _client!.SendAsync(message).GetAwaiter().GetResult();
        var bytes = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var decoded = ServerApi.Decode<UserStatusResponse>(bytes, out _);
        return reply.Headers.GetValues(ApiHeaders.Status).First() == "1" && decoded != null ? 1 : 0;
    }

    [Benchmark]
    public int Pipeline()
    {
        UserStatusResponse? answer = null;
        string? error = null;
        _api!.SendRequest<UserStatusRequest, UserStatusResponse>(null, new UserStatusRequest(), r => answer = r, e => error = e);
        // Frames follow one another without a pause, so no frame pacing enters the time. The loop
        // ends only when a callback has stored a non-null answer or error.
        while (answer == null && error == null)
            _host!.StepFrame();
        // Throwing stops the benchmark, so that a quickly failing request is not timed as a fast
        // one.
        if (error != null)
            throw new InvalidOperationException(error);
        return answer!.userStatus?.ticket ?? 0;
    }

    private static string FindStory()
    {
        // Searches upwards from the program's folder first and then from the working directory,
        // which helps when the benchmark runs from a folder outside the repository.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
                if (Directory.Exists(candidate))
                    return candidate;
            }
        }
        throw new DirectoryNotFoundException("samples/story/data");
    }
}

/// <summary>
/// The same two posts as interleaved rounds (each round times 100 pipeline requests, then 100 bare posts),
/// so load from other processes hits both sides alike; prints the median of the per-round ratios.
/// Run with: dotnet run -c Release --project tools/bench -- --paired-server
/// </summary>
public static class PairedServerComparison
{
    public static void Run(TextWriter output)
    {
        var b = new ServerPipelineBench();
        b.Setup();
        try
        {
            const int n = 100;
            // 300 untimed calls of each kind come first, so that JIT compilation and connection
            // set-up weigh less on the timed rounds.
            for (var i = 0; i < 3 * n; i++)
            {
                b.Pipeline();
                b.BareHttpClientPost();
            }

            // An odd count, so that after sorting index 15 is the true middle value.
            const int rounds = 31;
            var ratios = new double[rounds];
            var ours = new double[rounds];
            var bare = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < n; i++)
                    b.Pipeline();
                ours[round] = watch.Elapsed.TotalMilliseconds / n;
                watch.Restart();
                for (var i = 0; i < n; i++)
                    b.BareHttpClientPost();
                bare[round] = watch.Elapsed.TotalMilliseconds / n;
                // Must be taken before the sorts below, while both entries still belong to the
                // same round.
                ratios[round] = ours[round] / bare[round];
            }

            // The arrays are sorted separately, so an index no longer names a round and the
            // printed ratio need not equal the quotient of the two medians. With ours 2, 3, 10 and
            // bare 1, 3, 4 the medians are both 3, yet the ratios 2, 1, 2.5 have a median of 2.
            Array.Sort(ratios);
            Array.Sort(ours);
            Array.Sort(bare);
            output.WriteLine(FormattableString.Invariant(
                $"status request: pipeline {ours[rounds / 2]:0.000} ms, bare HttpClient {bare[rounds / 2]:0.000} ms, median ratio {ratios[rounds / 2]:0.00}"));
        }
        finally
        {
            b.Cleanup();
        }
    }
}
