/*
 * Checks the request pipeline of ServerApi: headers, analytics riding along, failures, callbacks
 * and error reports. Requests mostly go to the fixture's local game server, whose faults are
 * queued per request kind; a ScriptedServer takes its place for replies that server does not give.
 * Send starts a request and returns at once, and the outcome fills in while StepUntil runs the
 * host's frames. Tests that look for something not happening step some extra frames first, so that
 * a late callback or request would be seen.
 */
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.App.Analytics;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Identity;
using Novaro.Player.Server.Pipeline;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class ServerApiTests : IDisposable
{
    private readonly ServerFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>The pipeline's view of the analytics manager, one to one.</summary>
    private sealed class QueueOver(AnalyticsManager manager) : IAnalyticsQueue
    {
        public bool HasQueuedData() => manager.HasPending();
        public string GetQueuedData() => manager.Get();
        /// <summary>
        /// A null collection is passed on as null and not turned into an empty set, so the manager
        /// can still tell the two apart.
        /// </summary>
        public void Remove(IReadOnlyCollection<string>? ids) => manager.Remove(ids?.ToHashSet());
        public void StopQueueing() => manager.StopQueueing();
    }

    /// <summary>
    /// Collects what a request's callbacks deliver. Calls goes up on success and on failure alike,
    /// so Done means only that the request has ended; Error tells which way.
    /// </summary>
    private sealed class Outcome<T>
    {
        public T? Reply;
        public string? Error;
        public int Calls;
        public bool Done => Calls > 0;
    }

    /// <summary>
    /// Returns before any reply has come. The caller has to step the fixture until Done before
    /// reading Reply or Error.
    /// </summary>
    private static Outcome<TResponse> Send<TRequest, TResponse>(ServerApi api, TRequest request, Dictionary<string, string>? headers = null)
        where TRequest : class
        where TResponse : class
    {
        var outcome = new Outcome<TResponse>();
        api.SendRequest<TRequest, TResponse>(headers, request, r => { outcome.Calls++; outcome.Reply = r; }, e => { outcome.Calls++; outcome.Error = e; });
        return outcome;
    }

    private static LoginRequest Login()
    {
        var request = new LoginRequest();
        request.SetPackageName(GameRules.PackageName);
        return request;
    }

    private AnalyticsManager NewAnalytics() => new(new AnalyticsServices(null, null, null, null, null));

    [Fact]
    public void QueuedAnalyticsRideOnTheLoginAloneAndAcknowledgedEventsLeave()
    {
        var analytics = NewAnalytics();
        analytics.LogReview(5);
        analytics.LogMetric("click", ["gl_url"]);
        var api = _fixture.NewApi(new QueueOver(analytics));
        // The events are taken from the queue's data for sending but stay in the queue until a
        // reply acknowledges them, so both are still there afterwards and free to be sent again.
        var warm = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest { analyticsUploadQuery = null });
        _fixture.StepUntil(() => warm.Done, "the warm-up"); // this one carried the events; the user-status reply acknowledges none
        Assert.Equal(2, analytics.Queue.Count);
        Assert.False(api.AnalyticsPending);

        // Holding the replies keeps the login open while the second request goes out. Without that
        // overlap the login could finish first, and the test would not show that events in flight
        // are kept off other requests.
        _fixture.Server!.Hold();
        var login = Send<LoginRequest, LoginResponse>(api, Login());
        // True right after the call, before any frame has run: the login claims the events while
        // it is being sent, which is what keeps them off the status request.
        Assert.True(api.AnalyticsPending);
        var status = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        Assert.True(_fixture.Server.Gate.WaitUntil(g => g.HeldCount == 2, TimeSpan.FromSeconds(10)));
        _fixture.Server.ReleaseAll();
        _fixture.StepUntil(() => login.Done && status.Done, "both replies");

        var loginEntry = _fixture.Requests("login").Single();
        Assert.Equal("1", loginEntry.Headers[ApiHeaders.Analytics]);
        Assert.Contains("\"star\":5", ((LoginRequest)loginEntry.Record!).analyticsUploadQuery!.json);
        // The warm-up was a user-status request as well, so the last entry is the one sent during
        // the login.
        var statusEntry = _fixture.Requests("user-status").Last();
        Assert.False(statusEntry.Headers.ContainsKey(ApiHeaders.Analytics));
        Assert.Null(((UserStatusRequest)statusEntry.Record!).analyticsUploadQuery);
        Assert.Null(login.Error);
        Assert.Empty(analytics.Queue);
        Assert.False(api.AnalyticsPending);
    }

    [Fact]
    public void AReplySayingAnalyticsOffStopsQueueingForTheRun()
    {
        var analytics = NewAnalytics();
        var api = _fixture.NewApi(new QueueOver(analytics));
        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.AnalyticsOff));
        var off = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => off.Done, "the reply");

        // Logged after the reply, this event must be dropped at once rather than wait in the
        // queue; the login that follows then has nothing to carry.
        analytics.LogReview(3);
        Assert.False(analytics.Queueing);
        Assert.Empty(analytics.Queue);
        var login = Send<LoginRequest, LoginResponse>(api, Login());
        _fixture.StepUntil(() => login.Done, "the login");
        Assert.False(_fixture.Requests("login").Single().Headers.ContainsKey(ApiHeaders.Analytics));
    }

    [Theory]
    [InlineData(ApiFaultKind.Maintenance)]
    [InlineData(ApiFaultKind.UpdateRequired)]
    [InlineData(ApiFaultKind.Refused)]
    [InlineData(ApiFaultKind.NotMessagePack)]
    public void AFailureOfAnyKindFreesTheAnalyticsSoTheNextRequestCarriesTheSameEvents(ApiFaultKind fault)
    {
        var analytics = NewAnalytics();
        analytics.LogReview(2);
        // Remembered so that the second login can be shown to carry this same event, not a newly
        // made one.
        var id = analytics.Queue[0].id!;
        var api = _fixture.NewApi(new QueueOver(analytics));
        // Maintenance and update end in their callbacks, the other two kinds in the failure
        // callback. The wait below accepts either, so one body serves all four cases.
        var handled = 0;
        api.MaintenanceCallback = (_, _, _) => handled++;
        api.UpdateCallback = () => handled++;
        _fixture.Server!.AddFault(ApiCodes.AccountLogin, new ApiFault(fault));
        var failed = Send<LoginRequest, LoginResponse>(api, Login());
        _fixture.StepUntil(() => failed.Done || handled > 0, "the failure");
        // Were the claim not released on one of these ways out, later requests would go on leaving
        // the events behind.
        Assert.False(api.AnalyticsPending);
        Assert.Equal([id], analytics.Queue.Select(e => e.id));

        var again = Send<LoginRequest, LoginResponse>(api, Login());
        _fixture.StepUntil(() => again.Done, "the second login");
        var second = (LoginRequest)_fixture.Requests("login").Last().Record!;
        Assert.Contains(id, second.analyticsUploadQuery!.json);
        Assert.Empty(analytics.Queue);
    }

    [Fact]
    public void MaintenanceAndUpdateGoToTheirCallbacksInsteadOfTheFailure()
    {
        var api = _fixture.NewApi();
        (int Till, string? Link, string? LinkRu)? maintenance = null;
        var updates = 0;
        api.MaintenanceCallback = (till, link, linkRu) => maintenance = (till, link, linkRu);
        api.UpdateCallback = () => updates++;

        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.Maintenance));
        var first = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => maintenance != null, "the maintenance callback");
        Assert.Equal((1800, "https://example.org/notice", "https://example.org/notice-regional"), maintenance);

        _fixture.Server.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.UpdateRequired));
        var second = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => updates == 1, "the update callback");
        // Gives a wrongly sent failure callback a few frames to arrive before the check that
        // neither request has called back.
        _fixture.Host.StepFrames(3);
        Assert.False(first.Done || second.Done);

        // Without a callback the maintenance reply goes to the request's own failure, so the
        // caller is not left waiting.
        api.MaintenanceCallback = null;
        _fixture.Server.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.Maintenance));
        var third = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => third.Done, "the failure");
        Assert.Equal("X_RESPONSE_STATUS: Maintenance", third.Error);
    }

    /// <summary>
    /// The cases are no header, an empty one, one that is no number and one above the largest int,
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("99999999999")]
    public void AMissingOrBadMaintenanceTimeGivesZeroAndNoLinks(string? till)
    {
        using var scripted = new ScriptedServer { Status = "100" };
        if (till != null)
            scripted.ReplyHeaders[ApiHeaders.MaintenanceTill] = till;
        // Both links are sent, so the nulls expected below show that a bad time discards them too.
        scripted.ReplyHeaders[ApiHeaders.MaintenanceFb] = "https://a";
        scripted.ReplyHeaders[ApiHeaders.MaintenanceVk] = "https://b";
        var api = _fixture.NewApi(apiUrl: scripted.ApiUrl, tokenUrl: scripted.TokenUrl);
        (int, string?, string?)? maintenance = null;
        api.MaintenanceCallback = (t, l, r) => maintenance = (t, l, r);
        Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => maintenance != null, "the maintenance callback");
        Assert.Equal((0, null, null), maintenance);
    }

    [Fact]
    public void ARefusedRequestSendsOneReportAndARefusedReportSendsNoMore()
    {
        var api = _fixture.NewApi();
        // The fault covers two user-status requests: this one and the second, further down.
        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(ApiFaultKind.Refused, Times: 2));
        var refused = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        // Waits until the report's own exchange is over as well, so that the fault added next
        // cannot strike this first report.
        _fixture.StepUntil(() => refused.Done && _fixture.Requests("error-report").Count == 1 && _fixture.Server.Gate.InFlight == 0, "the report");
        Assert.Equal("X_RESPONSE_STATUS: Error", refused.Error);
        var report = (ErrorReportRequest)_fixture.Requests("error-report").Single().Record!;
        Assert.Contains(ApiCodes.UserStatus, report.errorReportQuery!.request);
        Assert.Equal("X_RESPONSE_STATUS: Error", report.errorReportQuery.response);
        Assert.Contains(_fixture.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Request error: X_RESPONSE_STATUS: Error\nwith request:\n[", StringComparison.Ordinal));

        _fixture.Server.AddFault(ApiCodes.ErrorReport, new ApiFault(ApiFaultKind.Refused));
        var second = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => second.Done && _fixture.Requests("error-report").Count == 2, "the refused report");
        // A refused report that led to another would show up within these frames as a third; two
        // is one for each refused request.
        _fixture.Host.StepFrames(10);
        Assert.Equal(2, _fixture.Requests("error-report").Count);
    }

    [Theory]
    [InlineData(ApiFaultKind.NotMessagePack)]
    [InlineData(ApiFaultKind.TruncatedBody)]
    public void AReplyThatDoesNotDecodeFailsWithItsTextAndSendsNoReport(ApiFaultKind fault)
    {
        var api = _fixture.NewApi();
        _fixture.Server!.AddFault(ApiCodes.UserStatus, new ApiFault(fault));
        var outcome = Send<UserStatusRequest, UserStatusResponse>(api, new UserStatusRequest());
        _fixture.StepUntil(() => outcome.Done, "the failure");
        // Only the start is compared, as the rest depends on how the body was damaged. The failure
        // arises while reading the reply, and no error report follows it.
        Assert.StartsWith("Error: unable to decode server response: ", outcome.Error);
        _fixture.Host.StepFrames(5);
        Assert.Empty(_fixture.Requests("error-report"));
    }

    [Fact]
    public void AnEmptyResponseRequestIsNotDecodedAndCallsDone()
    {
        var api = _fixture.NewApi();
        var done = 0;
        // This overload takes a done callback without a reply, so the body the server sends is
        // left unread.
        api.SendRequest(null, new UserStatusRequest(), () => done++, _ => Assert.Fail("no failure"));
        _fixture.StepUntil(() => done == 1, "done");
    }

    /// <summary>
    /// The variant number counts from 0 and the type names from 1, so 0 gives Variant1 and 2 gives
    /// Variant3. Numbers on either side of the range give Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, AppType.Variant1)]
    [InlineData(2, AppType.Variant3)]
    [InlineData(3, AppType.Unknown)]
    [InlineData(-1, AppType.Unknown)]
    public void TheAppVariantMapsToTheAppType(int variant, AppType type) =>
        Assert.Equal(type, new ServerApi(null, "https://a", "https://b", null, null, null, null, null, null, variant).AppType);

    [Fact]
    public void FillHeadersSendsEveryKnownNameAndLogsNullRequiredValues()
    {
        var api = _fixture.NewApi();
        // Two arguments are null, and both leave an empty header value. Only the device name is
        // logged as missing; the other null and the empty string pass without a line.
        var headers = api.FillHeaders(LoginMessage.RequiredHeaders, null, "pkg", null, "");
        Assert.Equal(
            [ApiHeaders.VersionCheck, ApiHeaders.AppVersion, ApiHeaders.OsType, ApiHeaders.CountryCode, ApiHeaders.DeviceName, ApiHeaders.Referrer, ApiHeaders.AppType, ApiHeaders.PackageName],
            headers.Keys);
        // Compared as sequences, keys and values must also come in this order.
        Assert.Equal(["1", "1.0.0", "2", "", "", "", "1", "pkg"], headers.Values);
        Assert.Equal(["Header X-deviceName was not set while was required"], _fixture.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));

        // A name the method does not know is logged with the same text as a missing value, and
        // nothing is thrown.
        api.FillHeaders(["X-unknown"], null, null, null, null);
        Assert.Contains(_fixture.Log.Messages, m => m == "Header X-unknown was not set while was required");
    }

    [Fact]
    public void NoSecretReachesTheLogOrTheCrashMetadataOverALoginWithFaults()
    {
        var crash = new RecordingCrashReporter();
        // The reporter is static, so the finally block clears it again; otherwise later tests
        // would write into this one.
        CrashReportMetadata.Reporter = crash;
        try
        {
            var uuid = DeviceUuid.GetOrCreateUuid();
            var guid = DeviceUuid.GetOrCreateGuid();
            var analytics = new AnalyticsManager(AnalyticsServices.Local(new LocalAnalyticsServices()));
            analytics.LogReview(1);
            var api = _fixture.NewApi(new QueueOver(analytics), uuid, guid);
            // The two grant faults are met in turn before a token is granted, and then the login
            // itself is refused. One run thus passes through the logging of token errors and of
            // request errors.
            _fixture.Server!.AddFault(GameServer.GrantTarget, new ApiFault(ApiFaultKind.GrantErrorBody));
            _fixture.Server.AddFault(GameServer.GrantTarget, new ApiFault(ApiFaultKind.ServerError));
            _fixture.Server.AddFault(ApiCodes.AccountLogin, new ApiFault(ApiFaultKind.Refused));
            var login = Send<LoginRequest, LoginResponse>(api, Login(), api.FillHeaders(LoginMessage.RequiredHeaders, "", "pkg", "dev", "DE"));
            _fixture.StepUntil(() => login.Done && _fixture.Requests("error-report").Count == 1 && _fixture.Server.Gate.InFlight == 0, "the refused login and its report");
            var token = api.Transport.Token!.accessToken!;

            // Joins the log with the crash metadata, keys included, so that one search covers
            // both.
            var text = string.Join("\n", _fixture.Log.Messages) + "\n" + string.Join("\n", crash.Calls.Select(c => c.Key + "=" + c.Value));
            // These two lines prove that the failures were logged at all; without them, the search
            // for secrets could pass on an empty text.
            Assert.Contains("Oauth error: server_error", text);
            Assert.Contains("Request error:", text);
            foreach (var secret in new[] { guid, token, _fixture.ClientSecret, "Bearer", "client_secret", "grant_type" })
                Assert.DoesNotContain(secret, text);
            // The report quotes the failed request and leaves the device for the server, so it is
            // searched separately from the log.
            var report = (ErrorReportRequest)_fixture.Requests("error-report").Single().Record!;
            foreach (var secret in new[] { guid, token, _fixture.ClientSecret })
                Assert.DoesNotContain(secret, report.errorReportQuery!.request + report.errorReportQuery.response);
        }
        finally
        {
            CrashReportMetadata.Reporter = null;
        }
    }
}
