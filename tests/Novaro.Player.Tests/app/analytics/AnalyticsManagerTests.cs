/*
 * Checks the AnalyticsManager from logged event to stored queue to upload text, along with its
 * calls to the push, attribution, social and analytics services. Events go into a queue that is
 * written to a file a second after the last change, and Get turns the oldest ones into JSON within
 * a length limit until Remove takes them out. The services are recorders that list the calls they
 * receive. The manager starts them while it is being constructed, so the constructor here puts the
 * loop, crash reporter and settings in place before a test makes one.
 */
using Novaro.Player.App;
using Novaro.Player.App.Analytics;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Server.Settings;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App.Analytics;

[Collection(SerialCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly UserDataFolder _folder = new();
    private readonly TestHost _host = new();
    private readonly CapturingLogSink _log = new();
    private readonly LocalAnalyticsServices _services = new();
    private readonly RecordingCrashReporter _crash = new();

    public AnalyticsManagerTests()
    {
        // The manager's delayed write depends on frames, so without this loop no test could bring
        // it about by stepping the host.
        RoutineRunner.Loop = _host.Loop;
        Log.WriteToConsole = false;
        CrashReportMetadata.Reporter = _crash;
        ProtectedStrings.SetAll(new Dictionary<string, string>
        {
            [ProtectedStrings.AnalyticsSetting1Name] = "dev-key",
            [ProtectedStrings.SocialSdkSettingName] = "on",
            [ProtectedStrings.PackageNameName] = "com.novaro.sample.store",
        });
    }

    public void Dispose()
    {
        ProtectedStrings.Clear();
        CrashReportMetadata.Reporter = null;
        RoutineRunner.Reset();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Further managers share the recorder and the queue file, so making a second one acts as a
    /// restart of the application.
    /// </summary>
    private AnalyticsManager NewManager(int maxUploadLength = AnalyticsManager.DefaultMaxUploadLength) =>
        new(AnalyticsServices.Local(_services)) { MaxUploadLength = maxUploadLength };

    private string FilePath => _folder.PathOf(AnalyticsManager.DefaultFileName);

    [Fact]
    public void TenEventsInHalfASecondMakeOneWriteASecondAfterTheLastAndSurviveARestart()
    {
        var manager = NewManager();
        Assert.Empty(manager.Queue);
        _host.StepFrames(40);
        Assert.False(File.Exists(FilePath)); // nothing is written before the first event

        for (var i = 0; i < 10; i++)
        {
            // Each event restarts the one-second wait. The loop lasts 0.5 s and ends 0.05 s after
            // the tenth event, so the next two steps stand at 0.95 s and 1.05 s after it.
            manager.LogReview(i % 5 + 1);
            _host.StepFrame(0.05);
        }
        _host.StepFrame(0.9); // 0.95 s after the tenth
        Assert.False(File.Exists(FilePath));
        _host.StepFrame(0.1);
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + LocalFileStore.BackupSuffix)); // a second write would have rotated one

        var again = NewManager();
        // Ids and order must both survive, because Remove finds events by id and Get takes the
        // oldest first.
        Assert.Equal(manager.Queue.Select(e => e.id), again.Queue.Select(e => e.id));
        Assert.Equal([1, 2, 3, 4, 5, 1, 2, 3, 4, 5], again.Queue.Cast<ReviewAnalyticsData>().Select(e => e.star));
    }

    [Fact]
    public void TheUploadTextIsCompactAndHoldsTheOldestEventsThatFit()
    {
        var manager = NewManager();
        Assert.Equal("{\"list\":[]}", manager.Get());
        Assert.False(manager.HasPending());

        // The context is stamped on events as they are logged, so it has to be set before them.
        manager.SetChapterContext(2, 7, null);
        manager.LogMetric("click", ["gl_\"url\"\n"]);
        manager.LogAssetDownload(12, 3400);
        var metric = manager.Queue[0].id;
        var download = manager.Queue[1].id;
        Assert.Matches("^[a-z0-9]{8}$", metric);
        Assert.Equal(
            "{\"list\":[{\"id\":\"" + metric + "\",\"type\":\"metrics\",\"episode_id\":2,\"chapter_id\":7,\"key\":\"click\",\"value\":\"gl_\\\"url\\\"\\n\"}," +
            "{\"id\":\"" + download + "\",\"type\":\"asset_download\",\"episode_id\":2,\"chapter_id\":7,\"asset_num\":12,\"ms\":3400}]}",
            manager.Get());
        Assert.True(manager.HasPending());

        // Limits that cut the list: the result never passes the limit, and stops before the first event that doesn't fit.
        var full = manager.Get();
        // Cuts at the comma between the two events and closes the list again, which gives the
        // exact text expected when only the first one fits.
        var firstOnly = full[..full.IndexOf(",{", StringComparison.Ordinal)] + "]}";
        // One character too few for both events drops the whole second one; an event is never cut
        // short.
        Assert.Equal(firstOnly, manager.Get(full.Length - 1));
        Assert.Equal(firstOnly, manager.Get(firstOnly.Length));
        Assert.Equal("{\"list\":[]}", manager.Get(firstOnly.Length - 1));
        // The empty list is 11 characters long, so it just fits here. With 10 not even that fits
        // and the answer is an empty string.
        Assert.Equal("{\"list\":[]}", manager.Get(11));
        Assert.Equal("", manager.Get(10));
    }

    [Fact]
    public void AnEventTooLongForAnyUploadIsDroppedSoLaterEventsStillGo()
    {
        var manager = NewManager(maxUploadLength: 200);
        // The value alone has 300 characters against a limit of 200. As Get stops at the first
        // event that doesn't fit, this one would block the review behind it for good if it stayed
        // in the queue.
        manager.LogMetric("choice", [new string('x', 300)]);
        manager.LogReview(5);

        var text = manager.Get();
        Assert.Contains("\"star\":5", text);
        Assert.True(text.Length <= 200);
        Assert.Single(manager.Queue);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("can never fit the upload limit of 200", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredQueueOfExactlyTheLimitIsReadAndOneByteMoreIsNot()
    {
        // The limit is inclusive. A queue over it is ignored as a whole, not read in part, and so
        // are bytes that are no queue at all.
        StoreQueueOf(AnalyticsManager.DefaultMaxFileSize);
        Assert.Single(NewManager().Queue);
        StoreQueueOf(AnalyticsManager.DefaultMaxFileSize + 1);
        Assert.Empty(NewManager().Queue);

        LocalFileStore.Write(AnalyticsManager.DefaultFileName, [1, 2, 3, 4, 5]);
        Assert.Empty(NewManager().Queue);
    }

    // Writes a one-event queue whose stored bytes are exactly `size` long.
    private static void StoreQueueOf(int size)
    {
        // Without compression the stored size grows with the length of the value, which lets the
        // loop below aim at an exact size.
        var options = new BinarySerializer.Options { Compression = BinarySerializer.Compression.None };
        var length = size;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var bytes = BinarySerializer.Serialize(new List<AnalyticsData> { new MetricsAnalyticsData { key = "k", value = new string('v', length) } }, options)!;
            if (bytes.Length == size)
            {
                Assert.True(LocalFileStore.Write(AnalyticsManager.DefaultFileName, bytes));
                return;
            }
            // Corrects the value by the amount the last try was off. For a size of 1000 and an
            // overhead of 60, the first try gives 1060 bytes, so the length drops to 940 and the
            // next try fits. More rounds are needed if the overhead itself changes with the
            // length.
            length += size - bytes.Length;
        }
        Assert.Fail("no queue of " + size + " bytes");
    }

    [Fact]
    public void AQueuePastTheFileLimitDropsItsOldestEventsSoTheNextStartKeepsTheRest()
    {
        var manager = new AnalyticsManager(AnalyticsServices.Local(_services)) { MaxFileSize = 2000 };
        // 200 values of at least 42 characters make over 8000, far past the 2000-byte limit.
        // Written whole, the file would be refused at the next start and every event would be
        // lost.
        for (var i = 0; i < 200; i++)
            manager.LogMetric("choice", ["c" + i + new string('x', 40)]);
        var newest = manager.Queue[^1].id;
        _host.StepFrame(1.1);

        var again = new AnalyticsManager(AnalyticsServices.Local(_services)) { MaxFileSize = 2000 };
        Assert.NotEmpty(again.Queue);
        Assert.True(again.Queue.Count < 200);
        // The newest event must be the last one again, which shows that the trimming took from the
        // front.
        Assert.Equal(newest, again.Queue[^1].id);
        Assert.True(new FileInfo(FilePath).Length < 4000);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("oldest events were dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The mapping applies only to a "choice" with exactly one value that has an entry. "c2" has
    /// none, two values are joined with ";" as they are, and a "click" keeps "c1" even though the
    /// map knows it.
    /// </summary>
    public static TheoryData<string, string[], string> Metrics => new()
    {
        { "choice", ["c1"], "mapped" },
        { "choice", ["c2"], "c2" },
        { "choice", ["c1", "b"], "c1;b" },
        { "click", ["c1"], "c1" },
        { "ad", ["pkg", "disp", "launch"], "pkg;disp;launch" },
    };

    [Theory]
    [MemberData(nameof(Metrics))]
    public void MetricsJoinTheirValuesAndOneChoiceTakesItsMappedText(string key, string[] values, string stored)
    {
        var manager = NewManager();
        manager.SetChapterContext(1, 3, new Dictionary<string, string> { ["c1"] = "mapped" });
        manager.LogMetric(key, values);
        var metric = Assert.IsType<MetricsAnalyticsData>(Assert.Single(manager.Queue));
        Assert.Equal((1, 3, key, stored), (metric.episode_id, metric.chapter_id, metric.key, metric.value));
    }

    [Fact]
    public void AfterStopQueueingNothingIsAddedOrOfferedButRemoveStillWorks()
    {
        var manager = NewManager();
        manager.LogReview(4);
        var id = manager.Queue[0].id!;
        // Lets the first write finish, so that WritePending below can only be true because of
        // Remove.
        _host.StepFrame(1.1);

        manager.Remove(new HashSet<string> { "notqueued" });
        Assert.False(manager.WritePending); // nothing dropped, nothing written

        manager.StopQueueing();
        manager.LogReview(5);
        manager.LogMetric("click", ["x"]);
        Assert.Single(manager.Queue);
        // The event is still in the queue but is no longer offered for upload.
        Assert.False(manager.HasPending());

        // Removing has to go on working after the stop, so that an upload already under way can
        // still clear what it sent.
        manager.Remove(new HashSet<string> { id });
        Assert.Empty(manager.Queue);
        Assert.True(manager.WritePending);
    }

    /// <summary>
    /// Another host, an empty link and null are ignored silently. A doubled referrer, text that is
    /// no link and an overlong link are logged as errors and leave no referrer. Percent escapes are
    /// decoded, line breaks included.
    /// </summary>
    public static TheoryData<string?, string?, bool> Links => new()
    {
        { "novaro://referrer?referrer=utm%3Dx", "utm=x", false },
        { "novaro://referrer?a=1&referrer=r%0D%0Ax", "r\r\nx", false },
        { "novaro://other?referrer=utm%3Dx", null, false },
        { "novaro://referrer?referrer=a&referrer=b", null, true },
        { "not a link", null, true },
        { "novaro://referrer?referrer=" + new string('a', 9000), null, true },
        { "", null, false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void DeepLinksToTheReferrerHostKeepTheirReferrerAsPlainText(string? link, string? referrer, bool logsError)
    {
        // Referrer is still null on a new manager, so a null after ParseLink means that the link
        // set nothing.
        var manager = NewManager();
        manager.ParseLink(link);
        Assert.Equal(referrer, manager.Referrer);
        Assert.Equal(logsError, _log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith("Error parsing deeplink: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingReferrerSourceIsLoggedAndAnswersEmpty()
    {
        // The source's exception must not reach the caller, who gets an empty string just as for a
        // null answer. Neither result is remembered, so the source is asked again.
        var source = new ScriptedReferrer { Answer = () => throw new InvalidOperationException("bridge gone") };
        var manager = new AnalyticsManager(new AnalyticsServices(null, null, null, null, source));
        Assert.Equal("", manager.GetReferrer());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bridge gone", StringComparison.Ordinal));

        source.Answer = () => null;
        Assert.Equal("", manager.GetReferrer());
        source.Answer = () => "utm_source=x";
        Assert.Equal("utm_source=x", manager.GetReferrer());
        source.Answer = () => "other";
        Assert.Equal("utm_source=x", manager.GetReferrer());
        // The throw, the null and the first real answer make three calls. The fourth GetReferrer
        // comes from memory, which is why "other" never shows up.
        Assert.Equal(3, source.Calls); // a known referrer is not asked for again
    }

    private sealed class ScriptedReferrer : IReferrerSource
    {
        public Func<string?> Answer { get; set; } = () => null;
        public int Calls { get; private set; }

        public string? GetReferrer()
        {
            Calls++;
            return Answer();
        }
    }

    /// <summary>
    /// An id with fewer than four dot-separated parts, or none, counts as "googleplay". Parts after
    /// the fourth are ignored, as the "huawei" row shows.
    /// </summary>
    [Theory]
    [InlineData("com.novaro.sample", "googleplay")]
    [InlineData("com.novaro.sample.amazon", "amazon")]
    [InlineData("com.novaro.sample.huawei.extra", "huawei")]
    [InlineData("", "googleplay")]
    [InlineData(null, "googleplay")]
    public void TheStoreNameIsTheFourthPartOfTheApplicationId(string? id, string store) =>
        Assert.Equal(store, AnalyticsManager.GetStoreName(id));

    [Fact]
    public void StartUpWalksThePushStatesAndTheOutsideServicesHearTheirEvents()
    {
        var manager = NewManager();
        Assert.True(manager.PushReady);
        // No frame is stepped, so the push states must all be passed while the manager is
        // constructed; the crash reporter shows their order.
        Assert.Equal(["in", "cw", "rd", "tr", "st"], _crash.Calls.Where(c => c.Key == CrashReportMetadata.PushStateKey).Select(c => c.Value));
        Assert.Contains(_services.Calls, c => c.Service == "push" && c.Name == "subscribe" && c["topic"] == "prod.allDevices.any");
        // "store" is the fourth part of the package name set in the constructor, and it comes back
        // below as the purchase's affiliation.
        Assert.Contains(_services.Calls, c => c.Service == "attribution" && c.Name == "outOfStore" && c["source"] == "store");
        Assert.Contains(_services.Calls, c => c.Service == "social" && c.Name == "deferredLink");

        manager.LogChapterCompleted("12");
        manager.LogChapterMilestone(5);
        manager.LogPurchase(new PurchaseReport("EUR", 12.50m, "Rubies", "t-1"));
        // This overload takes the price as text with its currency, so the amount has to be parsed
        // out of it.
        manager.LogPurchase(new StoreProduct("p", "3.00 EUR", "EUR", "Rubies", TransactionId: "t-2"));
        Assert.Contains(_services.Calls, c => c.Service == "attribution" && c.Name == "g_chapter_completed" && c["chapterid"] == "12");
        Assert.Contains(_services.Calls, c => c.Service == "attribution" && c.Name == "g_chapter5_completed");
        // Revenue is sent without trailing zeros: 12.50 becomes "12.5" and "3.00 EUR" becomes "3".
        Assert.Equal(["12.5", "3"], _services.Calls.Where(c => c.Service == "attribution" && c.Name == AnalyticsManager.PurchaseEvent).Select(c => c["revenue"]));
        var analytics = _services.Calls.Last(c => c.Service == "analytics" && c.Name == AnalyticsManager.PurchaseEvent);
        Assert.Equal(["affiliation", "item_name", "currency", "transaction_id", "value"], analytics.Parameters.Select(p => p.Key));
        Assert.Equal("store", analytics["affiliation"]);
        Assert.Equal(2, _services.Calls.Count(c => c.Service == "social" && c.Name == "purchase"));
    }

    [Fact]
    public void WithoutTheirSettingsAttributionAndTheSocialSdkStayOffAndAFailingServiceStopsNoOther()
    {
        // Replaces the settings made in the constructor before any manager exists, so neither
        // service has what it needs to be switched on.
        ProtectedStrings.SetAll(new Dictionary<string, string>());
        var manager = NewManager();
        manager.LogLogin();
        Assert.DoesNotContain(_services.Calls, c => c.Service is "attribution" or "social");

        var failing = new ThrowingAttribution();
        // The key has to be there again, or the manager would leave attribution off and never meet
        // the failure.
        ProtectedStrings.SetAll(new Dictionary<string, string> { [ProtectedStrings.AnalyticsSetting1Name] = "k" });
        var other = new AnalyticsManager(new AnalyticsServices(failing, _services, _services, null, null));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("start down", StringComparison.Ordinal));
        other.LogLogin();
        other.LogPurchase(new PurchaseReport("USD", 1m, "x", "t"));
        // The login and the purchase each log one error from the attribution service. The purchase
        // still reaches analytics, so a throwing service doesn't end the round for the others.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "events down"));
        Assert.Contains(_services.Calls, c => c.Service == "analytics" && c.Name == AnalyticsManager.PurchaseEvent);
    }

    /// <summary>
    /// Fails in Start and in LogEvent, so one object covers both the start-up and the event path.
    /// SetOutOfStore does nothing, which leaves those as the only sources of errors.
    /// </summary>
    private sealed class ThrowingAttribution : IAttributionService
    {
        public void Start(string developerKey, string appId) => throw new InvalidOperationException("start down");
        public void SetOutOfStore(string source) { }
        public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters) => throw new InvalidOperationException("events down");
    }
}
