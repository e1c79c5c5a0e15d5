namespace Novaro.Player.App;

/// <summary>A crash reporter that only keeps what it was given: the latest value of each key and every call in order.</summary>
public sealed class RecordingCrashReporter : ICrashReporter
{
    private readonly object _lock = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, string>> _calls = [];

    /// <summary>The latest value of each key.</summary>
    public IReadOnlyDictionary<string, string> Values
    {
        get
        {
            lock (_lock)
                return new Dictionary<string, string>(_values, StringComparer.Ordinal);
        }
    }

    /// <summary>Every call, oldest first.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Calls
    {
        get
        {
            lock (_lock)
                return _calls.ToArray();
        }
    }

    public void SetUserMetadata(string key, string value)
    {
        lock (_lock)
        {
            _values[key] = value;
            _calls.Add(new(key, value));
        }
    }
}
