/*
 * Runs a game server in this process on a temporary data folder and drives it with concurrent
 * client loops that share one HttpClient. Run fetches a token for each client before the clock
 * starts, then lets each one log in and alternate saves with status requests. Client i writes only
 * slot i of the latency and acknowledgement arrays, so these need no lock, while the shared error
 * count goes through Interlocked. When the loops have ended, the server's store is read directly
 * and compared with what the clients were told. The result is 0 only with no errors and no lost
 * writes, otherwise 1, which suits a process exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Novaro.LocalServer;
using Novaro.Player.Codecs;

namespace Novaro.Bench.Server;

/// <summary>
/// Load on the local game server, loopback only: 200 simulated clients (each its own device and
/// token) log in, then save with rising command ids and ask for their status in a loop until the
/// deadline or 10,000 rounds a client. Reports requests/s, p50 and p99 latency, errors, and lost
/// writes (a client whose last acknowledged save is not what the server holds).
/// </summary>
public static class GameServerLoadTest
{
    private const int Clients = 200;
    private const int MaxRounds = 10_000;
    private const string Secret = "load-test";

    public static int Run(TextWriter output, TimeSpan duration)
    {
        // The server is a using variable inside the try block, so it is disposed before the
        // finally block deletes this folder under it.
        var data = Directory.CreateTempSubdirectory("novaro-load-").FullName;
        try
        {
            using var server = GameServer.Start(new GameServerOptions
            {
                DataFolder = data,
                StoryFolder = FindStory(),
                ClientSecret = Secret,
                Log = _ => { },
            });
            // One connection per client is allowed, so requests do not queue inside the HttpClient
            // and add that wait to the latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { Timeout = TimeSpan.FromSeconds(30) };
            // WhenAll keeps the order of its input, so tokens[i] belongs to user "load-" + i, the
            // name the lost-write check looks up later.
            var tokens = Task.WhenAll(Enumerable.Range(0, Clients).Select(i => GrantAsync(http, server.TokenUrl, "load-" + i))).GetAwaiter().GetResult();
            output.WriteLine($"{Clients} clients have tokens; running for {duration.TotalSeconds:0} s");

            var latencies = new List<double>[Clients];
            var acknowledged = new int[Clients];
            var errors = 0;
            var deadline = DateTime.UtcNow + duration;
            var clock = Stopwatch.StartNew();
            Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<double>(4096);
                if (!await SendAsync(http, server.ApiUrl, tokens[i], Login(), mine))
                    Interlocked.Increment(ref errors);
                // The deadline is looked at only between rounds, so a round under way still
                // finishes and the measured seconds can exceed the duration. Rounds start at 1,
                // which leaves 0 in acknowledged to mean that no save was confirmed.
                for (var round = 1; round <= MaxRounds && DateTime.UtcNow < deadline; round++)
                {
                    // A failed save leaves the last confirmed round in place and the loop goes on
                    // with the next command id.
                    if (await SendAsync(http, server.ApiUrl, tokens[i], Save(round), mine))
                        acknowledged[i] = round;
                    else
                        Interlocked.Increment(ref errors);
                    if (!await SendAsync(http, server.ApiUrl, tokens[i], MessageCodec.Encode(new UserStatusRequest()), mine))
                        Interlocked.Increment(ref errors);
                }
            }))).GetAwaiter().GetResult();
            var seconds = clock.Elapsed.TotalSeconds;

            // ToDictionary throws on a repeated name, so this relies on one progress row per user;
            // Save keeps to one drama and one slot.
            var held = server.Store.Run(t => t.Query(
                "SELECT u.name, p.command_id FROM progress p JOIN users u ON u.id = p.user_id",
                r => (r.GetString(0), r.GetInt32(1)))).ToDictionary(p => p.Item1, p => p.Item2);
            // A client confirmed at 57 while the store holds 56 counts as lost, and so does one
            // with no row, which reads as 0. Any difference counts, in either direction. Clients
            // without a confirmed save are left out.
            var lost = Enumerable.Range(0, Clients).Count(i => acknowledged[i] > 0 && held.GetValueOrDefault("load-" + i) != acknowledged[i]);

            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Picks the sample at rank q in the sorted list: with 250 samples p99 is index 247
            // (247.5 cut down). The Min keeps the index inside the array, and with no samples a
            // dash is printed.
            string Ms(double q) => all.Length == 0 ? "-" : all[Math.Min(all.Length - 1, (int)(q * all.Length))].ToString("0.00", CultureInfo.InvariantCulture);
            output.WriteLine($"requests: {all.Length} in {seconds:0.0} s = {all.Length / seconds:0} requests/s");
            output.WriteLine($"latency: p50 {Ms(0.50)} ms, p99 {Ms(0.99)} ms");
            output.WriteLine($"errors: {errors}, lost writes: {lost}");
            return errors == 0 && lost == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static byte[] Login()
    {
        var request = new LoginRequest();
        request.SetPackageName(GameRules.PackageName);
        request.SetVersion("0");
        return MessageCodec.Encode(request);
    }

    /// <summary>
    /// Only the command id differs between rounds, both as the field that the lost-write check
    /// reads back and inside the data text.
    /// </summary>
    private static byte[] Save(int command)
    {
        var request = new SaveProgressRequest();
        request.SetDramaId(GameRules.DramaId);
        request.SetEpisodeId(1);
        request.SetStoryId(1);
        request.SetChapterId(1);
        request.SetCommandId(command);
        request.SetSaveSlot(1);
        request.SetData("{\"nickName\":\"Mara\",\"episodeId\":\"ep1\",\"chapterId\":\"ep1-ch1\",\"commandId\":\"c" + command + "\"}");
        request.SetNickname("Mara");
        request.SetSystemVolume(1f);
        request.SetAppVolume(1f);
        return MessageCodec.Encode(request);
    }

    /// <summary>
    /// Success needs both a 2xx code and a status header of "1". The latency covers the whole body
    /// and is recorded even when the reply then counts as an error; a request that fails with
    /// HttpRequestException adds no sample.
    /// </summary>
    private static async Task<bool> SendAsync(HttpClient http, string url, string token, byte[] body, List<double> latencies)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var start = Stopwatch.GetTimestamp();
        try
        {
            using var reply = await http.SendAsync(message);
            await reply.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return reply.IsSuccessStatusCode && reply.Headers.TryGetValues(ApiHeaders.Status, out var status) && status.First() == "1";
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <summary>
    /// The status code is not looked at: a reply without access_token throws here, which ends the
    /// run before any load is sent.
    /// </summary>
    private static async Task<string> GrantAsync(HttpClient http, string url, string user)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password", ["client_id"] = TokenService.ClientId, ["client_secret"] = Secret,
            ["username"] = user, ["password"] = "pw-" + user, ["package_name"] = GameRules.PackageName, ["app_type_id"] = "1", ["scope"] = "*",
        });
        using var reply = await http.PostAsync(url, form);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// Climbs from the program's folder to the drive root and takes the first parent that holds the
    /// sample story, so it works from any build output depth inside the repository.
    /// </summary>
    private static string FindStory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/story/data");
    }
}
