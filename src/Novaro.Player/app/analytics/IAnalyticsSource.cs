namespace Novaro.Player.App.Analytics;

/// <summary>The analytics queue as the server client sees it.</summary>
public interface IAnalyticsSource
{
    /// <summary>True when queueing is on and events wait.</summary>
    bool HasPending();

    /// <summary>The upload text of the oldest events that fit the default limit.</summary>
    string Get();

    /// <summary>Drops the events with these ids; null does nothing.</summary>
    void Remove(IReadOnlySet<string>? ids);

    /// <summary>Queues and offers nothing more for the rest of the run.</summary>
    void StopQueueing();
}
