using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Resources;

/// <summary>
/// The provider over a set of files that the game server lists for a story: each file is
/// downloaded into the cache folder under its MD5 hash and read from there afterwards. The set can
/// download a list of names ahead of play with progress reports and a free-space check, reuse
/// copies found under a search folder, and delete cached files it no longer names.
/// </summary>
/// <remarks>
/// Names and hashes come from the server, so a hash becomes a file name only when it is 32 hex
/// digits (other entries are refused with a log line), and every downloaded body must match the
/// entry's hash as well as the storage service's hash header when there is one; a body that does
/// not is never cached, and the attempt is retried. Files reach their place only through a
/// ".tmp" file moved over them whole, so a partial download never replaces a good copy.
/// The parts: <see cref="WebResCacheFolder"/> (the files), <see cref="WebResDownloader"/> (one checked,
/// retried fetch), <see cref="WebResSetDownload"/> (a list with progress) and <see cref="WebResCopyReuse"/>
/// (copies found under the search folder, hashed off the main thread). Main thread only.
/// </remarks>
public class WebResProvider : ResProvider
{
    /// <summary>The runner's limit: up to this many plus one requests run at once.</summary>
    public static int MaxConnections = 4;

    /// <summary>Retries after a failed attempt: 4 gives five attempts, one right after the other.</summary>
    public static int DownloadRetries = 4;

    public const string CustomHashHeader = "x-amz-meta-customhash";
    public const string CustomerAlgorithmHeader = "x-amz-server-side-encryption-customer-algorithm";
    public const string CustomerKeyHeader = "x-amz-server-side-encryption-customer-key";
    public const string CustomerKeyMd5Header = "x-amz-server-side-encryption-customer-key-MD5";

    private static WebResRunner? _runner;

    private readonly Dictionary<string, WebResEntry> _entries = new(StringComparer.Ordinal);
    private readonly WebResCacheFolder _cache;

    /// <summary>
    /// Stores the flag and both folders, creating the cache folder (without one when that fails),
    /// and every entry under its normalised name; a later entry with the same name replaces an
    /// earlier one. Entries without a name or whose hash is not 32 hex digits are refused and logged.
    /// </summary>
    public WebResProvider(IEnumerable<WebResEntry>? entries, bool downloadMissing, string? cacheDir, string? searchRoot)
    {
        this.DownloadMissing = downloadMissing;
        this.SearchRoot = string.IsNullOrEmpty(searchRoot) ? null : searchRoot;
        _cache = new WebResCacheFolder(cacheDir);

        foreach (var entry in entries ?? [])
        {
            if (entry == null)
                continue;
            if (string.IsNullOrEmpty(entry.name))
            {
                Log.Error("Resource entry without a name refused (url \"" + Clip(entry.url) + "\")");
                continue;
            }

            if (!IsMd5Hex(entry.hash))
            {
                Log.Error("Resource entry \"" + Clip(entry.name) + "\" refused: its hash \"" + Clip(entry.hash) + "\" is not 32 hex digits");
                continue;
            }

            _entries[NormalizeName(entry.name)!] = new WebResEntry
            {
                name = entry.name,
                hash = entry.hash.ToLowerInvariant(),
                url = entry.url ?? "",
                encryptionKey = entry.encryptionKey ?? "",
                sizeKb = Math.Max(0, entry.sizeKb),
            };
        }
    }

    /// <summary>Whether loads fetch entries that have no local copy.</summary>
    public bool DownloadMissing { get; }

    /// <summary>The cache folder (full path); null when none was given or it could not be made.</summary>
    public string? CacheDir => _cache.Path;

    /// <summary>A folder searched for reusable copies before downloading; null when not given.</summary>
    public string? SearchRoot { get; }

    /// <summary>The entries by normalised name (copies, with the hash in lower case).</summary>
    public IReadOnlyDictionary<string, WebResEntry> Entries => _entries;

    /// <summary>
    /// The runner every set shares: made on first use in <see cref="WebRunnerHost.Loop"/> (again when its
    /// object has been destroyed); its limit is set from <see cref="MaxConnections"/> each time.
    /// </summary>
    public static WebResRunner Runner
    {
        get
        {
            if (_runner == null || _runner.IsDestroyed)
                _runner = WebRunnerHost.Create(http => new WebResRunner(http));
            _runner.MaxConnections = MaxConnections;
            return _runner;
        }
    }

