namespace Novaro.Player.App;

/// <summary>The crash reporter's user metadata: key/value texts attached to the next crash report.</summary>
public interface ICrashReporter
{
    /// <summary>Sets one key; the empty value clears what the key showed. May be called from any thread.</summary>
    void SetUserMetadata(string key, string value);
}
