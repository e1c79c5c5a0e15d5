/*
 * Runs ApiTransport against the local game server, or against a scripted server where a reply has
 * to be chosen exactly, and checks tokens, retries, reply statuses, headers and the number of
 * posts at once. A test starts requests through Send, which returns straight away, and then steps
 * frames until the outcome is done. What went over the wire is read from the request log of
 * whichever server was used, and warnings and errors from the fixture's log. The sender is reached
 * through a static member, so these tests belong to the serial collection.
 */
using Novaro.LocalServer;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Pipeline;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class ApiTransportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with a
    /// fixture of its own and Dispose ends it.
    /// </summary>
    private readonly ServerFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Holds what the two callbacks of one request delivered. A success leaves Status and Error
    /// null, so the tests read a finished outcome with a null Status as a success.
    /// </summary>
    private sealed class Outcome
    {
        public byte[]? Body;
        public IReadOnlyDictionary<string, string>? Headers;
        public ResponseStatus? Status;
        public string? Error;
        /// <summary>
        /// Counts both callbacks together: a request that was answered twice, or that both
        /// succeeded and failed, would show 2 here, while Done turns true at the first call.
        /// </summary>
        public int Calls;
        public bool Done => Calls > 0;
    }

    /// <summary>
    /// Starts a user-status request and returns before the reply is in. The callbacks fill the
    /// outcome later, so the caller has to step frames until Done before reading it.
    /// </summary>
    private static Outcome Send(ApiTransport transport, Dictionary<string, string>? headers = null)
    {
        var outcome = new Outcome();
        transport.SendRequest(headers, ServerApi.Encode(new UserStatusRequest()),
            (body, replyHeaders) =>
            {
                outcome.Calls++;
                outcome.Body = body;
                outcome.Headers = replyHeaders;
            },
            (status, error, replyHeaders) =>
            {
                outcome.Calls++;
                outcome.Status = status;
                outcome.Error = error;
                outcome.Headers = replyHeaders;
            });
        return outcome;
    }

    /// <summary>
    /// The second request starts after the first has its reply and uses the token that is already
    /// there, so the log must show two posts but a single grant.
    /// </summary>
    [Fact]
    public void TheFirstRequestGrantsOnceThenPostsWithTheBearerTokenAndItsContentHeaders()
    {
        var transport = _fixture.NewApi().Transport;
        var first = Send(transport);
        _fixture.StepUntil(() => first.Done, "the first reply");
        Assert.Null(first.Status);
        Assert.True(ServerApi.Decode<UserStatusResponse>(first.Body, out _)?.userStatus != null);

        var second = Send(transport);
        _fixture.StepUntil(() => second.Done, "the second reply");

        var grants = _fixture.Requests("grant");
        var posts = _fixture.Requests("user-status");
        Assert.Single(grants);
        // A grant is logged with its HTTP code, while the posts below are logged with the API's
        // own status.
        Assert.Equal(200, grants[0].Status);
        Assert.Equal("application/x-www-form-urlencoded", grants[0].Headers["Content-Type"]);
        Assert.False(grants[0].Headers.ContainsKey(ApiTransport.RequestIdHeader));
        Assert.Equal(2, posts.Count);
        foreach (var post in posts)
        {
            // Status 1 means the server accepted the bearer token (its log leaves "Authorization" out).
            Assert.Equal(1, post.Status);
            Assert.Equal("application/x-msgpack", post.Headers["Content-Type"]);
            Assert.Equal("application/json", post.Headers["Accept"]);
        }
        // Two separate requests need different ids; with a shared id, a server that applies each
        // id once would take the second for a repeat of the first.
        Assert.NotEqual(posts[0].Headers[ApiTransport.RequestIdHeader], posts[1].Headers[ApiTransport.RequestIdHeader]);
    }

    [Fact]
    public void AnApiFailingForGoodIsPostedThreeTimesOneAndTwoSecondsApart()
    {
        var transport = _fixture.NewApi().Transport;
        Send(transport); // takes the token first, so only API posts are timed
        // Waits for the logged post as well as the token, so that the fault added next cannot hit
        // this warm-up request and the count of four at the end holds.
        _fixture.StepUntil(() => transport.Token != null && _fixture.Requests("user-status").Count == 1, "the token");

        // With Times at -1 the fault does not run out, so all three attempts meet it.
        _fixture.Server!.AddFault(null, new ApiFault(ApiFaultKind.ServerError, Times: -1));
        // Game time moves 50 ms a frame, so the waits of 1 s and 2 s take about 60 frames
        // together.
        _fixture.Host.FrameStep = 0.05;
        var outcome = Send(transport);
        // A post is in flight from the frame it starts in until at least the next one, so each start is seen.
        var times = new List<double>();
        var wasInFlight = false;
        _fixture.Host.StepUntil(() =>
        {
            var inFlight = ApiTransport.Sender!.InFlight > 0;
            // Only the change from idle to busy is recorded, so a post that lasts several frames
            // adds one time: idle, busy, busy, idle, busy gives two entries.
            if (inFlight && !wasInFlight)
                times.Add(_fixture.Host.Time.GameTime);
            wasInFlight = inFlight;
            return outcome.Done;
        }, 400, "the final failure", ServerFixture.WaitForReply);

        Assert.Equal(ResponseStatus.NetworkError, outcome.Status);
        Assert.Equal("HTTP 500", outcome.Error);
        // No headers come with this failure, in contrast to a reply whose status header reports a
        // failure, which does hand its headers over.
        Assert.Null(outcome.Headers);
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(3, times.Count);
        // The wait starts when the failed reply is seen, a few 50 ms frames after the post.
        Assert.InRange(times[1] - times[0], 0.99, 1.2);
        // The second wait is twice the first. The range leaves 10 ms below for rounding in the
        // summed frame times and 200 ms above, which is four frames.
        Assert.InRange(times[2] - times[1], 1.99, 2.2);
        // One warm-up post and three failed attempts make four. The warm-up has an id of its own,
        // which is why the next check skips the first entry.
        Assert.Equal(4, _fixture.Requests("user-status").Count);
        // One request id over every attempt, so a server can apply a retried charge once.
        Assert.Single(_fixture.Requests("user-status").Skip(1).Select(r => r.Headers[ApiTransport.RequestIdHeader]).Distinct());
        // A server error does not cost the token: the retries go out with the one granted for the
        // warm-up.
        Assert.Single(_fixture.Requests("grant"));
    }

    /// <summary>
    /// The token is fetched before anything is posted to the API, so when each grant is refused the
    /// request ends there, after three tries, and the server sees no other family.
    /// </summary>
    [Fact]
    public void AGrantRefusedForGoodFailsAfterThreeGrantsAndNeverPostsTheApi()
    {
        _fixture.Server!.AddFault(GameServer.GrantTarget, new ApiFault(ApiFaultKind.GrantRefused, Times: -1));
        var outcome = Send(_fixture.NewApi().Transport);
        _fixture.StepUntil(() => outcome.Done, "the failure");

        Assert.Equal(ResponseStatus.Unauthorized, outcome.Status);
        Assert.Equal("Oauth failed", outcome.Error);
        Assert.Null(outcome.Headers);
        Assert.Equal(3, _fixture.Requests("grant").Count);
        Assert.DoesNotContain(_fixture.Server.Requests, r => r.Family != "grant");
        // Each refused grant logs one warning, so the count of lines matches the count of grants.
        Assert.Equal(3, _fixture.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "HTTP 400"));
    }

    /// <summary>
    /// A refusal for the token is not retried within the request. It fails that request and clears
    /// Token, and the empty Token is what makes the following request fetch a second grant.
    /// </summary>
    [Fact]
    public void AnExpiredTokenFailsOnceAndTheNextRequestGrantsAgain()
    {
        var transport = _fixture.NewApi().Transport;
        var first = Send(transport);
        _fixture.StepUntil(() => first.Done, "the first reply");
        // The server's tokens expire while the transport still holds its own, so the client learns
        // of it only from the refusal.
        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.TokensExpire));

        var expired = Send(transport);
        _fixture.StepUntil(() => expired.Done, "the refusal");
        Assert.Equal(ResponseStatus.Unauthorized, expired.Status);
        Assert.Equal("X_RESPONSE_STATUS: Unauthorized", expired.Error);
        Assert.Null(transport.Token);

        var next = Send(transport);
        _fixture.StepUntil(() => next.Done, "the next reply");
        Assert.Null(next.Status);
        Assert.Equal(2, _fixture.Requests("grant").Count);
    }

    /// <summary>
    /// The columns are the text of the status header, the expected failure status and the expected
    /// error, with null for success. A missing or empty header counts as success, just like "1". A
    /// number that names a status gives that name in the error. Anything else becomes InvalidReply
    /// with the raw text quoted: the unused 5, the word abc, and 99999999999, which is beyond the
    /// int range.
    /// </summary>
    public static TheoryData<string?, ResponseStatus?, string?> Statuses => new()
    {
        { null, null, null },
        { "", null, null },
        { "1", null, null },
        { "2", ResponseStatus.Error, "X_RESPONSE_STATUS: Error" },
        { "3", ResponseStatus.UpdateRequired, "X_RESPONSE_STATUS: UpdateRequired" },
        { "4", ResponseStatus.Unauthorized, "X_RESPONSE_STATUS: Unauthorized" },
        { "5", ResponseStatus.InvalidReply, "Incorrect X_RESPONSE_STATUS: 5" },
        { "100", ResponseStatus.Maintenance, "X_RESPONSE_STATUS: Maintenance" },
        { "abc", ResponseStatus.InvalidReply, "Incorrect X_RESPONSE_STATUS: abc" },
        { "99999999999", ResponseStatus.InvalidReply, "Incorrect X_RESPONSE_STATUS: 99999999999" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void TheReplyStatusDecidesSuccessOrItsFailure(string? header, ResponseStatus? status, string? error)
    {
        // The scripted server sends the header text as given, which allows values such as "abc".
        using var scripted = new ScriptedServer { Status = header };
        var transport = _fixture.NewApi(apiUrl: scripted.ApiUrl, tokenUrl: scripted.TokenUrl).Transport;
        var outcome = Send(transport);
        _fixture.StepUntil(() => outcome.Done, "the reply");

        Assert.Equal(status, outcome.Status);
        Assert.Equal(error, outcome.Error);
        Assert.NotNull(outcome.Headers); // a reply arrived: its headers go with success and failure alike
        Assert.Equal(1, scripted.Count("api")); // statuses are never retried
        // Works in both directions: status 4 must clear the token, and the other values, failures
        // included, must leave it in place.
        Assert.Equal(header == "4", transport.Token == null);
    }

    /// <summary>
    /// The first column is only a label for the failure message. Each reply breaks one rule: 70,000
    /// characters of padding exceed 65,536 bytes, 20 brackets exceed a depth of 16, and 5,000
    /// characters exceed 4,096. In the last case the JSON escapes turn into a real line break once
    /// parsed, which would end the bearer header early.
    /// </summary>
    public static TheoryData<string, string> BadTokenReplies => new()
    {
        { "over 64 KiB", "{\"pad\":\"" + new string('x', 70_000) + "\"}" },
        { "nested deeper than 16", new string('[', 20) + new string(']', 20) },
        { "not an object", "[1]" },
        { "not JSON", "<html></html>" },
        { "an error", """{"error":"invalid_grant"}""" },
        { "a wrong kind", """{"token_type":"Bearer","expires_in":3600,"access_token":5,"refresh_token":"r"}""" },
        { "no expires_in", """{"token_type":"Bearer","access_token":"a","refresh_token":"r"}""" },
        { "no refresh_token", """{"token_type":"Bearer","expires_in":1,"access_token":"a"}""" },
        { "expires_in not a number", """{"token_type":"Bearer","expires_in":"soon","access_token":"a","refresh_token":"r"}""" },
        { "an access token over 4 KiB", "{\"token_type\":\"Bearer\",\"expires_in\":1,\"refresh_token\":\"r\",\"access_token\":\"" + new string('a', 5000) + "\"}" },
        { "an access token with control characters", """{"token_type":"Bearer","expires_in":1,"refresh_token":"r","access_token":"a\r\nX-Evil: 1"}""" },
    };

    /// <summary>
    /// An unusable token reply is handled like a refused grant: three token requests, no API post,
    /// and Unauthorized at the end. Each attempt logs one error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTokenReplies))]
    public void ABadTokenReplyGivesNoTokenOneErrorAndTheRetries(string name, string reply)
    {
        using var scripted = new ScriptedServer { TokenReply = () => reply };
        var outcome = Send(_fixture.NewApi(apiUrl: scripted.ApiUrl, tokenUrl: scripted.TokenUrl).Transport);
        _fixture.StepUntil(() => outcome.Done, "the failure");

        Assert.Equal(ResponseStatus.Unauthorized, outcome.Status);
        Assert.Equal(3, scripted.Count("token"));
        Assert.Equal(0, scripted.Count("api"));
        // Assert.True is used because it takes a message, so a failing case shows its label and
        // the whole log.
        Assert.True(3 == _fixture.Log.Lines.Count(l => l.Level == LogLevel.Error), name + ": " + string.Join(" | ", _fixture.Log.Messages));
    }

    /// <summary>
    /// Calls the reader directly, without a server. Numbers are accepted as JSON numbers or as
    /// text, so "60" and 60 both pass. A refresh_token that is present but null is accepted too,
    /// although a reply without that field is refused in the table above.
    /// </summary>
    [Fact]
    public void ATokenReplyWithoutIsInitGivesZeroAndTextNumbersAreRead()
    {
        Assert.Equal(0, ApiTransport.ReadOauthReply("""{"token_type":"Bearer","expires_in":"60","access_token":"a","refresh_token":null}"""u8.ToArray())!.isInit);
        var token = ApiTransport.ReadOauthReply("""{"is_init":"1","token_type":null,"expires_in":60,"access_token":"a","refresh_token":"r"}"""u8.ToArray())!;
        Assert.Equal(1, token.isInit);
        Assert.Equal(60, token.expiresIn);
        Assert.Null(token.tokenType);
        // The text form of a token must not mention the access token, so that printing the object
        // does not reveal it.
        Assert.DoesNotContain("access", token.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void HeaderValuesOutsidePrintableAsciiArrivePercentEncoded()
    {
        using var scripted = new ScriptedServer();
        var api = _fixture.NewApi(apiUrl: scripted.ApiUrl, tokenUrl: scripted.TokenUrl);
        // The referrer holds a line break followed by what looks like another header, and the
        // device name holds a curly apostrophe, so both fall outside printable ASCII.
        var headers = api.FillHeaders(LoginMessage.RequiredHeaders, "utm=a\r\nX-Evil: 1", ServerFixture.PackageName, "Anna’s phone", "DE");
        var outcome = Send(api.Transport, headers);
        _fixture.StepUntil(() => outcome.Done, "the reply");

        var received = scripted.Received.Single(r => r.Path == "api").Headers;
        // The apostrophe is three bytes in UTF-8, so the value arrives as Anna%E2%80%99s%20phone.
        Assert.Equal(Uri.EscapeDataString("Anna’s phone"), received[ApiHeaders.DeviceName]);
        // The whole value is escaped and not just the line break: = becomes %3D, the break %0D%0A,
        // the colon %3A and the space %20. With no raw line break left, X-Evil cannot become a
        // header.
        Assert.Equal("utm%3Da%0D%0AX-Evil%3A%201", received[ApiHeaders.Referrer]);
        Assert.False(received.ContainsKey("X-Evil"));
        // Plain ASCII text arrives unchanged.
        Assert.Equal("DE", received[ApiHeaders.CountryCode]);
    }

    [Fact]
    public void WithALimitOfOneTwoPostsRunAtOnceAndAThirdWaits()
    {
        var transport = _fixture.NewApi().Transport;
        var warm = Send(transport);
        // The token is fetched first, so that no grant is among the requests held below.
        _fixture.StepUntil(() => warm.Done, "the token");
        var gate = _fixture.Server!.Gate;
        // Holding has to begin before the three sends, or a quick reply could free a place and let
        // the third post through.
        _fixture.Server.Hold();
        var outcomes = new[] { Send(transport), Send(transport), Send(transport) };
        Assert.True(gate.WaitUntil(g => g.HeldCount == 2, TimeSpan.FromSeconds(10)));
        // Five more frames give the third post the chance to start; the held count staying at 2
        // shows that it waits in the client.
        _fixture.Host.StepFrames(5);
        Assert.Equal(2, gate.HeldCount);
        Assert.Equal(2, ApiTransport.Sender!.InFlight);

        _fixture.Server.ReleaseAll();
        _fixture.StepUntil(() => outcomes.All(o => o.Done), "three replies");
        Assert.All(outcomes, o => Assert.Null(o.Status));
        // The peak covers the time after the release as well, so the third post began only when
        // one of the first two had finished.
        Assert.Equal(2, gate.MaxInFlight);
    }
}
