using System.Collections;
using System.Globalization;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Server.Settings;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Routines;

namespace Novaro.Player.App.Analytics;

/// <summary>
/// Collects the app's usage events. Queued events survive restarts in "anl.dat" and ride to the game server
/// inside ordinary requests (<see cref="Get"/>, acknowledged through <see cref="Remove"/>); attribution,
/// analytics-service and social events go out at once; push messaging and the social SDK are started here,
/// and the install referrer is kept for the login. Outside services never make a call fail: their errors
/// are logged. Main thread only.
/// </summary>
public sealed class AnalyticsManager : IAnalyticsSource
{
    public const string DefaultFileName = "anl.dat";

    /// <summary>Longest upload text, in UTF-16 units.</summary>
    public const int DefaultMaxUploadLength = 10000;

    /// <summary>Largest stored queue read at start, in bytes.</summary>
    public const int DefaultMaxFileSize = 100000;

    /// <summary>Longer deep links are refused.</summary>
    public const int MaxLinkLength = 8 * 1024;

    public const string LoginEvent = "login";
    public const string PurchaseEvent = "purchase";
    public const string PushTopic = "allDevices.any";

    // "{"list":[" and "]}" around the events.
    private const string UploadStart = "{\"list\":[";
    private const string UploadEnd = "]}";

    private readonly AnalyticsServices _services;
    private readonly string _applicationId;
    private readonly bool _developmentBuild;
    private List<AnalyticsData> _queue;
    private Routine? _writeRoutine;
    private IReadOnlyDictionary<string, string>? _choiceMetrics;

    static AnalyticsManager() => AppRecords.Register();

    /// <summary>
    /// Reads the stored queue and starts the outside services. <paramref name="applicationId"/> is the
    /// package name (defaulting to the "packageName" setting); attribution is off without the
    /// "AnalyticsSetting1" key and the social SDK without "SocialSdkSetting".
    /// </summary>
    public AnalyticsManager(AnalyticsServices services, string? applicationId = null, bool developmentBuild = false)
    {
        ArgumentNullException.ThrowIfNull(services);
        _applicationId = applicationId ?? ProtectedStrings.PackageName;
        _developmentBuild = developmentBuild;
        var developerKey = ProtectedStrings.AnalyticsSetting1;
        _services = services with
        {
            Attribution = developerKey.Length == 0 ? null : services.Attribution,
            Social = ProtectedStrings.SocialSdkSetting.Length == 0 ? null : services.Social,
        };

        _queue = ReadQueue();

        if (_services.Attribution is { } attribution)
        {
            try
            {
                attribution.Start(developerKey, _applicationId);
                attribution.SetOutOfStore(GetStoreName(_applicationId));
            }
            catch (Exception e)
            {
                Log.Info("Attribution service start failed: " + e.Message);
            }
        }

        InitPushMessaging();
        InitSocialSdk();
    }

    public string FileName { get; init; } = DefaultFileName;

    public int MaxUploadLength { get; init; } = DefaultMaxUploadLength;

    public int MaxFileSize { get; init; } = DefaultMaxFileSize;

    /// <summary>Whether new events are queued and offered.</summary>
    public bool Queueing { get; private set; } = true;

    /// <summary>Push messaging and the analytics service are ready.</summary>
    public bool PushReady { get; private set; }

    /// <summary>The install referrer once known.</summary>
    public string? Referrer { get; private set; }

    public int EpisodeId { get; private set; }

    public int ChapterId { get; private set; }

    /// <summary>The queued events, oldest first.</summary>
    public IReadOnlyList<AnalyticsData> Queue => _queue;

    /// <summary>True while a delayed write waits.</summary>
    public bool WritePending => _writeRoutine is { IsDone: false };

    public bool HasPending() => Queueing && _queue.Count > 0;

    public string Get() => Get(MaxUploadLength);

