/*
 * Checks how the local server behaves when told to fail, when told to hold requests, and when sent
 * input it can't use. Faults are set with AddFault for one family, for the token grant or, with
 * null, for no particular target; the tests then post raw bodies through the fixture and look at
 * HTTP code, status header and body. Most end with an ordinary request, to show that the server
 * still answers. Each test case builds its own fixture, so a fault or hold can't leak into
 * another.
 */
using System.Diagnostics;
using MessagePack;
using Novaro.LocalServer;
using Novaro.Player.Codecs;
using F = Novaro.Player.Tests.Local.GameServerFixture;

namespace Novaro.Player.Tests.Local;

/// <summary>Each scripted fault as a plain client sees it, held requests, and input the server must refuse and survive.</summary>
public sealed class GameServerFaultTests
{
    /// <summary>
    /// A kind added here also needs a case in the switch below and, if the save is still stored, a
    /// place in applied. Without a case, only the number of saves would be checked.
    /// </summary>
    public static TheoryData<ApiFaultKind> ApiFaults => new(
        ApiFaultKind.Delay, ApiFaultKind.DropBeforeApplying, ApiFaultKind.DropAfterApplying, ApiFaultKind.ServerError,
        ApiFaultKind.Maintenance, ApiFaultKind.UpdateRequired, ApiFaultKind.Refused, ApiFaultKind.StatusNotNumber,
        ApiFaultKind.NotMessagePack, ApiFaultKind.TruncatedBody, ApiFaultKind.TokensExpire, ApiFaultKind.AnalyticsOff);

