namespace Novaro.Player.Server.Pipeline;

/// <summary>What the request pipeline needs from the analytics side: queued text to attach, and the answers to it.</summary>
public interface IAnalyticsQueue
{
    /// <summary>True when there is queued analytics text to send.</summary>
    bool HasQueuedData();

    /// <summary>The queued text; the queue keeps its entries until <see cref="Remove"/>.</summary>
    string GetQueuedData();

    /// <summary>Drops the entries with these ids; null does nothing.</summary>
    void Remove(IReadOnlyCollection<string>? ids);

    /// <summary>Offers no more analytics for the rest of the run.</summary>
    void StopQueueing();
}