    /// <summary>Drops the shared runner and restores the class settings (tests).</summary>
    internal static void ResetRunnerForTests()
    {
        _runner = null;
        MaxConnections = 4;
        DownloadRetries = 4;
    }

    /// <summary>Null stays null; backslashes become the platform's separator; lower case.</summary>
    public static string? NormalizeName(string? name) =>
        name?.Replace('\\', Path.DirectorySeparatorChar).ToLowerInvariant();

    /// <summary>The MD5 of <paramref name="bytes"/> as lower-case hex without separators.</summary>
    public static string ComputeMd5(byte[] bytes) => ComputeMd5(bytes.AsSpan());

    public static string ComputeMd5(ReadOnlySpan<byte> bytes) => WebResDownloader.ComputeMd5(bytes);

    /// <summary>The Base64 text of the MD5 of the key's UTF-8 bytes, as the customer-key MD5 header wants it.</summary>
    public static string GetHash(string key) => WebResDownloader.GetHash(key);

    /// <summary>The entry's hash, followed by ".mp4" when its name's extension is exactly ".mp4".</summary>
    public static string GetLocalFileName(WebResEntry entry) => WebResCacheFolder.GetLocalFileName(entry);

    /// <summary>The local copy's path in the cache folder; null without a cache folder.</summary>
    public string? GetLocalPath(WebResEntry entry) => _cache.GetLocalPath(entry);

    protected override void LoadDataImplementation(string path, SizedDataCallback onLoaded) =>
        LoadEntry(path, DownloadMissing, onLoaded);

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
        LoadData(this, path, onLoaded);

    /// <summary>Every normalised name, or those under the normalised <paramref name="subPath"/> with it cut off. Returns true.</summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        if (string.IsNullOrEmpty(subPath))
        {
            onReady(_entries.Keys.ToArray());
            return true;
        }

