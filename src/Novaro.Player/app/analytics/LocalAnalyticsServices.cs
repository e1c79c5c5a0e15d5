using System.Globalization;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App.Analytics;

/// <summary>
/// The desktop's stand-in for the outside services of the analytics: it records every call (service,
/// operation and parameters) for tests and writes one info line each. The push check answers available and
/// delivers one token; subscriptions complete at once; the social SDK starts and has no deferred link; there
/// is no install referrer. Main thread only.
/// </summary>
public sealed class LocalAnalyticsServices : IAttributionService, IAnalyticsService, IPushMessaging, ISocialSdk, IReferrerSource
{
    private readonly List<Call> _calls = [];
    private bool _tokenDelivered;

    /// <summary>One recorded call.</summary>
    public sealed record Call(string Service, string Name, IReadOnlyList<KeyValuePair<string, string?>> Parameters)
    {
        public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
    }

    public IReadOnlyList<Call> Calls => _calls;

    public bool IsInitialized { get; private set; }

    /// <summary>The dependency status the push check answers.</summary>
    public PushDependencyStatus PushStatus { get; set; } = PushDependencyStatus.Available;

    void IAttributionService.Start(string developerKey, string appId) => Record("attribution", "start", ("appId", appId));

    void IAttributionService.SetOutOfStore(string source) => Record("attribution", "outOfStore", ("source", source));

    void IAttributionService.LogEvent(string name, IReadOnlyDictionary<string, string>? parameters) =>
        Record("attribution", name, parameters?.Select(p => (p.Key, (string?)p.Value)).ToArray() ?? []);

    void IAnalyticsService.SetCollectionEnabled(bool enabled) => Record("analytics", "collection", ("enabled", enabled ? "true" : "false"));

    void IAnalyticsService.LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) =>
        Record("analytics", name, parameters.Select(p => (p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture))).ToArray());

    void IPushMessaging.CheckDependencies(Action<PushDependencyStatus> onDone)
    {
        Record("push", "check");
        onDone(PushStatus);
    }

    void IPushMessaging.Register(Action<string> onTokenReceived, Action<string?> onMessageReceived)
    {
        Record("push", "register");
        if (_tokenDelivered)
            return;
        _tokenDelivered = true;
        onTokenReceived("local-push-token");
    }

    void IPushMessaging.SubscribeToTopic(string topic, Action onDone)
    {
        Record("push", "subscribe", ("topic", topic));
        onDone();
    }

    void ISocialSdk.Initialize(Action onDone)
    {
        Record("social", "initialize");
        IsInitialized = true;
        onDone();
    }

    void ISocialSdk.ActivateApp() => Record("social", "activate");

    void ISocialSdk.FetchDeferredAppLink(Action<string?> onResult)
    {
        Record("social", "deferredLink");
        onResult(null);
    }

    void ISocialSdk.LogPurchase(float price, string? currency) =>
        Record("social", "purchase", ("price", price.ToString(CultureInfo.InvariantCulture)), ("currency", currency));

    string? IReferrerSource.GetReferrer()
    {
        Record("referrer", "get");
        return null;
    }

    private void Record(string service, string name, params (string Key, string? Value)[] parameters)
    {
        _calls.Add(new Call(service, name, parameters.Select(p => KeyValuePair.Create(p.Key, p.Value)).ToArray()));
        Log.Info($"{service}: {name}" + (parameters.Length == 0 ? "" : " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value))));
    }
}
