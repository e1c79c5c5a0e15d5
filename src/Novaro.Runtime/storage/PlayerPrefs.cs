using System.Text.Json;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Storage;

/// <summary>
/// A small key-value store of ints and strings (device ids, counters, flags), kept in one JSON file.
/// Changes stay in memory until <see cref="Save"/>, which writes the whole file atomically (a temporary
/// file in the same folder, flushed to disk, then renamed over the old one) with owner-only permissions.
/// A damaged file is set aside as ".damaged", logged, and the store starts empty. Thread-safe.
/// </summary>
public sealed class PlayerPrefs
{
    /// <summary>The file's name in the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Files above this size are not read (a store of flags and ids stays far below it).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static PlayerPrefs? _current;
    private static readonly object CurrentLock = new();

    private readonly object _lock = new();

    // Held from the snapshot to the end of the write, so two saves never land older-last.
    private readonly object _saveLock = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it when it exists.</summary>
    public PlayerPrefs(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The store in the current persistent data folder; settable for tests and tools.</summary>
    public static PlayerPrefs Current
    {
        get
        {
            lock (CurrentLock)
                return _current ??= new PlayerPrefs(Path.Combine(PersistentStorage.Current.DataPath, FileName));
        }
        set
        {
            lock (CurrentLock)
                _current = value;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Sets an int; a string under the same key is dropped (one value a key).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Sets a string; an int under the same key is dropped (one value a key).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            _dirty |= _ints.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _ints.Count + _strings.Count > 0;
            _ints.Clear();
            _strings.Clear();
        }
    }

    /// <summary>Writes the store when it changed since the last save. Answers false (and logs) when writing failed; the old file is then intact.</summary>
    public bool Save()
    {
        lock (_saveLock)
        {
            byte[] bytes;
            lock (_lock)
            {
                if (!_dirty)
                    return true;
                bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { Ints = new(_ints), Strings = _strings.ToDictionary(kv => kv.Key, kv => (string?)kv.Value, StringComparer.Ordinal) });
                _dirty = false;
            }
            try
            {
                AtomicFile.Write(FilePath, bytes);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save the player prefs to \"{FilePath}\": {ex.Message}");
                lock (_lock)
                    _dirty = true;
                return false;
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        Stored? stored;
        try
        {
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
                throw new InvalidDataException($"the file has {length} bytes, more than {MaxFileBytes}");
            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(FilePath));
            if (stored is null)
                throw new InvalidDataException("the file holds no record");
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(ex.Message);
            return;
        }
        foreach (var (k, v) in stored.Ints ?? [])
            _ints[k] = v;
        foreach (var (k, v) in stored.Strings ?? [])
            if (v is not null && !_ints.ContainsKey(k))
                _strings[k] = v;
    }

    private void SetAside(string why)
    {
        string aside = FilePath + ".damaged";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Error($"The player prefs file \"{FilePath}\" is damaged ({why}); it was moved to \"{aside}\" and the defaults are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The player prefs file \"{FilePath}\" is damaged ({why}) and could not be moved aside ({ex.Message}); the defaults are used.");
        }
    }

    /// <summary>Forgets the current store (tests).</summary>
    internal static void ResetCurrent()
    {
        lock (CurrentLock)
            _current = null;
    }

    private sealed class Stored
    {
        public Dictionary<string, int>? Ints { get; set; }
        public Dictionary<string, string?>? Strings { get; set; }
    }
}