    [Theory]
    [MemberData(nameof(ApiFaults))]
    public void AnApiFaultShowsAsAPlainClientSeesItAndAppliesOnlyWhenTheRequestDoes(ApiFaultKind kind)
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        f.Server.AddFault(ApiCodes.SaveProgress, new ApiFault(kind, DelayMs: kind == ApiFaultKind.Delay ? 300 : 0));
        // Another family is untouched by a fault set for saves.
        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);

        // Encoded before the stopwatch starts, so the measured time covers the post and not the
        // encoding.
        var body = MessageCodec.Encode(F.Save(1, 1, 1, "faulted"));
        var watch = Stopwatch.StartNew();
        (int Http, string? Status, byte[] Body, System.Net.Http.Headers.HttpResponseHeaders Headers)? reply = null;
        // A dropped connection surfaces as HttpRequestException and leaves reply null, as the two
        // drop cases expect. For the other kinds a null reply fails the test when its Value is
        // read.
        try
        {
            reply = f.PostRaw(token, body);
        }
        catch (HttpRequestException)
        {
        }

        // The kinds where the save is stored even though the reply comes late, broken or not at
        // all. The two drops look alike to the client and differ only here: one save after
        // DropAfterApplying, none after DropBeforeApplying.
        var applied = kind is ApiFaultKind.Delay or ApiFaultKind.DropAfterApplying or ApiFaultKind.NotMessagePack
            or ApiFaultKind.TruncatedBody or ApiFaultKind.AnalyticsOff;
        switch (kind)
        {
            case ApiFaultKind.Delay:
                Assert.Equal("1", reply!.Value.Status);
                // Timers may fire a few milliseconds early; a reply without the delay comes far sooner.
                Assert.True(watch.ElapsedMilliseconds >= 250, watch.ElapsedMilliseconds + " ms");
                break;
            case ApiFaultKind.DropBeforeApplying or ApiFaultKind.DropAfterApplying:
                Assert.Null(reply);
                break;
            case ApiFaultKind.ServerError:
                // A server error carries no status header, so a client has only the HTTP code to
                // go by.
                Assert.Equal((500, null), (reply!.Value.Http, reply.Value.Status));
                break;
            case ApiFaultKind.Maintenance:
                Assert.Equal("100", reply!.Value.Status);
                Assert.Equal("1800", reply.Value.Headers.GetValues(ApiHeaders.MaintenanceTill).Single());
                Assert.StartsWith("https://", reply.Value.Headers.GetValues(ApiHeaders.MaintenanceFb).Single());
                Assert.StartsWith("https://", reply.Value.Headers.GetValues(ApiHeaders.MaintenanceVk).Single());
                break;
            case ApiFaultKind.UpdateRequired:
                Assert.Equal("3", reply!.Value.Status);
                break;
            case ApiFaultKind.Refused:
                Assert.Equal("2", reply!.Value.Status);
                break;
            case ApiFaultKind.StatusNotNumber:
                Assert.False(int.TryParse(reply!.Value.Status, out _));
                break;
            case ApiFaultKind.NotMessagePack or ApiFaultKind.TruncatedBody:
                // The status claims success and only the body is broken, so a client notices the
                // fault by decoding.
                Assert.Equal("1", reply!.Value.Status);
                Assert.False(MessageCodec.TryDecode<SaveProgressResponse>(reply.Value.Body, out _, out _));
                break;
            case ApiFaultKind.TokensExpire:
                Assert.Equal("4", reply!.Value.Status);
                // The old token is now refused for another family too, so a new one is fetched;
                // the checks after the switch use it.
                Assert.Equal("4", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
                token = f.Token("device-1");
                break;
            case ApiFaultKind.AnalyticsOff:
                Assert.Equal("1", reply!.Value.Status);
                Assert.Equal("0", reply.Value.Headers.GetValues(ApiHeaders.Analytics).Single());
                break;
        }

        // Must run before the next save, which would otherwise be counted or replace the first.
        Assert.Equal(applied ? 1 : 0, f.Saves(token).Count);
        // The fault was for one request: the next is answered normally.
        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(F.Save(1, 1, 2, "after"))).Status);
    }

    [Fact]
    public void TruncatedRepliesDoNotDecode()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        f.Server.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.TruncatedBody));
        var (_, status, body, _) = f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest()));
        Assert.Equal("1", status);
        Assert.False(MessageCodec.TryDecode<UserStatusResponse>(body, out _, out _));
    }

    /// <summary>
    /// Columns are the fault, the HTTP code and the error text in the JSON, null where there is
    /// none to read. GrantErrorBody shows that a 200 may still be a failure.
    /// </summary>
    public static TheoryData<ApiFaultKind, int, string?> GrantFaults => new()
    {
        { ApiFaultKind.GrantRefused, 400, "invalid_grant" },
        { ApiFaultKind.GrantErrorBody, 200, "server_error" },
        { ApiFaultKind.GrantNotJson, 200, null },
        { ApiFaultKind.ServerError, 500, null },
    };

    [Theory]
    [MemberData(nameof(GrantFaults))]
    public void AGrantFaultShowsAsAPlainClientSeesItForAsManyGrantsAsSet(ApiFaultKind kind, int status, string? error)
    {
        using var f = new GameServerFixture();
        f.Server.AddFault(GameServer.GrantTarget, new ApiFault(kind, Times: 2));
        for (var i = 0; i < 2; i++)
        {
            var (http, json) = f.Grant("device-1", "pw");
            Assert.Equal(status, http);
            // TryGetProperty throws on anything but a JSON object, so the kind is tested first; a
            // missing or different body gives null.
            Assert.Equal(error, json is { ValueKind: System.Text.Json.JsonValueKind.Object } j && j.TryGetProperty("error", out var e) ? e.GetString() : null);
            if (kind == ApiFaultKind.GrantNotJson)
                Assert.Null(json);
        }

        // Both faulted grants are used up, so the third succeeds with the same credentials.
        Assert.Equal(200, f.Grant("device-1", "pw").Status);
    }

    [Fact]
    public void AFaultForGoodStaysUntilCleared()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        // Times of -1 means the fault isn't used up: three requests in a row are refused, and only
        // ClearFaults ends it.
        f.Server.AddFault(null, new ApiFault(ApiFaultKind.Refused, Times: -1));
        for (var i = 0; i < 3; i++)
            Assert.Equal("2", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
        f.Server.ClearFaults();
        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
    }

    [Fact]
    public async Task HeldRequestsWaitUntilReleasedOneByOne()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        // Has to come before the posts, or they could be answered at once. Each post blocks until
        // its reply, hence the separate tasks.
        f.Server.Hold();
        var first = Task.Run(() => f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())));
        var second = Task.Run(() => f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())));
        // Waits for both requests to arrive; without this the next check could pass merely because
        // they hadn't been sent yet.
        Assert.True(f.Server.Gate.WaitUntil(g => g.HeldCount == 2, TimeSpan.FromSeconds(10)));
        Assert.False(first.IsCompleted || second.IsCompleted);
        f.Server.Release(1);
        // Either request may be let go first, so the test takes whichever finishes. The time
        // limits turn a hang into a failure.
        var done = await Task.WhenAny(first, second).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("1", (await done).Status);
        Assert.Equal(1, f.Server.Gate.HeldCount);
        f.Server.ReleaseAll();
        await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(10));
        // A peak value, so it still reads 2 after both requests are done.
        Assert.Equal(2, f.Server.Gate.MaxInFlight);
    }

    [Fact]
    public void TheRequestLogKeepsFamilyHeadersAndRecordButNeverTheToken()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1", "secret-pw");
        f.PostRaw(token, MessageCodec.Encode(F.Save(1, 1, 1, "logged")), requestId: "r-1");
        // The save was the latest request, so it is the last entry; entry 0, checked below, is the
        // token grant, whose record is the device name.
        var save = f.Server.Requests.Last();
        Assert.Equal(("save-progress", 1, "r-1"), (save.Family, save.Status, save.Headers[ApiService.RequestIdHeader]));
        Assert.Equal("logged", ((SaveProgressRequest)save.Record!).saveProgressQuery!.data);
        Assert.All(f.Server.Requests, r => Assert.False(r.Headers.ContainsKey("Authorization")));
        Assert.Equal("device-1", f.Server.Requests[0].Record);
        Assert.DoesNotContain(f.Server.Requests, r => r.Record is string s && s.Contains("secret-pw", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text names the case in failure messages. The first entries are wrong in form; the last
    /// three are well-formed requests refused for their values, such as chapter 7, which the story
    /// lacks.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "not an array", MessagePackSerializer.Serialize(new Dictionary<string, string> { ["id"] = "050001" }) },
        { "not MessagePack", "{\"id\": \"050001\"}"u8.ToArray() },
        { "an array of numbers", MessagePackSerializer.Serialize(new[] { 1, 2, 3 }) },
        { "an unknown family", MessagePackSerializer.Serialize(new[] { new Dictionary<string, string> { ["id"] = "999999" } }) },
        { "a query without an id", MessagePackSerializer.Serialize(new[] { new Dictionary<string, string> { ["drama_id"] = "1" } }) },
        { "a save that does not decode", MessagePackSerializer.Serialize(new object[]
            {
                new Dictionary<string, object> { ["id"] = "050004", ["drama_id"] = new[] { 1, 2 } },
                new Dictionary<string, object> { ["id"] = "050015" },
                new Dictionary<string, object> { ["id"] = "011006" },
            }) },
        { "a save with an id that is not a number", MessageCodec.Encode(new SaveProgressRequest { saveProgressQuery = new SaveProgressQuery { dramaId = "1; DROP TABLE users", episodeId = "1", chapterId = "1", commandId = "1", saveSlot = "1", storyId = "1" } }) },
        { "a load naming a chapter the story lacks", MessageCodec.Encode(F.Load(1, 7)) },
        { "a load of another story", MessageCodec.Encode(F.Load(1, 1, drama: 2)) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void ABadRequestIsRefusedWithOneLogLineAndTheServerGoesOn(string what, byte[] body)
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        var (http, status, _, _) = f.PostRaw(token, body);
        // A refusal travels in the status header, while the HTTP code stays 200.
        Assert.Equal((200, "2"), (http, status));
        Assert.True(f.LogLines.Count == 1, what + ": " + string.Join(" | ", f.LogLines));
        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
        // No ticket may be lost to a refused request, which matters for the load cases, as loading
        // can charge one.
        Assert.Equal(GameRules.StartTickets, f.Status(token).ticket);
    }

    [Fact]
    public async Task OversizedBodiesGet413Unread()
    {
        using var f = new GameServerFixture();
        var token = f.Token("device-1");
        // One byte over the limit is the smallest body that must be refused. The API and the token
        // service have separate limits, so both are tried.
        Assert.Equal(413, f.PostRaw(token, new byte[ApiService.MaxBodyBytes + 1]).Http);
        using var form = new ByteArrayContent(new byte[TokenService.MaxBodyBytes + 1]);
        form.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        Assert.Equal(413, (int)(await f.Http.PostAsync(f.Server.TokenUrl, form)).StatusCode);
        Assert.Equal("1", f.PostRaw(token, MessageCodec.Encode(new UserStatusRequest())).Status);
    }
}
