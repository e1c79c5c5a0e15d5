namespace Novaro.Player.Codecs;

/// <summary>A request that can take the queued analytics text in its last slot.</summary>
public interface IAnalyticsCarrier
{
    /// <summary>Puts a new upload query holding <paramref name="text"/> in the slot, replacing any earlier one.</summary>
    void AttachAnalytics(string text);
}
