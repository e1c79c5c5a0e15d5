/*
 * Checks the game server from the outside, mostly through a fixture that runs it in the test
 * process, and reads results back through further requests. Two tests start it as a child process
 * instead, since a kill and the printed output can only be observed there; StartChild collects its
 * lines and Printed waits for the addresses in them. The last tests skip HTTP and look at the
 * story package, the store file and file permissions directly. Each test works on its own scratch
 * folders and removes them at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml.Linq;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using F = Novaro.Player.Tests.Local.GameServerFixture;

namespace Novaro.Player.Tests.Local;

/// <summary>The game server's grant, isolation between users, what survives a restart or a kill, resends and the package.</summary>
public sealed class GameServerTests
{
    [Fact]
    public void ANewDeviceRegistersAndGrantsAgainWhileWrongPasswordsSecretsAndOldTokensAreRefused()
    {
        // The ten-minute lifetime must come back as expires_in in seconds: 10 x 60 = 600.
        using var f = new GameServerFixture(tokenLifetime: TimeSpan.FromMinutes(10));
        var (status, json) = f.Grant("device-1", "pw-1");
        Assert.Equal(200, status);
        Assert.Equal(1, json!.Value.GetProperty("is_init").GetInt32());
        Assert.Equal("Bearer", json.Value.GetProperty("token_type").GetString());
        Assert.Equal(600, json.Value.GetProperty("expires_in").GetInt32());
        Assert.NotEqual(json.Value.GetProperty("access_token").GetString(), json.Value.GetProperty("refresh_token").GetString());
        var token = json.Value.GetProperty("access_token").GetString()!;

        (status, json) = f.Grant("device-1", "pw-1");
        // The first grant creates the user and reports is_init 1; the same name and password
        // afterwards is an ordinary sign-in and reports 0.
        Assert.Equal((200, 0), (status, json!.Value.GetProperty("is_init").GetInt32()));

        // A wrong password is the user's error (invalid_grant), while a wrong secret or client id
        // is the client's (invalid_client), even with the right password.
        Assert.Equal((400, "invalid_grant"), Error(f.Grant("device-1", "wrong")));
        Assert.Equal((400, "invalid_client"), Error(f.Grant("device-1", "pw-1", secret: "guess")));
        Assert.Equal((400, "invalid_client"), Error(f.Grant("device-1", "pw-1", clientId: "3")));
        // One character over the limit, so the refusal is tested right at its edge.
        Assert.Equal(400, f.Grant(new string('d', TokenService.MaxFieldLength + 1), "pw").Status);

        // Nothing but the hashes is kept.
        var stored = f.Server.Store.Run(t => t.Query("SELECT hash FROM tokens", r => (byte[])r[0]));
        // Two grants succeeded and each stored an access and a refresh token, 2 x 2 = 4; the
        // refused grants added none.
        Assert.Equal(4, stored.Count);
        // The lookup key is the SHA-256 of the token's UTF-8 text, so changing that form would
        // make stored tokens unusable.
        Assert.Contains(stored, h => h.AsSpan().SequenceEqual(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))));
        // Only device-1 was registered, so the single value read is its password hash.
        var password = f.Server.Store.Run(t => (byte[])t.Scalar("SELECT hash FROM users")!);
        Assert.DoesNotContain("pw-1", System.Text.Encoding.UTF8.GetString(password), StringComparison.Ordinal);

        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
        // Lands exactly on the expiry instant: granted at 12:00 for ten minutes, the token is
        // already refused at 12:10, not just after it.
        f.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("4", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
        // A missing token and an invented one get the same status as an expired one.
        Assert.Equal("4", f.PostRaw(null, MessageCodec.Encode(new UserStatusRequest())).Status);
        Assert.Equal("4", f.PostRaw("made-up", MessageCodec.Encode(new UserStatusRequest())).Status);
    }

    /// <summary>
    /// Gives a null error when the reply is not JSON. A grant that succeeds has no "error"
    /// property, so GetProperty throws and the test fails.
    /// </summary>
    private static (int, string?) Error((int Status, System.Text.Json.JsonElement? Json) reply) =>
        (reply.Status, reply.Json?.GetProperty("error").GetString());

    [Fact]
    public void AUsersTokenReadsAndChangesOnlyItsOwnRowsWhateverIdsItSends()
    {
        using var f = new GameServerFixture();
        var a = f.Token("device-a");
        var b = f.Token("device-b");
        // A stands at command 9 and B will save at command 1 in the same slot, so an overwrite
        // would show in both text and number.
        Assert.Equal("1", f.Send<SaveProgressRequest, SaveProgressResponse>(a, F.Save(1, 1, 9, "a's place")).Status);
        Assert.Equal("1", f.Send<LocalPurchaseRequest, LocalPurchaseResponse>(a, F.Purchase()).Status);
        // Taken after A's own purchase, so a later difference could only come from what B does.
        var aBefore = f.Status(a);

        // B names A's games account and the same story, episode and slot.
        var login = new LoginRequest();
        login.SetAccountId("device-a");
        login.SetPackageName(GameRules.PackageName);
        // The login's reply is not checked; the point is that naming another account must not move
        // B's token onto A's rows.
        f.Send<LoginRequest, LoginResponse>(b, login);
        Assert.Equal("1", f.Send<SaveProgressRequest, SaveProgressResponse>(b, F.Save(1, 1, 1, "b's place")).Status);
        var (_, bLoad) = f.Send<LoadProgressRequest, LoadProgressResponse>(b, F.Load(1, 1));
        Assert.Equal("b's place", Assert.Single(bLoad!.savedProgress!).data);
        // A owns this product, yet B's load lists it with amount 0, so ownership follows the token
        // as well.
        Assert.Equal(0, Assert.Single(bLoad.localProducts!).amount);
        var reset = new ResetProgressRequest();
        reset.SetDramaId(GameRules.DramaId);
        reset.SetEpisodeId(1);
        reset.SetSaveSlot(1);
        // The replies to this reset and the exchange are not examined; only their effect on A's
        // rows counts, which is checked below.
        f.Send<ResetProgressRequest, ResetProgressResponse>(b, reset);
        f.Send<ExchangeRequest, ExchangeResponse>(b, F.Exchange(GameRules.ExchangeOffers[0]));

        var aSave = Assert.Single(f.Saves(a));
        Assert.Equal(("a's place", 9), (aSave.data, aSave.commandId));
        var aAfter = f.Status(a);
        Assert.Equal((aBefore.ruby, aBefore.ticket, aBefore.point), (aAfter.ruby, aAfter.ticket, aAfter.point));
        // Had the login joined B to A's account, both tokens would report one identifier.
        Assert.NotEqual(aAfter.identifier, f.Status(b).identifier);
    }

    [Fact]
    public void UsersTokensCurrenciesProgressProductsAndStoredRepliesSurviveARestart()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1", "pw");
        f.Send<SaveProgressRequest, SaveProgressResponse>(token, F.Save(1, 2, 3, "kept"));
        f.Send<LocalPurchaseRequest, LocalPurchaseResponse>(token, F.Purchase());
        // Sent with a request id so that the server stores the reply, which the resend after the
        // restart must get back.
        var (_, exchanged) = f.Send<ExchangeRequest, ExchangeResponse>(token, F.Exchange(GameRules.ExchangeOffers[0]), requestId: "r-1");
        f.Send<VideoBonusRequest, VideoBonusResponse>(token, new VideoBonusRequest());
        // Read after the last write, so it holds the final balances and time stamps that must be
        // on disk.
        var before = f.Status(token);

        f.Restart();

        // Uses the token from before the restart, so this call also shows that tokens are
        // persistent.
        var after = f.Status(token);
        Assert.Equal((before.ruby, before.ticket, before.point, before.videoBonusTimeStamp, before.freeTicketTimeStamp),
            (after.ruby, after.ticket, after.point, after.videoBonusTimeStamp, after.freeTicketTimeStamp));
        var save = Assert.Single(f.Saves(token));
        Assert.Equal((2, 3, "kept"), (save.chapterId, save.commandId, save.data));
        var (_, load) = f.Send<LoadProgressRequest, LoadProgressResponse>(token, F.Load(1, 1));
        Assert.Equal(1, Assert.Single(load!.localProducts!).amount);
        var (_, resent) = f.Send<ExchangeRequest, ExchangeResponse>(token, F.Exchange(GameRules.ExchangeOffers[0]), requestId: "r-1");
        // The resent exchange answers with the first reply's balance, and the next line shows that
        // no second charge was made.
        Assert.Equal(exchanged!.userStatus!.ruby, resent!.userStatus!.ruby);
        Assert.Equal(before.ruby, f.Status(token).ruby);
        // A wrong password is still refused and the right one accepted, so the user was loaded
        // from the store and not registered anew.
        Assert.Equal((400, "invalid_grant"), Error(f.Grant("device-1", "other")));
        Assert.Equal(200, f.Grant("device-1", "pw").Status);
    }

    /// <summary>
    /// The names choose the branch in the test below, where anything other than "exchange" is taken
    /// as a purchase.
    /// </summary>
    public static TheoryData<string> ResentRequests => new("exchange", "local purchase");

    [Theory]
    [MemberData(nameof(ResentRequests))]
    public void ARequestWhoseReplyWasLostIsChargedOnceWhenResentWithItsRequestId(string kind)
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        var (code, body) = kind == "exchange"
            ? (ApiCodes.Exchange, MessageCodec.Encode(F.Exchange(GameRules.ExchangeOffers[0])))
            : (ApiCodes.LocalPurchase, MessageCodec.Encode(F.Purchase()));
        // The server carries out the request and then drops the connection, so the client cannot
        // tell whether it was charged. The fault hits one call only; the resend gets its answer.
        f.Server.AddFault(code, new ApiFault(ApiFaultKind.DropAfterApplying));
        Assert.ThrowsAny<HttpRequestException>(() => f.PostRaw(token, body, requestId: "req-7"));
        // Same token, body and id as the lost call, so the server must return the earlier result
        // instead of applying it again.
        var (_, status, reply, _) = f.PostRaw(token, body, requestId: "req-7");
        Assert.Equal("1", status);
        var charged = kind == "exchange" ? GameRules.ExchangeOffers[0].exAssetNum : GameRules.LocalProducts[0].rubyPrice;
        Assert.Equal(GameRules.StartRubies - charged, f.Status(token).ruby);
        // Both kinds are decoded as an exchange reply, because only the user status is read from
        // it.
        Assert.True(MessageCodec.TryDecode<ExchangeResponse>(reply, out var decoded, out _));
        Assert.Equal(GameRules.StartRubies - charged, decoded!.userStatus!.ruby);

        // A new request id is a new request.
        f.PostRaw(token, body, requestId: "req-8");
        // A second exchange is charged again, so twice its cost is gone in all. A product already
        // bought is not, so the total stays at one price even under a new id.
        Assert.Equal(GameRules.StartRubies - charged * (kind == "exchange" ? 2 : 1), f.Status(token).ruby);
    }

    [Fact]
    public void EachProductOfTheStoreStandInIsCreditedOncePerTransaction()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        // Running totals of what the user should hold, compared with the server's figures once at
        // the end.
        var (rubies, tickets) = (GameRules.StartRubies, GameRules.StartTickets);
        // The stand-in tells the server of a buy by its transaction and product id, as its delivery hook passes them.
        foreach (var (id, price, _) in SimulatedStore.SampleProducts)
        {
            // Every product the simulated store sells must match exactly one shop product, at the
            // same price, or a buy could not be credited.
            var product = Assert.Single(GameRules.ShopProducts, p => p.productId == id);
            Assert.Equal(price, product.price);
            Assert.True(f.Server.DeliverStorePurchase("device-1", "t-" + id, id));
            // The same transaction again is turned down, and as the totals grow only once per
            // product, a second credit would show at the end.
            Assert.False(f.Server.DeliverStorePurchase("device-1", "t-" + id, id));
            // A product outside the ruby group is counted as tickets, so a further asset group
            // would need its own branch here.
            if (product.assetGroup == AssetGroup.Ruby)
                rubies += product.amount + product.bonus;
            else
                tickets += product.amount + product.bonus;
        }

        // An unknown product and an unknown user both return false and leave the totals as they
        // are.
        Assert.False(f.Server.DeliverStorePurchase("device-1", "t-x", "no.such.product"));
        Assert.False(f.Server.DeliverStorePurchase("nobody", "t-y", SimulatedStore.SampleProducts[0].Id));
        var status = f.Status(token);
        Assert.Equal((rubies, tickets), (status.ruby, status.ticket));
    }

    [Fact]
    public void TwentyClientsSavingTwentyTimesAtOnceLoseNoWrite()
    {
        using var f = new GameServerFixture();
        // Tokens are granted one by one beforehand, so only the saves compete with each other.
        var tokens = Enumerable.Range(0, 20).Select(i => f.Token("device-" + i)).ToArray();
        Parallel.For(0, tokens.Length, new ParallelOptions { MaxDegreeOfParallelism = 20 }, i =>
        {
            // Each client sends its own saves in order while up to twenty clients run side by
            // side: 20 x 20 = 400 writes, each of which must be acknowledged.
            for (var save = 1; save <= 20; save++)
                Assert.Equal("1", f.Send<SaveProgressRequest, SaveProgressResponse>(tokens[i], F.Save(1, 1, save, $"client {i} save {save}")).Status);
        });
        // Because a client's saves are sequential, its single slot has to end at save 20, whatever
        // the order between clients.
        for (var i = 0; i < tokens.Length; i++)
            Assert.Equal($"client {i} save 20", Assert.Single(f.Saves(tokens[i])).data);
    }

    [Fact]
    public async Task AServerKilledDuringABurstOfSavesKeepsEverySaveItAcknowledged()
    {
        var data = Path.Combine(Path.GetTempPath(), "novaro-game-kill-" + Guid.NewGuid().ToString("N"));
        // A separate process is needed, since killing it skips every clean shutdown step that
        // disposing the server would run.
        var (child, printed) = StartChild(data, F.Secret);
        // Entry i is the highest save number confirmed to client i. Only that client's task writes
        // it, while the test thread polls.
        var acknowledged = new int[4];
        try
        {
            // Waiting for the printed addresses also waits until the server has got far enough to
            // announce them.
            var tokenUrl = Printed(printed, "Token: ");
            var api = Printed(printed, "API: ");
            using var http = new HttpClient();
            var tokens = new string[acknowledged.Length];
            for (var i = 0; i < tokens.Length; i++)
                tokens[i] = await ChildTokenAsync(http, tokenUrl, "device-" + i, F.Secret);
            var killed = false;
            var savers = Enumerable.Range(0, acknowledged.Length).Select(i => Task.Run(async () =>
            {
                // The save number doubles as the command id, so the stored row can later be
                // compared with the last number acknowledged.
                for (var save = 1; !Volatile.Read(ref killed); save++)
                {
                    using var message = new HttpRequestMessage(HttpMethod.Post, api) { Content = new ByteArrayContent(MessageCodec.Encode(F.Save(1, 1, save, "save " + save))) };
                    message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", tokens[i]);
                    try
                    {
                        using var reply = await http.SendAsync(message);
                        // Counts a save only once its "1" has arrived, so the entry never runs
                        // ahead of what the server confirmed.
                        if (reply.Headers.TryGetValues(ApiHeaders.Status, out var s) && s.First() == "1")
                            Volatile.Write(ref acknowledged[i], save);
                    }
                    catch (HttpRequestException)
                    {
                        // A broken connection is how the kill reaches a saver, and it ends that
                        // client's loop.
                        return;
                    }
                }
            })).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Every client needs 30 confirmed saves within 30 seconds, so that the kill falls in
            // the middle of steady writing.
            while (DateTime.UtcNow < deadline && !acknowledged.All(n => n >= 30))
                await Task.Delay(20);
            var reached = acknowledged.All(n => n >= 30);
            Assert.True(reached, "saves acknowledged before the kill: " + string.Join(", ", acknowledged));
            // Kill before raising the flag, so the savers are still sending when the process dies.
            // Waiting for the exit frees the data folder for the next server.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Volatile.Write(ref killed, true);
            await Task.WhenAll(savers).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.All(acknowledged, n => Assert.True(n >= 30, "every client had saves acknowledged before the kill"));

            // Opens the killed server's folder in this process; disposing the fixture deletes it.
            using var f = new GameServerFixture(data);
            // At least, not exactly: a save may be stored while its reply is lost. With 41
            // acknowledged, a stored 41 or 42 passes and 40 fails.
            for (var i = 0; i < acknowledged.Length; i++)
                Assert.True(Assert.Single(f.Saves(f.Token("device-" + i))).commandId >= acknowledged[i], $"client {i} lost an acknowledged save");
        }
        finally
        {
            // Reached with the child still running only when something failed before the kill.
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
            child.Dispose();
        }
    }

    [Fact]
    public async Task ByHandWithoutASecretOneIsMadeOnceOwnerOnlyAndOnlyItsPathIsPrinted()
    {
        var data = Path.Combine(Path.GetTempPath(), "novaro-game-hand-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(data, "client-secret");
        var secrets = new List<string>();
        try
        {
            // The first run has to create the secret and the second, on the same folder, has to
            // reuse it.
            for (var run = 0; run < 2; run++)
            {
                var (child, printed) = StartChild(data, secret: null);
                using (child)
                {
                    try
                    {
                        var tokenUrl = Printed(printed, "Token: ");
                        // Only the wait matters here: the lines are copied once this one has
                        // arrived too.
                        Printed(printed, "Data: ");
                        var secret = File.ReadAllText(file).Trim();
                        secrets.Add(secret);
                        string[] lines;
                        // Copied under the lock because the output handlers may still be adding
                        // lines.
                        lock (printed)
                            lines = [.. printed];
                        Assert.Contains("Client secret: " + file, lines);
                        // The secret's path may be printed, but its text must not appear in any
                        // line, from standard output or standard error.
                        Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
                        // Unix file modes cannot be read on Windows, so the owner-only check is
                        // left out there.
                        if (!OperatingSystem.IsWindows())
                            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                        using var http = new HttpClient();
                        // Shows that the text in the file is the secret the server really accepts.
                        Assert.False(string.IsNullOrEmpty(await ChildTokenAsync(http, tokenUrl, "device-1", secret)));
                    }
                    finally
                    {
                        // The child must be gone before the next run opens the folder and before
                        // the folder is deleted.
                        child.Kill(entireProcessTree: true);
                        child.WaitForExit();
                    }
                }
            }

            // Two runs gave two readings; one distinct value means the second run kept the first
            // one's secret.
            Assert.Single(secrets.Distinct());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs the game server by hand as a child process; its printed lines are collected as they come.</summary>
    private static (Process Child, List<string> Printed) StartChild(string data, string? secret)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Novaro.LocalServer.dll"), "--data", data, "--story", F.StoryFolder })
            start.ArgumentList.Add(a);
        // The child inherits this process's environment, so the variable has to be removed for the
        // server to see none.
        if (secret == null)
            start.Environment.Remove("NOVARO_CLIENT_SECRET");
        else
            start.Environment["NOVARO_CLIENT_SECRET"] = secret;
        var child = Process.Start(start)!;
        var printed = new List<string>();
        child.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream. Both handlers add to one list from other
            // threads, hence the lock.
            if (e.Data != null)
                lock (printed)
                    printed.Add(e.Data);
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (printed)
                    printed.Add(e.Data);
        };
        // Reading starts after the handlers are attached so no line is missed, and both streams
        // are drained so a full pipe cannot block the child.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return (child, printed);
    }

    /// <summary>The rest of the line the child printed after <paramref name="prefix"/>, waiting up to 30 s for it.</summary>
    private static string Printed(List<string> printed, string prefix)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // The lock covers one look at the list and is released before the sleep, so the
            // handlers can add lines in between.
            lock (printed)
            {
                // Takes the first line with the prefix: with "API: ", a line "API: abc" gives
                // "abc".
                if (printed.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line)
                    return line[prefix.Length..];
                // On timeout, the message holds everything printed so far, including the child's
                // error output.
                if (DateTime.UtcNow > deadline)
                    Assert.Fail($"the server printed no \"{prefix}\" line: " + string.Join(" | ", printed));
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The password equals the fixture's default, so Token can later sign in as the same user on
    /// the same folder.
    /// </summary>
    private static async Task<string> ChildTokenAsync(HttpClient http, string tokenUrl, string user, string secret)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "password", ["client_id"] = "2", ["client_secret"] = secret, ["username"] = user, ["password"] = "pw",
        });
        using var reply = await http.PostAsync(tokenUrl, form);
        using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    [Fact]
    public async Task ThePackageManifestListsEveryPictureItsScenesNameAndEveryFileDownloadsMatchingItsHash()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        var login = new LoginRequest();
        login.SetPackageName(GameRules.PackageName);
        // The manifest's address and hash are taken from the login reply, the way a client learns
        // them.
        var manifestInfo = f.Send<LoginRequest, LoginResponse>(token, login).Reply!.dramaInfo!.manifestList![0];
        var manifestBytes = await f.Http.GetByteArrayAsync(manifestInfo.url);
        // Hashes here are the MD5 of the file's bytes in lower-case hex, so the comparison depends
        // on letter case.
        Assert.Equal(manifestInfo.hash, Convert.ToHexStringLower(MD5.HashData(manifestBytes)));

        var manifest = XDocument.Parse(System.Text.Encoding.UTF8.GetString(manifestBytes));
        Assert.Equal("m", manifest.Root!.Name.LocalName);
        Assert.Equal("drama.bin", (string?)manifest.Root.Attribute("data"));
        // Element names sit one level off: a "manifest" element is an episode, an "episode"
        // element a chapter, and a "chapter" element a file.
        var episodes = manifest.Root.Element("episodes")!.Elements("manifest").ToArray();
        Assert.Equal(2, episodes.Length);
        Assert.Contains(episodes[0].Element("assets")!.Elements("chapter"), c => (string?)c.Attribute("path") == "drama.bin");

        var source = Novaro.Player.Tests.Engine.StoryDataLoaderTests.SampleFolder("src");
        var hashes = new HashSet<string>();
        foreach (var chapter in episodes.SelectMany(e => e.Element("chapters")!.Elements("episode")))
        {
            // ToDictionary throws on a repeated key, so this also requires each path to be listed
            // once per chapter.
            var assets = chapter.Element("assets")!.Elements("chapter").ToDictionary(c => (string)c.Attribute("path")!, c => (string)c.Attribute("hash")!);
            var script = (string)chapter.Attribute("path")!;
            var scene = (string)chapter.Attribute("canvas")!;
            // The attributes name source files, while the package ships the built ones: same path,
            // with the extension changed to .bin.
            Assert.Contains(Path.ChangeExtension(script, ".bin"), assets.Keys);
            Assert.Contains(Path.ChangeExtension(scene, ".bin"), assets.Keys);
            // Every file the chapter's sources name (pictures, particle bundles, sounds) is among its assets.
            foreach (var named in NamedFiles(Path.Combine(source, script)).Concat(NamedFiles(Path.Combine(source, scene))))
                Assert.True(assets.ContainsKey(named), $"{script}: {named} is not among its assets");
            // A set, because chapters may share a picture and each hash should be asked for once.
            hashes.UnionWith(assets.Values);
        }

        var metrics = episodes[0].Element("chapters")!.Elements("episode").ElementAt(1).Element("metrics")!.Elements("asset").Select(a => (string)a.Attribute("k")!);
        // Checks the second chapter of the first episode for these two names, in this order and
        // with no others.
        Assert.Equal(["choice-go-down", "choice-lantern"], metrics);

        var request = new ResourceListRequest();
        request.SetDramaId(GameRules.DramaId);
        request.SetHashList([.. hashes]);
        var records = f.Send<ResourceListRequest, ResourceListResponse>(token, request).Reply!.resources!;
        // Both sides are sorted, so the order of the reply is free, but a missing, extra or
        // repeated record fails.
        Assert.Equal(hashes.Order(), records.Select(r => r.hash!).Order());
        foreach (var record in records)
            Assert.Equal(record.hash, Convert.ToHexStringLower(MD5.HashData(await f.Http.GetByteArrayAsync(record.url))));
    }

    private static IEnumerable<string> NamedFiles(string sourceFile)
    {
        // Any file under one of the built story's asset folders (pictures, particles, skeletons, video, audio),
        // whichever folders it has: the episode folders hold the chapters themselves.
        var folders = Directory.EnumerateDirectories(F.StoryFolder).Select(Path.GetFileName).Where(n => !n!.StartsWith("ep", StringComparison.Ordinal));
        // Matches a quoted path that starts with one of the folders, so "images/bg_stairs.png" in
        // quotes gives that path without them. Names are escaped so that a dot or the like is
        // taken literally.
        var pattern = "\"((?:" + string.Join('|', folders.Select(n => System.Text.RegularExpressions.Regex.Escape(n!))) + ")/[^\"]+)\"";
        var text = File.ReadAllText(sourceFile);
        return System.Text.RegularExpressions.Regex.Matches(text, pattern).Select(m => m.Groups[1].Value).Distinct();
    }

    [Fact]
    public void PackageFilesComeOnlyFromInsideTheStoryFolder()
    {
        // A copy of the story is used, so that links can be planted and a picture deleted without
        // touching the sample.
        var story = Directory.CreateTempSubdirectory("novaro-story-").FullName;
        var outside = Directory.CreateTempSubdirectory("novaro-outside-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(F.StoryFolder, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(story, Path.GetRelativePath(F.StoryFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for readers");
            // One link to a file and one to a folder, as each could lead a directory walk outside
            // the story.
            File.CreateSymbolicLink(Path.Combine(story, "linked.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(story, "linked-folder"), outside);
            var package = StoryPackage.Build(story);
            // A linked file that no chapter lists is simply left out, and the build still
            // succeeds.
            Assert.Null(package.FindByPath("linked.txt"));
            Assert.DoesNotContain(package.Files, p => p.Path.StartsWith("linked-folder", StringComparison.Ordinal));
            Assert.NotNull(package.FindByPath("images/bg_stairs.png"));

            // A chapter that lists a file reached only through a link stops the start.
            File.Delete(Path.Combine(story, "images", "bg_stairs.png"));
            // The listed path still exists and can be read, but only through a link, so the build
            // must throw and name it instead of dropping it silently.
            File.CreateSymbolicLink(Path.Combine(story, "images", "bg_stairs.png"), Path.Combine(outside, "secret.txt"));
            var error = Assert.Throws<InvalidDataException>(() => StoryPackage.Build(story));
            Assert.Contains("images/bg_stairs.png", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Deleting recursively removes the links themselves and does not follow them, so the
            // outside folder needs its own delete.
            Directory.Delete(story, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void ADamagedStoreStopsTheStartNamingTheFileAndIsLeftAsItWas()
    {
        var data = Directory.CreateTempSubdirectory("novaro-game-").FullName;
        try
        {
            var path = Path.Combine(data, GameStore.FileName);
            var junk = new byte[8192];
            // A fixed seed gives the same junk on each run, so a failure can be repeated.
            new Random(3).NextBytes(junk);
            File.WriteAllBytes(path, junk);
            var error = Assert.Throws<GameStoreException>(() => GameStore.Open(data));
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            // The bytes must be unchanged after the failed open: the store may not be repaired,
            // emptied or replaced.
            Assert.Equal(junk, File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheStoreAndItsFolderAreTheOwnersOnly()
    {
        // Windows has no Unix file modes, so there is nothing to check.
        if (OperatingSystem.IsWindows())
            return;
        using var f = new GameServerFixture();
        // Mode 700 on the folder: the execute bit is what lets the owner enter it, while group and
        // others get nothing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(f.DataFolder));
        // Read while the server runs, so files it keeps beside the store are held to mode 600 too.
        foreach (var file in Directory.EnumerateFiles(f.DataFolder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
