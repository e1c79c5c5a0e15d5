namespace Novaro.Player.App.Analytics;

/// <summary>The install-attribution service: started once with its key, then told about logins, progress and purchases.</summary>
public interface IAttributionService
{
    void Start(string developerKey, string appId);

    /// <summary>The store this build was installed from.</summary>
    void SetOutOfStore(string source);

    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters);
}
