using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// The loaded resources of one prepared story state, keyed by their names joined with "@".
/// </summary>
/// <remarks>
/// Cycle: resources are declared through <see cref="IResourceRequests"/>; the cache may take over
/// what the previous state's cache already holds (<see cref="TakeOver"/>); <see cref="Load"/> loads
/// the rest and completes once every resource has answered; values are then handed out through
/// <see cref="IResourceLookup"/>, and each lookup marks the resource recently used within its
/// class's limit so it survives into the next state. Main thread only.
/// </remarks>
public sealed class ResourceCache : IResourceLookup, IResourceRequests
{
    /// <summary>
    /// Class-wide switch for carrying resources across states: <see cref="SetLimit{T}"/> and the
    /// parsed-text caches of the node layer act only while it is true.
    /// </summary>
    public static bool CachingEnabled { get; set; } = true;

    private Dictionary<Type, ResourceTypeList>? _typeLists;
    private readonly OrderedDictionary<string, ResourceCacheEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>True from the start of <see cref="Load"/> until every resource has answered.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The number of declared entries.</summary>
    public int Count => _entries.Count;

    /// <summary>Null for a null array; else the items joined with "@".</summary>
    public static string? MakeKey(string[]? names) => names == null ? null : string.Join("@", names);

    /// <summary><paramref name="name"/> followed by <paramref name="extra"/> when it has items; else <paramref name="name"/> alone.</summary>
    public static string[] PrependName(string name, string[]? extra)
    {
        if (extra == null || extra.Length == 0)
            return [name];
        var names = new string[extra.Length + 1];
        names[0] = name;
        extra.CopyTo(names, 1);
        return names;
    }

    public void Add<T>(string[]? names) where T : CachedResourceBase, new()
    {
        if (IsLoading)
            return;
        string? key = MakeKey(names);
        if (string.IsNullOrEmpty(key))
            return;
        var resource = new T();
        if (_entries.ContainsKey(key))
            return;
        _entries.Add(key, new ResourceCacheEntry(names!, resource));
    }

    public void Add<T>(string name, params string[]? extra) where T : CachedResourceBase, new() =>
        Add<T>(PrependName(name, extra));

    public void SetLimit<T>(int limit) where T : CachedResourceBase
    {
        if (!CachingEnabled)
            return;
        _typeLists ??= [];
        if (_typeLists.TryGetValue(typeof(T), out var list))
            list.Limit = limit;
        else
            _typeLists.Add(typeof(T), new ResourceTypeList(limit));
    }

    public T? Get<T>(string[]? names)
    {
        string? key = MakeKey(names);
        if (string.IsNullOrEmpty(key) || IsLoading)
            return default;
        if (!_entries.TryGetValue(key, out var entry))
            return default;
        if (_typeLists != null && _typeLists.TryGetValue(entry.Resource.GetType(), out var list))
            Touch(list, key);
        if (entry.Resource is not CachedResource<T> typed)
        {
            throw new InvalidOperationException(
                $"Resource \"{key}\" is a {entry.Resource.GetType().Name}, which holds no {typeof(T).Name}.");
        }
        return typed.Value;
    }

    public T? Get<T>(string name, params string[]? extra) => Get<T>(PrependName(name, extra));

    private void Touch(ResourceTypeList list, string key)
    {
        int at = list.Keys.IndexOf(key);
        if (at < 0)
        {
            if (!_entries.TryGetValue(key, out var entry) || entry.Resource == null)
                return;
            entry.Kept = true;
            list.Keys.Insert(0, key);
        }
        else if (at > 0)
        {
            list.Keys.RemoveAt(at);
            list.Keys.Insert(0, key);
        }

        if (list.Limit < 1 || list.Keys.Count <= list.Limit)
            return;
        for (int i = list.Limit; i < list.Keys.Count; i++)
        {
            if (_entries.TryGetValue(list.Keys[i], out var dropped))
                dropped.Kept = false;
        }
        list.Keys.RemoveRange(list.Limit, list.Keys.Count - list.Limit);
    }

