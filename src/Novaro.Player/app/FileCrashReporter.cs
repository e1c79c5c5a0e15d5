using Newtonsoft.Json;
using Novaro.Runtime.Storage;

namespace Novaro.Player.App;

/// <summary>
/// The desktop's crash reporter stand-in: keeps the metadata and rewrites it as one JSON object in a file
/// (beside the logs) on every change, so that after a crash the file shows where the app stood.
/// The file is replaced atomically and is readable by its owner only.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    private readonly object _lock = new();
    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);

    public FileCrashReporter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    /// <summary>The JSON file written.</summary>
    public string FilePath { get; }

    public void SetUserMetadata(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
                return;
            _values[key] = value ?? string.Empty;
            string? folder = Path.GetDirectoryName(FilePath);
            if (folder is not null)
                Directory.CreateDirectory(folder);
            string json = JsonConvert.SerializeObject(_values, Formatting.Indented);
            AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(json));
        }
    }
}
