using System.Security.Cryptography;
using System.Text;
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
/// Main thread only.
/// </remarks>
public class WebResProvider : ResProvider
{
    /// <summary>The runner's limit: up to this many plus one requests run at once.</summary>
    public static int maxConnections = 4;

    /// <summary>Retries after a failed attempt: 4 gives five attempts, one right after the other.</summary>
    public static int downloadRetries = 4;

    public const string CustomHashHeader = "x-amz-meta-customhash";
    public const string CustomerAlgorithmHeader = "x-amz-server-side-encryption-customer-algorithm";
    public const string CustomerKeyHeader = "x-amz-server-side-encryption-customer-key";
    public const string CustomerKeyMd5Header = "x-amz-server-side-encryption-customer-key-MD5";

    // Bounds on the search for reusable copies, so a huge or looping tree cannot stall a download.
    private const int MaxSearchDepth = 32;
    private const int MaxSearchFiles = 200_000;

    private static WebResRunner? _runner;

    private readonly Dictionary<string, WebResEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores the flag and both folders, creating the cache folder (without one when that fails),
    /// and every entry under its normalised name; a later entry with the same name replaces an
    /// earlier one. Entries without a name or whose hash is not 32 hex digits are refused and logged.
    /// </summary>
    public WebResProvider(IEnumerable<WebResEntry>? entries, bool downloadMissing, string? cacheDir, string? searchRoot)
    {
        this.downloadMissing = downloadMissing;
        this.searchRoot = string.IsNullOrEmpty(searchRoot) ? null : searchRoot;
        if (!string.IsNullOrEmpty(cacheDir))
        {
            try
            {
                Directory.CreateDirectory(cacheDir);
                this.cacheDir = Path.GetFullPath(cacheDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                this.cacheDir = null;
            }
        }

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
    public bool downloadMissing { get; }

    /// <summary>The cache folder (full path); null when none was given or it could not be made.</summary>
    public string? cacheDir { get; }

    /// <summary>A folder searched for reusable copies before downloading; null when not given.</summary>
    public string? searchRoot { get; }

    /// <summary>The entries by normalised name (copies, with the hash in lower case).</summary>
    public IReadOnlyDictionary<string, WebResEntry> entries => _entries;

    /// <summary>
    /// The runner every set shares: made on first use in <see cref="WebRunnerHost.Loop"/> (again when its
    /// object has been destroyed); its limit is set from <see cref="maxConnections"/> each time.
    /// </summary>
    public static WebResRunner Runner
    {
        get
        {
            if (_runner == null || _runner.IsDestroyed)
                _runner = WebRunnerHost.Create(http => new WebResRunner(http));
            _runner.maxConnections = maxConnections;
            return _runner;
        }
    }

    /// <summary>Drops the shared runner and restores the class settings (tests).</summary>
    internal static void ResetRunnerForTests()
    {
        _runner = null;
        maxConnections = 4;
        downloadRetries = 4;
    }

    /// <summary>Null stays null; backslashes become the platform's separator; lower case.</summary>
    public static string? NormalizeName(string? name) =>
        name?.Replace('\\', Path.DirectorySeparatorChar).ToLowerInvariant();

    /// <summary>The MD5 of <paramref name="bytes"/> as lower-case hex without separators.</summary>
    public static string ComputeMd5(byte[] bytes) => ComputeMd5(bytes.AsSpan());

    public static string ComputeMd5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The Base64 text of the MD5 of the key's UTF-8 bytes, as the customer-key MD5 header wants it.</summary>
    public static string GetHash(string key) => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>The entry's hash, followed by ".mp4" when its name's extension is exactly ".mp4".</summary>
    public static string GetLocalFileName(WebResEntry entry) =>
        Path.GetExtension(entry.name) == ".mp4" ? entry.hash + ".mp4" : entry.hash;

    /// <summary>The local copy's path in the cache folder; null without a cache folder.</summary>
    public string? GetLocalPath(WebResEntry entry) =>
        cacheDir == null ? null : Path.Join(cacheDir, GetLocalFileName(entry));

    protected override void LoadDataImplementation(string path, SizedDataCallback onLoaded) =>
        LoadEntry(path, downloadMissing, onLoaded);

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
        else if (downloadMissing && entry.encryptionKey.Length == 0 && IsWebAddress(entry.url))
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
    /// Downloads, one after another, every listed name that has no local copy, reporting progress
    /// before each and once at the end; see <see cref="WebResCallback"/>. Out of space, nothing is
    /// fetched and the one report says so. A copy under <see cref="searchRoot"/> whose MD5 matches
    /// is copied in place of a download.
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

        new SetDownload(this, list, totalKb, EnumerateRoot(), onProgress, preserveExtraSpaceMb).Run();
    }

    /// <summary>
    /// Deletes the files of the cache folder (".tmp" files included) that neither an entry of the
    /// set nor <paramref name="keep"/> names. Listing and delete errors are ignored.
    /// </summary>
    public void CleanCache(IEnumerable<string>? keep)
    {
        if (cacheDir == null)
            return;
        string[] files;
        try
        {
            files = Directory.GetFiles(cacheDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        var keepSet = new HashSet<string>(keep ?? [], StringComparer.Ordinal);
        foreach (var entry in _entries.Values)
            keepSet.Add(GetLocalFileName(entry));
        foreach (var file in files)
        {
            if (keepSet.Contains(Path.GetFileName(file)))
                continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again by the next clean-up.
            }
        }
    }

    /// <summary>
    /// Fetches <paramref name="url"/>, with the customer-key headers when <paramref name="encryptionKey"/>
    /// is not empty. A reply counts when its body matches the "x-amz-meta-customhash" header (when
    /// present) and <paramref name="expectedMd5"/> (when given); otherwise, or when the request
    /// fails, the whole download starts again, up to <paramref name="retryCount"/> more times. The
    /// callback gets the body, or null after the last failed attempt.
    /// </summary>
    public void Download(string url, int retryCount, string? encryptionKey, string? expectedMd5, Action<byte[]?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var headers = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (!string.IsNullOrEmpty(encryptionKey))
        {
            headers[CustomerAlgorithmHeader] = "AES256";
            headers[CustomerKeyHeader] = Convert.ToBase64String(Encoding.UTF8.GetBytes(encryptionKey));
            headers[CustomerKeyMd5Header] = GetHash(encryptionKey);
        }

        Attempt(url, headers, retryCount, 1, expectedMd5, onLoaded);
    }

    private static void Attempt(string url, Dictionary<string, string?> headers, int retriesLeft, int attempt,
        string? expectedMd5, Action<byte[]?> onLoaded)
    {
        Runner.Request(url, headers, (body, replyHeaders) =>
        {
            var fault = CheckBody(body, replyHeaders, expectedMd5);
            if (fault == null)
                onLoaded(body);
            else
                Failed(fault);
        }, Failed);

        void Failed(string reason)
        {
            if (retriesLeft - 1 < 0)
            {
                Log.Warning("Unable to download " + Clip(url) + " after " + attempt + " attempts: " + reason);
                onLoaded(null);
                return;
            }

            Attempt(url, headers, retriesLeft - 1, attempt + 1, expectedMd5, onLoaded);
        }
    }

    /// <summary>Null when the body matches the hash header (if any) and the listed MD5 (if any); else why not.</summary>
    private static string? CheckBody(byte[] body, IReadOnlyDictionary<string, string> headers, string? expectedMd5)
    {
        var md5 = ComputeMd5(body);
        if (headers.TryGetValue(CustomHashHeader, out var header) && header != md5)
            return "the body's MD5 " + md5 + " is not the hash header's " + Clip(header);
        if (!string.IsNullOrEmpty(expectedMd5) && !string.Equals(md5, expectedMd5, StringComparison.OrdinalIgnoreCase))
            return "the body's MD5 " + md5 + " is not the listed " + Clip(expectedMd5);
        return null;
    }

    /// <summary>
    /// Answers an entry: from its local copy (in the shared buffer, handed back once the callback
    /// returns), else by downloading it when <paramref name="download"/> is set (the checked bytes
    /// are cached), else null.
    /// </summary>
    private void LoadEntry(string path, bool download, SizedDataCallback onLoaded)
    {
        if (!_entries.TryGetValue(NormalizeName(path)!, out var entry))
        {
            onLoaded(null, 0, null);
            return;
        }

        var local = GetLocalPath(entry);
        if (local != null)
        {
            var buffer = ReadCacheFile(local);
            if (buffer != null)
            {
                try
                {
                    onLoaded(buffer.data, buffer.size, buffer.Dispose);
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

        Download(entry.url, downloadRetries, entry.encryptionKey, entry.hash, bytes =>
        {
            if (bytes != null && local != null)
                WriteCacheFile(local, bytes);
            onLoaded(bytes, bytes?.Length ?? 0, null);
        });
    }

    /// <summary>The whole file in a <see cref="DownloadBuffer"/>, or null when it is missing or cannot be read whole.</summary>
    private static DownloadBuffer? ReadCacheFile(string path)
    {
        DownloadBuffer? buffer = null;
        try
        {
            if (!File.Exists(path))
                return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var length = stream.Length;
            if (length > Array.MaxLength)
                return null;
            buffer = new DownloadBuffer((int)length);
            var filled = 0;
            while (filled < buffer.size)
            {
                var read = stream.Read(buffer.data!, filled, buffer.size - filled);
                if (read == 0)
                    break;
                filled += read;
            }

            // A file cut short while it was read would hand over stale bytes past its end.
            if (filled != buffer.size)
            {
                buffer.Dispose();
                return null;
            }

            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            buffer?.Dispose();
            return null;
        }
    }

    /// <summary>Writes through "path.tmp", then moves it over the path in one step; errors are ignored.</summary>
    private void WriteCacheFile(string path, byte[]? bytes)
    {
        if (bytes == null)
            return;
        var temporary = path + ".tmp";
        try
        {
            if (cacheDir != null)
                Directory.CreateDirectory(cacheDir);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
        }
    }

    /// <summary>
    /// Copies a found file to the entry's local path through ".tmp" while hashing it; the copy is
    /// kept only when its MD5 is the entry's hash. Answers whether it was.
    /// </summary>
    private bool TryReuse(WebResEntry entry, string source)
    {
        var local = GetLocalPath(entry);
        if (local == null)
            return false;
        var temporary = local + ".tmp";
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                var chunk = new byte[1 << 16];
                int read;
                while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
                {
                    md5.AppendData(chunk, 0, read);
                    output.Write(chunk, 0, read);
                }

                if (!string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), entry.hash, StringComparison.OrdinalIgnoreCase))
                {
                    output.Dispose();
                    TryDelete(temporary);
                    return false;
                }
            }

            File.Move(temporary, local, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>
    /// Out of space when the extra space to keep plus the MB of <paramref name="totalKb"/> is at least
    /// the free space; a negative free-space answer counts as enough. Without a cache folder the free
    /// space is 0, so every set download is out of space.
    /// </summary>
    private bool IsOutOfSpace(int totalKb, int preserveExtraSpaceMb)
    {
        var freeMb = cacheDir != null ? GetFreeSpaceMb() : 0;
        if (freeMb < 0)
            return false;
        var neededMb = Math.Max(0L, preserveExtraSpaceMb) + ((long)totalKb + 1023) / 1024;
        return neededMb >= freeMb;
    }

    /// <summary>The free space of the cache folder's file system in MB; negative when it can't tell.</summary>
    protected virtual long GetFreeSpaceMb() => PersistentStorage.FreeSpaceMegabytes(cacheDir!);

    /// <summary>
    /// Files under <see cref="searchRoot"/> by file name without extension (a later one replaces an
    /// earlier one); a folder's files come before its subfolders. The cache folder and linked
    /// folders are skipped, and a folder that raises an error ends its own walk silently. Null
    /// without a search root or a cache folder.
    /// </summary>
    private Dictionary<string, string>? EnumerateRoot()
    {
        if (searchRoot == null || cacheDir == null)
            return null;
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string root;
        try
        {
            root = Path.GetFullPath(searchRoot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return found;
        }

        var seen = 0;
        ProcessDirectory(root, 0);
        return found;

        void ProcessDirectory(string folder, int depth)
        {
            if (IsInside(folder, cacheDir) || depth > MaxSearchDepth)
                return;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    if (++seen > MaxSearchFiles)
                        return;
                    found[Path.GetFileNameWithoutExtension(file)] = file;
                }

                foreach (var sub in Directory.EnumerateDirectories(folder))
                {
                    if (seen > MaxSearchFiles)
                        return;
                    if ((File.GetAttributes(sub) & FileAttributes.ReparsePoint) != 0)
                        continue;
                    ProcessDirectory(sub, depth + 1);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable folder: what was found so far stays.
            }
        }
    }

    private static bool IsInside(string path, string folder) =>
        path.Equals(folder, StringComparison.Ordinal) ||
        path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static int SumKb(IEnumerable<WebResEntry> list) =>
        (int)Math.Min(int.MaxValue, list.Sum(e => (long)e.sizeKb));

    private static bool IsMd5Hex(string? hash) => hash is { Length: 32 } && hash.All(char.IsAsciiHexDigit);

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var parsed) &&
        (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Clip(string? text) => text == null ? "" : text.Length <= 80 ? text : text[..80] + "...";

    /// <summary>
    /// One set download: entries one after another, looping while answers come inside the call
    /// (reused copies, copies that appeared meanwhile) so that a long list never deepens the stack.
    /// </summary>
    private sealed class SetDownload(WebResProvider owner, List<WebResEntry> list, int totalKb,
        Dictionary<string, string>? localCopies, WebResCallback onProgress, int preserveExtraSpaceMb)
    {
        private int _index;
        private long _doneKb;

        public void Run()
        {
            while (true)
            {
                var finished = _index == list.Count;
                onProgress(DoneKb, totalKb, false, finished, false);
                if (finished)
                    return;

                var entry = list[_index];
                if (localCopies != null && localCopies.TryGetValue(entry.hash, out var found) && owner.TryReuse(entry, found))
                {
                    Advance(entry);
                    continue;
                }

                var inCall = true;
                var answeredInCall = false;
                var loaded = false;
                owner.LoadEntry(entry.name, true, (bytes, _, _) =>
                {
                    loaded = bytes != null;
                    if (inCall)
                    {
                        answeredInCall = true;
                        return;
                    }

                    if (!loaded)
                    {
                        Fail();
                        return;
                    }

                    Advance(entry);
                    Run();
                });
                inCall = false;
                if (!answeredInCall)
                    return;
                if (!loaded)
                {
                    Fail();
                    return;
                }

                Advance(entry);
            }
        }

        private int DoneKb => (int)Math.Min(int.MaxValue, _doneKb);

        private void Advance(WebResEntry entry)
        {
            _doneKb += entry.sizeKb;
            _index++;
        }

        private void Fail() => onProgress(DoneKb, totalKb, owner.IsOutOfSpace(totalKb, preserveExtraSpaceMb), true, true);
    }
}
