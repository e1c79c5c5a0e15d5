namespace Novaro.Player.Resources;

/// <summary>
/// A small cache from string keys (ordinal) to values, most recently used first, dropping the least
/// recently used beyond its capacity. Keeps parsed data that several nodes load by the same name.
/// Values are held by reference and never disposed when dropped. Lookups scan the list, so keep
/// capacities small. Main thread only.
/// </summary>
public sealed class LruCache<T>
{
    private readonly List<KeyValuePair<string, T>> _pairs = [];

    /// <summary>Creates an empty cache; a <paramref name="capacity"/> below 1 means no limit.</summary>
    public LruCache(int capacity) => Capacity = capacity;

    /// <summary>The most pairs kept; below 1 means no limit.</summary>
    public int Capacity { get; }

    /// <summary>The number of pairs.</summary>
    public int Count => _pairs.Count;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> at the front, replacing an earlier value; a null key is ignored.</summary>
    public void Add(string? key, T value)
    {
        if (key == null)
            return;
        int at = IndexOf(key);
        if (at >= 0)
            _pairs.RemoveAt(at);
        _pairs.Insert(0, new(key, value));
        if (Capacity >= 1 && _pairs.Count > Capacity)
            _pairs.RemoveRange(Capacity, _pairs.Count - Capacity);
    }

    /// <summary>The value under <paramref name="key"/>, moved to the front; the type's default when absent or for a null key.</summary>
    public T? Get(string? key)
    {
        if (key == null)
            return default;
        int at = IndexOf(key);
        if (at < 0)
            return default;
        var pair = _pairs[at];
        if (at > 0)
        {
            _pairs.RemoveAt(at);
            _pairs.Insert(0, pair);
        }
        return pair.Value;
    }

    /// <summary>Removes every pair.</summary>
    public void Clear() => _pairs.Clear();

    /// <summary>The keys, most recently used first.</summary>
    public IEnumerable<string> Keys => _pairs.Select(p => p.Key);

    private int IndexOf(string key)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            if (string.Equals(_pairs[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
