namespace Novaro.Player.UI.Menus;

/// <summary>The two analytics calls the menus make; the app's analytics manager implements them.</summary>
public interface IMenuAnalytics
{
    /// <summary>Queues a metrics event with a key ("click", "ad") and its values.</summary>
    void LogMetric(string key, string[] values);

    /// <summary>Queues a review event with the star count.</summary>
    void LogReview(int stars);
}