        var prefix = NormalizeName(subPath)!;
        onReady(_entries.Keys
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => n[prefix.Length..])
            .ToArray());
        return true;
    }

    /// <summary>
    /// The local copy when it exists; otherwise the entry's web address when downloads are on and
    /// the file is not encrypted (a player can stream it); otherwise null. Returns true.
    /// </summary>
    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = null;
        if (!_entries.TryGetValue(NormalizeName(path)!, out var entry))
            return true;
        var local = GetLocalPath(entry);
        if (local != null && File.Exists(local))
            location = local;
        else if (DownloadMissing && entry.encryptionKey.Length == 0 && IsWebAddress(entry.url))
            location = entry.url;
        return true;
    }

    /// <summary>The entries of <paramref name="names"/>, in order, that have no local copy.</summary>
    public List<WebResEntry> ListMissing(IEnumerable<string> names)
    {
        var missing = new List<WebResEntry>();
        foreach (var name in names)
        {
            if (name == null || !_entries.TryGetValue(NormalizeName(name)!, out var entry))
                continue;
            var local = GetLocalPath(entry);
            if (local != null && File.Exists(local))
                continue;
            missing.Add(entry);
        }

        return missing;
    }

    /// <summary>The KB that <see cref="Download"/> of these names would fetch.</summary>
    public int GetDownloadSizeKb(IEnumerable<string> names) => SumKb(ListMissing(names));

    /// <summary>Downloads every name of the set that has no local copy.</summary>
    public void DownloadAll(WebResCallback onProgress, int preserveExtraSpaceMb) =>
        Download(_entries.Values.Select(e => e.name).ToList(), onProgress, preserveExtraSpaceMb);

    /// <summary>
    /// Downloads every listed name that has no local copy, several at once (as many as the runner sends, and
    /// no more than 64 MB held at once), reporting progress in list order before each and once at the end;
    /// see <see cref="WebResCallback"/>. The first entry that fails ends the set. Out of space, nothing is
    /// fetched and the one report says so. A copy under <see cref="SearchRoot"/> whose MD5 matches
    /// is copied in place of a download; the search and the hashing run off the main thread, so the
    /// first report comes inside this call only without a search folder.
    /// </summary>
    public void Download(IEnumerable<string> names, WebResCallback onProgress, int preserveExtraSpaceMb)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(onProgress);
        var list = ListMissing(names);
        var totalKb = SumKb(list);
        if (IsOutOfSpace(totalKb, preserveExtraSpaceMb))
        {
            onProgress(0, totalKb, true, true, true);
            return;
        }

        var reuse = SearchRoot != null && CacheDir != null ? new WebResCopyReuse(SearchRoot, CacheDir) : null;
        new WebResSetDownload(this, list, totalKb, reuse, onProgress, preserveExtraSpaceMb).Start();
    }

    /// <summary>
    /// Deletes the files of the cache folder (".tmp" files included) that neither an entry of the
    /// set nor <paramref name="keep"/> names. Listing and delete errors are ignored.
    /// </summary>
    public void CleanCache(IEnumerable<string>? keep)
    {
        var keepSet = new HashSet<string>(keep ?? [], StringComparer.Ordinal);
        foreach (var entry in _entries.Values)
            keepSet.Add(GetLocalFileName(entry));
        _cache.Clean(keepSet);
    }

    /// <summary>
    /// Fetches <paramref name="url"/>, with the customer-key headers when <paramref name="encryptionKey"/>
    /// is not empty. A reply counts when its body matches the "x-amz-meta-customhash" header (when
    /// present) and <paramref name="expectedMd5"/> (when given); otherwise, or when the request
    /// fails, the whole download starts again, up to <paramref name="retryCount"/> more times. The
    /// callback gets the body, or null after the last failed attempt.
    /// </summary>
    public void Download(string url, int retryCount, string? encryptionKey, string? expectedMd5, Action<byte[]?> onLoaded) =>
        WebResDownloader.Download(url, retryCount, encryptionKey, expectedMd5, onLoaded);

    /// <summary>
    /// Answers an entry: from its local copy (in the shared buffer, handed back once the callback
    /// returns), else by downloading it when <paramref name="download"/> is set (the checked bytes
    /// are cached), else null.
    /// </summary>
    internal void LoadEntry(string path, bool download, SizedDataCallback onLoaded)
    {
        if (!_entries.TryGetValue(NormalizeName(path)!, out var entry))
        {
            onLoaded(null, 0, null);
            return;
        }

        var local = GetLocalPath(entry);
        if (local != null)
        {
            var buffer = WebResCacheFolder.Read(local);
            if (buffer != null)
            {
                try
                {
                    onLoaded(buffer.Data, buffer.Size, buffer.Dispose);
                }
                finally
                {
                    buffer.Dispose();
                }

                return;
            }
        }

        if (!download)
        {
            onLoaded(null, 0, null);
            return;
        }

        // The copy is written on the pool thread that checked the body; the answer comes once it is in place.
        WebResDownloader.Download(entry.url, DownloadRetries, entry.encryptionKey, entry.hash,
            bytes => onLoaded(bytes, bytes?.Length ?? 0, null),
            local == null ? null : bytes => _cache.Write(local, bytes));
    }

    /// <summary>
    /// Out of space when the extra space to keep plus the MB of <paramref name="totalKb"/> is at least
    /// the free space; a negative free-space answer counts as enough. Without a cache folder the free
    /// space is 0, so every set download is out of space.
    /// </summary>
    internal bool IsOutOfSpace(int totalKb, int preserveExtraSpaceMb)
    {
        var freeMb = CacheDir != null ? GetFreeSpaceMb() : 0;
        if (freeMb < 0)
            return false;
        var neededMb = Math.Max(0L, preserveExtraSpaceMb) + ((long)totalKb + 1023) / 1024;
        return neededMb >= freeMb;
    }

    /// <summary>The free space of the cache folder's file system in MB; negative when it can't tell.</summary>
    protected virtual long GetFreeSpaceMb() => PersistentStorage.FreeSpaceMegabytes(CacheDir!);

    private static int SumKb(IEnumerable<WebResEntry> list) =>
        (int)Math.Min(int.MaxValue, list.Sum(e => (long)e.sizeKb));

    private static bool IsMd5Hex(string? hash) => hash is { Length: 32 } && hash.All(char.IsAsciiHexDigit);

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var parsed) &&
        (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps);

    internal static string Clip(string? text) => text == null ? "" : text.Length <= 80 ? text : text[..80] + "...";

}