    /// <summary>
    /// The upload text of the oldest events that fit in <paramref name="maxLength"/> UTF-16 units, in queue
    /// order, stopping at the first that doesn't fit. An event too long to fit the upload limit even alone is
    /// dropped with a warning, so it cannot hold back every later event for good.
    /// </summary>
    public string Get(int maxLength)
    {
        if (UploadStart.Length > maxLength - UploadEnd.Length)
            return "";
        var text = new System.Text.StringBuilder(UploadStart, Math.Min(maxLength, 16 * 1024));
        var appended = 0;
        var dropped = false;
        for (var i = 0; i < _queue.Count; i++)
        {
            var json = ToJson(_queue[i]);
            if (json.Length == 0)
                continue;
            if (UploadStart.Length + json.Length > MaxUploadLength - UploadEnd.Length)
            {
                Log.Warning($"An analytics event of {json.Length} characters can never fit the upload limit of {MaxUploadLength}; it was dropped.");
                _queue.RemoveAt(i--);
                dropped = true;
                continue;
            }
            var separator = appended > 0 ? 1 : 0;
            if (text.Length + separator + json.Length > maxLength - UploadEnd.Length)
                break;
            if (separator > 0)
                text.Append(',');
            text.Append(json);
            appended++;
        }
        if (dropped)
            Write();
        return text.Append(UploadEnd).ToString();
    }

    public void Remove(IReadOnlySet<string>? ids)
    {
        if (ids == null || ids.Count == 0)
            return;
        if (_queue.RemoveAll(e => e.id != null && ids.Contains(e.id)) > 0)
            Write();
    }

    public void StopQueueing() => Queueing = false;

    /// <summary>Appends an event (unless queueing is off) and schedules the write.</summary>
    public void Add(AnalyticsData? data)
    {
        if (data == null || !Queueing)
            return;
        _queue.Add(data);
        Write();
    }

    /// <summary>Writes the queue 1 s after the last change: a pending write is replaced.</summary>
    public void Write()
    {
        if (_writeRoutine != null)
            RoutineRunner.Stop(_writeRoutine);
        _writeRoutine = RoutineRunner.Run(WriteAfter1s());
    }

    private IEnumerator WriteAfter1s()
    {
        yield return new WaitForSeconds(1.0);
        _writeRoutine = null;
        var bytes = SerializeWithinLimit();
        if (bytes != null)
            LocalFileStore.Write(FileName, bytes);
    }

    /// <summary>
    /// The stored queue; when it would pass <see cref="MaxFileSize"/> (and so be thrown away whole at the next
    /// start), the oldest events are dropped first with a warning.
    /// </summary>
    private byte[]? SerializeWithinLimit()
    {
        var options = new BinarySerializer.Options { Compression = BinarySerializer.Compression.Deflate };
        var bytes = BinarySerializer.Serialize(_queue, options);
        var dropped = 0;
        while (bytes != null && bytes.Length > MaxFileSize && _queue.Count > 0)
        {
            // Drop in proportion to the excess (at least one), so a large queue shrinks in few passes.
            var excess = (double)(bytes.Length - MaxFileSize) / bytes.Length;
            var count = Math.Clamp((int)Math.Ceiling(_queue.Count * excess) + 1, 1, _queue.Count);
            _queue.RemoveRange(0, count);
            dropped += count;
            bytes = BinarySerializer.Serialize(_queue, options);
        }
        if (dropped > 0)
            Log.Warning($"The analytics queue would pass {MaxFileSize} bytes; its {dropped} oldest events were dropped.");
        return bytes;
    }

    private List<AnalyticsData> ReadQueue()
    {
        try
        {
            var bytes = LocalFileStore.Read(FileName);
            if (bytes == null || bytes.Length > MaxFileSize)
                return [];
            var stored = BinarySerializer.Deserialize<List<AnalyticsData>>(bytes);
            if (stored == null)
                return [];
            // A record the reader could not build comes back as null; the rest are kept.
            stored.RemoveAll(e => e == null);
            return stored;
        }
        catch (Exception e)
        {
            Log.Warning($"The analytics queue \"{FileName}\" could not be read ({e.Message}); it starts empty.");
            return [];
        }
    }

    /// <summary>One event's compact JSON object.</summary>
    internal static string ToJson(AnalyticsData data)
    {
        var writer = new CompactJsonWriter();
        writer.Begin();
        writer.Member("id", data.id);
        writer.Member("type", data.type);
        data.WriteMembers(writer);
        writer.End();
        return writer.ToString();
    }

