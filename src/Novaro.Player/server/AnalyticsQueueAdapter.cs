using Novaro.Player.App.Analytics;
using Novaro.Player.Server.Pipeline;

namespace Novaro.Player.Server;

/// <summary>The request pipeline's analytics queue over the analytics manager, one operation to one.</summary>
public sealed class AnalyticsQueueAdapter(IAnalyticsSource source) : IAnalyticsQueue
{
    public bool HasQueuedData() => source.HasPending();

    public string GetQueuedData() => source.Get();

    /// <summary>The acknowledged ids as a sorted set of distinct ids; null stays null.</summary>
    public void Remove(IReadOnlyCollection<string>? ids) =>
        source.Remove(ids == null ? null : new SortedSet<string>(ids.Where(id => id != null), StringComparer.Ordinal));

    public void StopQueueing() => source.StopQueueing();
}
