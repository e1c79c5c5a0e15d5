using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Novaro.LocalServer;

/// <summary>
/// Serves content files by path, as the storage service the app downloads from does: each reply
/// carries "x-amz-meta-customhash" (the lower-case hex MD5 of the file), files marked encrypted
/// answer only requests with the matching customer-key headers, and faults can be set per path
/// (delay, dropped connection, 500, damaged bytes, wrong hash header). Requests can also be held
/// until released, so a test can see how many a client has in flight at once.
/// Files come from <see cref="Put"/> and, failing that, from the root folder.
/// </summary>
public sealed class ContentService : ILocalService, IDisposable
{
    public const string HashHeader = "x-amz-meta-customhash";
    public const string AlgorithmHeader = "x-amz-server-side-encryption-customer-algorithm";
    public const string KeyHeader = "x-amz-server-side-encryption-customer-key";
    public const string KeyMd5Header = "x-amz-server-side-encryption-customer-key-MD5";

    private readonly object _lock = new();
    private readonly string? _root;
    private readonly Dictionary<string, (byte[] Bytes, string Md5)> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Length, DateTime Written, string Md5)> _diskHashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private readonly List<(string? Path, ContentFault Fault, int Left)> _faults = [];
    private readonly List<RecordedRequest> _requests = [];
    private readonly RequestGate _gate = new();

    /// <summary>Serves <paramref name="root"/> (or only files put in, when null) under <paramref name="pathPrefix"/>.</summary>
    public ContentService(string? root = null, string pathPrefix = "/content")
    {
        _root = root == null ? null : Path.GetFullPath(root);
        PathPrefix = pathPrefix;
    }

    public string PathPrefix { get; }

    /// <summary>When false, replies carry no hash header.</summary>
    public bool SendHashHeader { get; set; } = true;

    /// <summary>Requests being answered (held ones included).</summary>
    public int InFlight => _gate.InFlight;

    /// <summary>The most requests that were ever in flight at once.</summary>
    public int MaxInFlight => _gate.MaxInFlight;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_lock)
                return _requests.ToArray();
        }
    }

    /// <summary>Requests received for one path.</summary>
    public int CountRequests(string path)
    {
        lock (_lock)
            return _requests.Count(r => r.Path == path);
    }

    /// <summary>Adds or replaces a file at <paramref name="path"/> ("a/b.png").</summary>
    public void Put(string path, byte[] bytes)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        lock (_lock)
            _files[path] = (bytes.ToArray(), md5);
    }

    /// <summary>Marks a file as stored encrypted with <paramref name="key"/>: only requests with the matching customer-key headers get it.</summary>
    public void Encrypt(string path, string key)
    {
        lock (_lock)
            _keys[path] = key;
    }

    /// <summary>Adds a fault for one path, or for every path when <paramref name="path"/> is null.</summary>
    public void AddFault(string? path, ContentFault fault)
    {
        lock (_lock)
            _faults.Add((path, fault, fault.Times));
    }

    public void ClearFaults()
    {
        lock (_lock)
            _faults.Clear();
    }

    /// <summary>From now on, requests wait before being answered until released.</summary>
    public void Hold() => _gate.Hold();

    /// <summary>Lets up to <paramref name="count"/> held requests go on, oldest first.</summary>
    public void Release(int count) => _gate.Release(count);

    /// <summary>Stops holding and lets every held request go on.</summary>
    public void ReleaseAll() => _gate.ReleaseAll();

    /// <summary>Requests waiting to be released.</summary>
    public int HeldCount => _gate.HeldCount;

    /// <summary>Waits until the condition over this service holds or the timeout passes; answers whether it held.</summary>
    public bool WaitUntil(Func<ContentService, bool> condition, TimeSpan timeout) => _gate.WaitUntil(_ => condition(this), timeout);

    public void Dispose() => ReleaseAll();

    public Task HandleAsync(HttpContext context, string subPath)
    {
        var request = context.Request;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        lock (_lock)
            _requests.Add(new RecordedRequest(request.Method, subPath, headers));
        // Entering the gate wakes anyone waiting on this service, the request already recorded.
        return _gate.AnswerAsync(context, c => AnswerAsync(c, subPath));
    }

    private async Task AnswerAsync(HttpContext context, string subPath)
    {
        var response = context.Response;
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var file = Find(subPath);
        if (file == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var (bytes, md5) = file.Value;
        string? key;
        lock (_lock)
            _keys.TryGetValue(subPath, out key);
        if (key != null)
        {
            var status = CheckCustomerKey(context.Request.Headers, key);
            if (status != StatusCodes.Status200OK)
            {
                response.StatusCode = status;
                return;
            }
        }

        var fault = TakeFault(subPath);
        if (fault?.Kind == ContentFaultKind.Delay)
            await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false);
        if (fault?.Kind == ContentFaultKind.ServerError)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        var body = bytes;
        if (fault?.Kind == ContentFaultKind.WrongBytes)
        {
            body = bytes.ToArray();
            if (body.Length == 0)
                body = [0x5a];
            else
                for (var i = 0; i < body.Length; i += 97)
                    body[i] ^= 0xff;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        if (SendHashHeader)
            response.Headers[HashHeader] = fault?.Kind == ContentFaultKind.WrongHashHeader ? new string('0', 32) : md5;
        if (HttpMethods.IsHead(context.Request.Method))
            return;

        if (fault?.Kind == ContentFaultKind.DropMidBody)
        {
            await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            context.Abort();
            return;
        }

        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>400 without the three headers, 403 with a key that is not the file's, else 200.</summary>
    private static int CheckCustomerKey(IHeaderDictionary headers, string key)
    {
        var algorithm = headers[AlgorithmHeader].ToString();
        var sentKey = headers[KeyHeader].ToString();
        var sentMd5 = headers[KeyMd5Header].ToString();
        if (algorithm.Length == 0 || sentKey.Length == 0 || sentMd5.Length == 0)
            return StatusCodes.Status400BadRequest;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (algorithm != "AES256" ||
            sentKey != Convert.ToBase64String(keyBytes) ||
            sentMd5 != Convert.ToBase64String(MD5.HashData(keyBytes)))
            return StatusCodes.Status403Forbidden;
        return StatusCodes.Status200OK;
    }

    private ContentFault? TakeFault(string path)
    {
        lock (_lock)
        {
            for (var i = 0; i < _faults.Count; i++)
            {
                var (faultPath, fault, left) = _faults[i];
                if (faultPath != null && faultPath != path)
                    continue;
                if (left > 0)
                {
                    if (left == 1)
                        _faults.RemoveAt(i);
                    else
                        _faults[i] = (faultPath, fault, left - 1);
                }

                return fault;
            }
        }

        return null;
    }

    private (byte[] Bytes, string Md5)? Find(string subPath)
    {
        lock (_lock)
        {
            if (_files.TryGetValue(subPath, out var put))
                return put;
        }

        if (_root == null || !IsSafeRelativePath(subPath))
            return null;
        var full = Path.GetFullPath(Path.Combine(_root, subPath));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        try
        {
            // The name stays inside the root, but a symbolic link in it may point anywhere.
            var realRoot = RealPath(_root);
            if (!RealPath(full).StartsWith(Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return null;
            var info = new FileInfo(full);
            var bytes = File.ReadAllBytes(full);
            lock (_lock)
            {
                if (_diskHashes.TryGetValue(full, out var known) && known.Length == bytes.Length && known.Written == info.LastWriteTimeUtc)
                    return (bytes, known.Md5);
                var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
                _diskHashes[full] = (bytes.Length, info.LastWriteTimeUtc, md5);
                return (bytes, md5);
            }
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// <paramref name="full"/> with every symbolic link in it followed, segment by segment, as far as its
    /// segments exist. Throws <see cref="IOException"/> for a link loop.
    /// </summary>
    private static string RealPath(string full)
    {
        var links = 0;
        return Follow(Path.GetPathRoot(full)!, full, ref links);
    }

    private static string Follow(string real, string path, ref int links)
    {
        if (Path.IsPathRooted(path))
        {
            real = Path.GetPathRoot(path)!;
            path = path[real.Length..];
        }
        foreach (var segment in path.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                // The parent of a path free of links is its real parent.
                real = Path.GetDirectoryName(real) ?? real;
                continue;
            }
            var next = Path.Join(real, segment);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > 40)
                    throw new IOException("Too many symbolic links in " + path);
                next = Follow(real, target, ref links);
            }
            real = next;
        }
        return real;
    }

    /// <summary>Plain segments only: no empty, "." or ".." segment, no backslash, colon or control character.</summary>
    private static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0)
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
            if (segment.Any(c => c == '\\' || c == ':' || char.IsControl(c)))
                return false;
        }

        return true;
    }
}