    /// <summary>Queues a metrics event; a "choice" with one value takes the chapter's metric text for it when one exists.</summary>
    public void LogMetric(string? key, IReadOnlyList<string?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        IReadOnlyList<string?> shown = values;
        if (_choiceMetrics != null && key == "choice" && values.Count == 1 && values[0] is { } choice &&
            _choiceMetrics.TryGetValue(choice, out var metric))
            shown = [metric];
        Add(new MetricsAnalyticsData
        {
            episode_id = EpisodeId,
            chapter_id = ChapterId,
            key = key,
            value = string.Join(";", shown.Select(v => v ?? "")),
        });
    }

    public void LogAssetDownload(int assetNum, int ms) =>
        Add(new AssetDownloadAnalyticsData { episode_id = EpisodeId, chapter_id = ChapterId, asset_num = assetNum, ms = ms });

    public void LogReview(int star) => Add(new ReviewAnalyticsData { star = star });

    /// <summary>The chapter in play, stamped on later metrics and download events, and its choice-metric texts.</summary>
    public void SetChapterContext(int episode, int chapter, IReadOnlyDictionary<string, string>? choiceMetrics)
    {
        EpisodeId = episode;
        ChapterId = chapter;
        _choiceMetrics = choiceMetrics;
    }

    public void LogLogin() => Attribute(LoginEvent, null);

    public void LogChapterCompleted(string? chapterId) =>
        Attribute("g_chapter_completed", new Dictionary<string, string> { ["chapterid"] = chapterId ?? "" });

    public void LogEpisodeCompleted(string? episodeId) =>
        Attribute("g_episode_completed", new Dictionary<string, string> { ["episodeid"] = episodeId ?? "" });

    public void LogChapterMilestone(int chapter) =>
        Attribute(string.Format(CultureInfo.InvariantCulture, "g_chapter{0}_completed", chapter), null);

    /// <summary>Called when a rewarded ad reported success too soon; nothing is reported.</summary>
    public void LogAdTooShort()
    {
    }