    /// <summary>
    /// Loads every entry not loaded yet and runs <paramref name="onComplete"/> once all have
    /// answered: inside the call when every resource answers inside its own, else later.
    /// </summary>
    /// <remarks>
    /// Each resource counts once, however often it calls back, and a resource whose
    /// <see cref="CachedResourceBase.Load"/> throws counts as answered with no value, so the cache
    /// never completes twice and never waits forever on a failed start.
    /// </remarks>
    public void Load(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        int count = _entries.Count;
        if (count == 0)
        {
            onComplete();
            return;
        }

        IsLoading = true;
        void CountDown()
        {
            if (--count == 0)
            {
                IsLoading = false;
                onComplete();
            }
        }

        foreach (var (key, entry) in _entries.ToArray())
        {
            if (entry.Loaded)
            {
                CountDown();
                continue;
            }

            bool answered = false;
            void Answer()
            {
                if (answered)
                    return;
                answered = true;
                CountDown();
            }

            entry.Loaded = true;
            try
            {
                entry.Resource.Load(entry.Names, Answer);
            }
            // Only a failure before the answer is the resource's; one after it came from the
            // completion callback and belongs to the caller.
            catch (Exception e) when (!answered)
            {
                Log.ErrorOnce($"Unable to load resource \"{key}\": {e.Message}");
                Answer();
            }
        }
    }

    /// <summary>Unloads every resource and empties the cache; the type limits are gone until the next <see cref="SetLimit{T}"/>.</summary>
    public void Unload()
    {
        foreach (var entry in _entries.Values)
            entry.Resource.Unload();
        _entries.Clear();
        _typeLists = null;
    }

    /// <summary>
    /// Takes entries over from <paramref name="other"/>, the previous state's cache: with
    /// <paramref name="keepKept"/>, every recently used (kept) entry and the type lists; then every
    /// entry this cache also declares. Taken entries keep their loaded state, so <see cref="Load"/>
    /// does not load them again. What stays in <paramref name="other"/> is the caller's to unload.
    /// </summary>
    public void TakeOver(ResourceCache? other, bool keepKept)
    {
        if (other == null || ReferenceEquals(other, this))
            return;

        // One pass over the previous entries: each is taken or stays; removing them one by one from the
        // ordered table would cost the size of the whole for each.
        var takeKept = keepKept && other._typeLists != null;
        var staying = new List<KeyValuePair<string, ResourceCacheEntry>>();
        foreach (var pair in other._entries)
        {
            if ((takeKept && pair.Value.Kept) || _entries.ContainsKey(pair.Key))
                Replace(pair.Key, pair.Value);
            else
                staying.Add(pair);
        }
        if (staying.Count != other._entries.Count)
        {
            other._entries.Clear();
            foreach (var (key, entry) in staying)
                other._entries.Add(key, entry);
        }

        if (takeKept)
        {
            // The previous lists carry the recent-use order; limits declared for this state hold
            // over theirs, and classes only this state declared keep their lists, so a limit set
            // after the first state is not lost at every take-over.
            var taken = other._typeLists!;
            other._typeLists = null;
            if (_typeLists != null)
            {
                foreach (var (type, own) in _typeLists)
                {
                    if (taken.TryGetValue(type, out var previous))
                        previous.Limit = own.Limit;
                    else
                        taken.Add(type, own);
                }
            }
            _typeLists = taken;
        }
    }

    private void Replace(string key, ResourceCacheEntry entry)
    {
        if (_entries.TryGetValue(key, out var own) && !ReferenceEquals(own, entry))
            own.Resource.Unload();
        _entries[key] = entry;
    }

    /// <summary>The entry under <paramref name="key"/>, or null (tests).</summary>
    internal ResourceCacheEntry? EntryOf(string key) => _entries.GetValueOrDefault(key);

    /// <summary>The recently used keys of class <typeparamref name="T"/>, or null without a list (tests).</summary>
    internal IReadOnlyList<string>? KeysOf<T>() where T : CachedResourceBase =>
        _typeLists != null && _typeLists.TryGetValue(typeof(T), out var list) ? list.Keys : null;
}
