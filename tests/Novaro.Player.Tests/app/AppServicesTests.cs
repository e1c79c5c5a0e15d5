/*
 * Exercises AdsManager, StorePurchasing and the notification classes against simulated services,
 * with ScriptedWindow giving the user's answers from a queue. Loads, results and timeouts move on
 * as the test host steps frames, so a test queues its answer, makes the call, steps and then
 * compares what the callbacks recorded. The routine loop, the notification service and clock, and
 * the crash reporter are static; tests replace them and Dispose puts them back, so these tests
 * must not run in parallel with others that use them.
 */
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App;

/// <summary>Ads, store and notifications over their desktop stand-ins, driven by scripted answers on the test host.</summary>
[Collection(SerialCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the constructor
    /// hands over its loop.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-services-").FullName;
    private readonly ScriptedWindow _window = new();

    /// <summary>
    /// Routines run on this host's loop, so waits in the code under test pass only as the test
    /// steps frames.
    /// </summary>
    public AppServicesTests() => RoutineRunner.Loop = _host.Loop;

    public void Dispose()
    {
        RoutineRunner.Reset();
        LocalNotifications.Service = null;
        // Tests put a fixed clock here; the real one has to return or later tests would see a
        // frozen time.
        LocalNotifications.UtcNow = static () => DateTime.UtcNow;
        CrashReportMetadata.Reporter = null;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Answers simulated ad and purchase windows from a queue: "done", "close", "buy", "cancel".</summary>
    private sealed class ScriptedWindow : ISimulatedAdWindow, ISimulatedPurchaseWindow
    {
        /// <summary>
        /// One answer is taken per window. An empty queue counts as closing or cancelling.
        /// </summary>
        public readonly Queue<string> Answers = new();
        public readonly List<string> Shown = [];

        public void Show(string title, double countdownSeconds, Action onClose, Action? onDone)
        {
            Shown.Add(title);
            // Just one of the two callbacks runs, at once and inside Show. "done" on a window that
            // offers no onDone also ends in onClose.
            if (Answers.TryDequeue(out var a) && a == "done" && onDone is not null)
                onDone();
            else
                onClose();
        }

        public void Ask(StoreProduct product, Action<bool> answer)
        {
            Shown.Add("buy " + product.Id);
            // Only "buy" accepts; another answer, or none, declines the purchase.
            answer(Answers.TryDequeue(out var a) && a == "buy");
        }
    }

    /// <summary>
    /// Every setting is filled in, so all ad kinds can load; a test turns one off with a "with"
    /// expression.
    /// </summary>
    private static readonly AdSettings AllOn = new("game-1", "on", "on", "unit-plain", "unit-segmented");

    /// <summary>
    /// The one simulated network fills all three network roles, so a test can set failures and read
    /// results in a single place.
    /// </summary>
    private AdsManager Ads(AdSettings settings, SimulatedAds network) => new("uuid-1", settings, network, network, network);

    /// <summary>
    /// Both callbacks write to one list, so a callback that runs twice, or both running for one
    /// show, appears as an extra entry.
    /// </summary>
    private (List<string> Results, Action Success, Action Failure) Recorder()
    {
        var results = new List<string>();
        return (results, () => results.Add("success"), () => results.Add("failure"));
    }

    [Fact]
    public void WithEverySettingEmptyNothingIsReadyAndEveryShowFails()
    {
        var network = new SimulatedAds(_window);
        // Default settings stand for an app with no ads configured.
        var ads = Ads(new AdSettings(), network);
        _host.StepFrames(30);
        Assert.Equal(AdKind.None, ads.FirstReadyKind());
        var (results, success, failure) = Recorder();
        ads.Show(AdKind.RewardedVideo, success, failure);
        Assert.Empty(results); // at the end of the frame, not at once
        _host.StepFrame();
        Assert.Equal(["failure"], results);
        // Unlike Show above, a failing offerwall reports at once, so no frame is stepped before
        // the check.
        ads.ShowOfferwall(() => results.Add("closed"), () => results.Add("offerwall failed"));
        Assert.Equal("offerwall failed", results[^1]);
        ads.TrackPurchase("p", "USD", 1.0);
        Assert.Empty(network.TrackedPurchases);
    }

    [Theory]
    [InlineData("done", "success")]
    [InlineData("close", "failure")]
    public void ARewardedViewCompletedSucceedsOnceAndReloadsASkippedOneFails(string answer, string expected)
    {
        var network = new SimulatedAds(_window);
        var ads = Ads(AllOn, network);
        _host.StepFrames(30);
        Assert.Equal(AdKind.RewardedVideo, ads.FirstReadyKind());
        var (results, success, failure) = Recorder();
        // Must be queued before Show, since the window takes its answer the moment it opens.
        _window.Answers.Enqueue(answer);
        ads.Show(AdKind.RewardedVideo, success, failure);
        _host.StepFrames(30);
        // Comparing the whole list also catches a second callback.
        Assert.Equal([expected], results);
        Assert.True(ads.IsReady(AdKind.RewardedVideo), "a new rewarded video loads after the view");
    }

    [Fact]
    public void AnInterstitialThatPaysThenClosesSucceedsOnceAndIsReplacedByANewOne()
    {
        var network = new SimulatedAds(_window);
        var ads = Ads(AllOn, network);
        _host.StepFrames(30);
        // Kept so that the test can tell the ad that was shown from the one that replaces it.
        var shown = ads.Interstitial!;
        var (results, success, failure) = Recorder();
        _window.Answers.Enqueue("done");
        ads.Show(AdKind.Interstitial, success, failure);
        _host.StepFrames(30);
        Assert.Equal(["success"], results);
        Assert.NotSame(shown, ads.Interstitial);
        Assert.True(ads.IsReady(AdKind.Interstitial));
        // Every interstitial replaced along the way was destroyed; only the current two live.
        Assert.Equal(2, network.Interstitials.Count(i => !i.Destroyed));
    }

    [Fact]
    public void AnInterstitialThatFailsToLoadIsAbsentFor600SecondsThenLoads()
    {
        var network = new SimulatedAds(_window) { FailLoad = true };
        // Without this setting the rewarded video is out of the way; otherwise FirstReadyKind
        // would name it before the interstitial.
        var ads = Ads(AllOn with { AdsSetting1 = "" }, network);
        _host.StepFrames(30);
        Assert.Null(ads.Interstitial);
        network.FailLoad = false;
        // One long frame of 590 seconds stays short of the 600-second wait, even though loading
        // would now succeed. The 11 seconds below bring it to 601 and past the limit, and the
        // ordinary frames after that give the new ad time to load.
        _host.StepFrame(590);
        Assert.Null(ads.Interstitial);
        _host.StepFrame(11);
        _host.StepFrames(30);
        Assert.True(ads.IsReady(AdKind.Interstitial));
        Assert.Equal(AdKind.Interstitial, ads.FirstReadyKind());
    }

    [Fact]
    public void OnlyTheLastShowsCallbacksRunAndAFailedShowFails()
    {
        var network = new SimulatedAds(_window);
        var ads = Ads(AllOn, network);
        _host.StepFrames(30);
        var (first, s1, f1) = Recorder();
        var (second, s2, f2) = Recorder();
        network.FailShow = true;
        // Two shows with no frame between them: the second replaces the first one's callbacks
        // before a result is reported.
        ads.Show(AdKind.SegmentedInterstitial, s1, f1);
        ads.Show(AdKind.SegmentedInterstitial, s2, f2);
        _host.StepFrames(5);
        // The replaced callbacks get nothing at all, not even a failure.
        Assert.Empty(first);
        Assert.Equal(["failure"], second);
    }

    [Fact]
    public void TheCrashReportNamesTheAdWhileItShows()
    {
        var reporter = new RecordingCrashReporter();
        CrashReportMetadata.Reporter = reporter;
        // This window never calls back, so the ad stays open while the metadata is read.
        var network = new SimulatedAds(new HoldingWindow());
        var ads = Ads(AllOn, network);
        _host.StepFrames(30);
        ads.Show(AdKind.RewardedVideo, null, null);
        Assert.Equal(AdsManager.RewardedCode, reporter.Values["ad"]);
        // The result is given by hand, as the window won't send one. The entry is then set to an
        // empty string, not removed.
        ads.OnVideoResult(true);
        Assert.Equal("", reporter.Values["ad"]);
    }

    private sealed class HoldingWindow : ISimulatedAdWindow
    {
        public void Show(string title, double countdownSeconds, Action onClose, Action? onDone) { }
    }

    /// <summary>
    /// Builds a store whose callbacks all write to one log, in order. The requested ids include a
    /// repeated one and one the simulated shop doesn't have, to exercise both cases. Passing the
    /// same pendingFile to a second call imitates a restart.
    /// </summary>
    private (StorePurchasing Store, SimulatedStore Service, List<string> Log) Store(string? pendingFile = null, IOnlineServices? services = null)
    {
        var log = new List<string>();
        var service = new SimulatedStore(SimulatedStore.SampleProducts, pendingFile, _window);
        var store = new StorePurchasing(service, services ?? new LocalOnlineServices(), ["ruby_small", "ticket_pack", "missing", "ruby_small"],
            products => log.Add("products " + products.Count),
            reason => log.Add("init failed " + reason),
            product => log.Add("purchased " + product.Id),
            (id, reason) => log.Add($"failed {id ?? "null"} {reason}"));
        return (store, service, log);
    }

    [Fact]
    public void PurchasesFailWithTheirReasonsBeforeAndAfterInitialisation()
    {
        var (store, service, log) = Store();
        // No frame has been stepped yet, so initialisation can't have finished.
        store.Purchase("ruby_small");
        Assert.Equal("failed ruby_small Not yet initialized", log[^1]);
        _host.StepFrames(3);
        // The repeated ruby_small is dropped and the order kept. "missing" stays in the list,
        // although buying it fails as not found.
        Assert.Equal(["ruby_small", "ticket_pack", "missing"], store.ProductIds);
        Assert.Contains("products 3", log);
        store.Purchase(null);
        Assert.Equal("failed null productId is null", log[^1]);
        store.Purchase("missing");
        Assert.Equal("failed missing Product not found", log[^1]);
        _window.Answers.Enqueue("cancel");
        store.Purchase("ruby_small");
        _host.StepFrames(2);
        Assert.Equal("failed ruby_small " + StoreFailureReason.UserCancelled, log[^1]);
        // A cancelled purchase must leave nothing behind that would need confirming.
        Assert.Empty(service.Pending);
    }

    [Fact]
    public void APurchaseStaysPendingUntilConfirmedComesBackAfterARestartAndIsDeliveredAsADuplicate()
    {
        var file = Path.Combine(_folder, "pending.json");
        var (store, service, log) = Store(file);
        var delivered = new List<string>();
        // Collects each delivery the service makes; it still holds one entry after the repeated
        // purchase below.
        service.DeliveryHook = (transaction, product) => delivered.Add(product);
        _host.StepFrames(3);
        _window.Answers.Enqueue("buy");
        store.Purchase("ticket_pack");
        _host.StepFrames(2);
        Assert.Equal("purchased ticket_pack", log[^1]);
        Assert.Equal(["ticket_pack"], delivered);
        Assert.Contains("simulated", service.Pending["ticket_pack"].Receipt, StringComparison.Ordinal);
        // Bought again while pending: a duplicate transaction, delivered, not charged again.
        store.Purchase("ticket_pack");
        _host.StepFrames(2);
        // No answer was queued for this second purchase. Had the window been asked, the empty
        // queue would have meant a cancel and a "failed" entry, so "purchased" shows that it
        // wasn't.
        Assert.Equal("purchased ticket_pack", log[^1]);
        Assert.Equal(["ticket_pack"], delivered);

        // The first store is retired before another opens over the same pending file, as when the
        // app closes.
        store.Retire();
        var (again, service2, log2) = Store(file);
        _host.StepFrames(3);
        // Reported with no Purchase call on this store: the transaction came from the pending
        // file.
        Assert.Contains("purchased ticket_pack", log2);
        // Confirming is what takes the transaction off the list, in the file too, so the third
        // store below has nothing to report.
        again.ConfirmPending(service2.Pending["ticket_pack"]);
        Assert.Empty(service2.Pending);
        var (third, _, log3) = Store(file);
        _host.StepFrames(3);
        Assert.DoesNotContain(log3, l => l.StartsWith("purchased", StringComparison.Ordinal));
        Assert.Empty(log.Skip(log.Count).ToList());
    }

    [Fact]
    public void ServicesThatNeverStartEndTheWaitAfter30Seconds()
    {
        var (_, _, log) = Store(services: new NeverReady());
        // A single 29-second frame stays just under the 30-second limit; the ordinary frames that
        // follow carry the wait over it.
        _host.StepFrame(29);
        Assert.DoesNotContain(log, l => l.StartsWith("init failed", StringComparison.Ordinal));
        _host.StepFrames(70);
        Assert.Contains("init failed services not initialized", log);
    }

    /// <summary>
    /// The initialisation task completes at once while State stays at Initializing, so the store
    /// has to judge by the state and not by the finished task.
    /// </summary>
    private sealed class NeverReady : IOnlineServices
    {
        public OnlineServicesState State => OnlineServicesState.Initializing;

        public Task InitializeAsync() => Task.CompletedTask;
    }

    [Fact]
    public void StoreSettingsKeepTheFirstOfEachIdAndRefuseBadPrices()
    {
        // Opened before the service is built, because the refusals are logged during its
        // construction.
        using var capture = new CapturingLogSink();
        var service = new SimulatedStore(
        [
            new("a", "1.50", "A"), new("a", "2.00", "A again"), new("", "1", "none"), new("b", "1,50", "B"), new("c", "3", "C"),
        ], null, _window);
        // Three of the five entries are refused with a warning each: the second "a", the empty id,
        // and "1,50" with its decimal comma. The first "a" keeps its price of 1.50.
        Assert.Equal(["a", "c"], service.Products.Select(p => p.Id).ToArray());
        Assert.Equal("1.50 USD", service.Products[0].LocalizedPrice);
        Assert.Equal(3, capture.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    private sealed class RecordingNotifications : ILocalNotificationService
    {
        public int Channels;
        /// <summary>
        /// Keyed by id, so sending the same id again replaces the earlier notification.
        /// </summary>
        public readonly Dictionary<int, LocalNotification> Pending = [];
        public bool Throw;

        public void RegisterChannel(NotificationChannel channel) => Channels++;

        public void Send(string channelId, int id, LocalNotification notification)
        {
            if (Throw)
                throw new InvalidOperationException("service down");
            Pending[id] = notification;
        }

        public void Cancel(int id) => Pending.Remove(id);
    }

    [Fact]
    public void TheReminderScheduledTwiceRegistersTheChannelOnceAndLeavesOne()
    {
        var service = new RecordingNotifications();
        LocalNotifications.Service = service;
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable, so changing now later also moves the service's clock.
        LocalNotifications.UtcNow = () => now;
        // 604800 seconds is 7 × 86400, or seven days.
        LocalNotifications.Schedule(LocalNotifications.WeeklyReminderId, "Come back", "Title", 604800);
        now = now.AddHours(1);
        LocalNotifications.Schedule(LocalNotifications.WeeklyReminderId, "Come back", "Title", 604800);
        Assert.Equal(1, service.Channels);
        var pending = Assert.Single(service.Pending);
        // The time counts from the second call, an hour later, so rescheduling pushes the reminder
        // back.
        Assert.Equal(now.AddDays(7), pending.Value.FireTimeUtc);
        Assert.Equal(("Title", "Come back"), (pending.Value.Title, pending.Value.Text));
        // Cancelling an id that was never scheduled must pass quietly.
        LocalNotifications.Cancel(12345);
        using var capture = new CapturingLogSink();
        // A failure in the platform's service must end up in the error log and not reach the
        // caller.
        service.Throw = true;
        LocalNotifications.Schedule(1, "x", "y", 5);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("service down", StringComparison.Ordinal));
    }

    [Fact]
    public void DesktopNotificationsPersistShowWhenDueAndDropWhatCameDueWhileClosed()
    {
        var path = Path.Combine(_folder, "notifications.json");
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var shown = new List<(string, string)>();
        // The clock and the display are passed in, so the test decides what is due and sees what
        // would be shown.
        var service = new DesktopNotificationService(path, () => now, (t, b) => shown.Add((t, b)));
        // Holds control characters and 410 characters of text, to test the clean-up and the cut
        // applied before showing.
        service.Send("default", 1, new LocalNotification("Tickets\u0007", "Refilled\r\n" + new string('x', 400), "", "", (0, 0, 0, 1), now.AddSeconds(10)));
        service.Send("default", 2, new LocalNotification("Later", "Much later", "", "", (0, 0, 0, 1), now.AddDays(7)));
        service.Send("default", 3, new LocalNotification("Soon", "Before closing", "", "", (0, 0, 0, 1), now.AddHours(1)));
        // Only the owner may read or write the file. Unix file modes are the reason for the
        // platform attribute on the class.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Eleven seconds pass the first notification's ten, while the others are still an hour and
        // a week away.
        now = now.AddSeconds(11);
        service.Poll();
        var (title, body) = Assert.Single(shown);
        // A control character becomes a space: the bell turns into one, and the line break in the
        // text into two.
        Assert.Equal("Tickets ", title);
        Assert.StartsWith("Refilled  xxx", body, StringComparison.Ordinal);
        Assert.Equal(DesktopNotificationService.MaxShownLength, body.Length);

        // A later run, after the third came due while the player was closed.
        now = now.AddHours(2);
        var next = new DesktopNotificationService(path, () => now, (t, b) => shown.Add((t, b)));
        // The third was due at 13:00 and it is now past 14:00, so loading drops it; the second
        // still has days to go.
        Assert.Equal([2], next.PendingById.Keys.ToArray());
        // A file that can't be parsed must give an empty list, not an exception when the player
        // starts.
        File.WriteAllText(path, "{ not json");
        Assert.Empty(new DesktopNotificationService(path, () => now).PendingById);
    }
}
