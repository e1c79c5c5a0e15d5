namespace Novaro.Player.App.Analytics;

/// <summary>The usage-analytics service, which reports purchases once push messaging is ready.</summary>
public interface IAnalyticsService
{
    void SetCollectionEnabled(bool enabled);

    /// <summary>An event with its parameters in order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}