    private void Attribute(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (_services.Attribution is not { } attribution)
            return;
        try
        {
            attribution.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Reports a purchase the store delivered, its amount read from the store's price text.</summary>
    public void LogPurchase(StoreProduct product) => LogPurchase(PurchaseReport.From(product));

    /// <summary>Reports a delivered purchase to attribution, the analytics service (when ready) and the social SDK, each on its own.</summary>
    public void LogPurchase(PurchaseReport product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var revenue = product.LocalizedPrice.ToString("0.##", CultureInfo.InvariantCulture);
        if (_services.Attribution is { } attribution)
        {
            try
            {
                attribution.LogEvent(PurchaseEvent, new Dictionary<string, string>
                {
                    ["currency"] = product.IsoCurrencyCode ?? "",
                    ["revenue"] = revenue,
                    ["quantity"] = "1",
                    ["content_type"] = product.LocalizedTitle ?? "",
                });
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
        }

        if (PushReady && _services.Analytics is { } analytics)
        {
            try
            {
                analytics.LogEvent(PurchaseEvent,
                [
                    KeyValuePair.Create<string, object?>("affiliation", GetStoreName(_applicationId)),
                    KeyValuePair.Create<string, object?>("item_name", product.LocalizedTitle),
                    KeyValuePair.Create<string, object?>("currency", product.IsoCurrencyCode),
                    KeyValuePair.Create<string, object?>("transaction_id", product.TransactionId),
                    KeyValuePair.Create<string, object?>("value", (double)product.LocalizedPrice),
                ]);
            }
            catch (Exception e)
            {
                Log.Error("Analytics service purchase event failed: " + e.Message);
            }
        }

        if (_services.Social is { IsInitialized: true } social)
        {
            try
            {
                social.LogPurchase((float)product.LocalizedPrice, product.IsoCurrencyCode);
            }
            catch (Exception e)
            {
                Log.Error("Social SDK purchase log failed: " + e.Message);
            }
        }
    }

    private void InitPushMessaging()
    {
        if (_services.Push is not { } push)
            return;
        CrashReportMetadata.SetPushState("in");
        try
        {
            push.CheckDependencies(status =>
            {
                CrashReportMetadata.SetPushState("cw");
                if (status == PushDependencyStatus.Available)
                {
                    try
                    {
                        _services.Analytics?.SetCollectionEnabled(true);
                        PushReady = true;
                        CrashReportMetadata.SetPushState("rd");
                        // Registered last: a service may deliver its token inside the call, and "tr" must follow "rd".
                        push.Register(OnPushTokenReceived, OnPushMessageReceived);
                    }
                    catch (Exception e)
                    {
                        PushReady = false;
                        CrashReportMetadata.SetPushState("ex " + e.GetType().Name);
                    }
                }
                else
                {
                    CrashReportMetadata.SetPushState(string.Format(CultureInfo.InvariantCulture, "er {0}", status));
                    Log.Error("Push messaging dependencies are not available: " + status);
                }
            });
        }
        catch (Exception e)
        {
            PushReady = false;
            CrashReportMetadata.SetPushState("ex " + e.GetType().Name);
        }
    }

    private void OnPushTokenReceived(string token)
    {
        // The token itself is neither kept nor sent anywhere.
        CrashReportMetadata.SetPushState("tr");
        SubscribeToTopic(PushTopic);
    }

    private void SubscribeToTopic(string topic)
    {
        var name = (_developmentBuild ? "dev" : "prod") + "." + topic;
        try
        {
            _services.Push?.SubscribeToTopic(name, () => CrashReportMetadata.SetPushState("st"));
        }
        catch (Exception e)
        {
            // The state stays at "tr", which tells the crash report the subscription never completed.
            Log.Warning("Push topic subscription failed: " + e.Message);
        }
    }

    private static void OnPushMessageReceived(string? sender) => Log.Info("Received a new message from: " + sender);

    /// <summary>Starts the social SDK when its setting is present, then asks for the deferred app link.</summary>
    public void InitSocialSdk()
    {
        if (_services.Social is not { } social)
            return;
        try
        {
            if (social.IsInitialized)
            {
                Activate(social);
                return;
            }
            social.Initialize(() =>
            {
                if (social.IsInitialized)
                    Activate(social);
                else
                    Log.Info("Social SDK did not initialise");
            });
        }
        catch (Exception e)
        {
            Log.Info("Social SDK did not initialise: " + e.Message);
        }
    }

    private void Activate(ISocialSdk social)
    {
        try
        {
            social.ActivateApp();
            social.FetchDeferredAppLink(ParseLink);
        }
        catch (Exception e)
        {
            Log.Info("Social SDK app link failed: " + e.Message);
        }
    }

    /// <summary>Keeps the referrer of a deep link "scheme://referrer?referrer=VALUE"; other links are ignored.</summary>
    public void ParseLink(string? link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        if (link.Length > MaxLinkLength)
        {
            Log.Error($"Error parsing deeplink: a link of {link.Length} characters is over the limit of {MaxLinkLength}");
            return;
        }

        try
        {
            var uri = new Uri(link, UriKind.Absolute);
            var query = uri.Query.TrimStart('?');
            var pairs = new Dictionary<string, string?>(StringComparer.Ordinal);
            if (query.Length > 0)
            {
                foreach (var piece in query.Split('&'))
                {
                    var parts = piece.Split('=');
                    pairs.Add(parts[0], parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : null);
                }
            }
            if (uri.Host == "referrer" && pairs.TryGetValue("referrer", out var referrer))
                Referrer = referrer;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Log.Error("Error parsing deeplink: " + Printable(link));
        }
    }

    /// <summary>The install referrer: from a deep link, else from the referrer source; "" when none or the source fails.</summary>
    public string GetReferrer()
    {
        if (Referrer != null)
            return Referrer;
        string? answer;
        try
        {
            answer = _services.Referrer?.GetReferrer();
        }
        catch (Exception e)
        {
            Log.Error("The install referrer could not be read: " + e.Message);
            return "";
        }
        if (answer == null)
            return "";
        if (answer.Length > MaxLinkLength)
        {
            Log.Error($"The install referrer of {answer.Length} characters is over the limit of {MaxLinkLength}; it was ignored.");
            return "";
        }
        Referrer = answer;
        return answer;
    }

    /// <summary>The store of this build, from the "packageName" setting.</summary>
    public static string GetStoreName() => GetStoreName(ProtectedStrings.PackageName);

    /// <summary>The fourth dot-separated part of the application id; "googleplay" when it has fewer than four.</summary>
    public static string GetStoreName(string? applicationId)
    {
        var parts = (applicationId ?? "").Split('.');
        return parts.Length < 4 ? "googleplay" : parts[3];
    }

    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));
}
