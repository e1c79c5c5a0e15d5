using System.Security.Cryptography;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// Copies of a set's files found under a search folder, used in place of downloads when their MD5 is the
/// entry's hash. Walking the folder and hashing the copies run on a pool thread, all in one job
/// (<see cref="WorkerJob"/>), so a large tree or many big files never stall a frame; the answer comes
/// back on the main thread.
/// </summary>
internal sealed class WebResCopyReuse(string searchRoot, string cacheFolder)
{
    // Bounds on the search, so a huge or looping tree cannot stall a download for long.
    private const int MaxSearchDepth = 32;
    private const int MaxSearchFiles = 200_000;

    private HashSet<WebResEntry>? _reused;

    /// <summary>
    /// On a pool thread, walks the search folder and copies every found file whose MD5 is its entry's hash
    /// to the entry's local path in <paramref name="targets"/>; then calls <paramref name="onReady"/> on the
    /// main thread.
    /// </summary>
    public void Run(IReadOnlyList<(WebResEntry Entry, string Local)> targets, Action onReady) =>
        WorkerJob.Run(() => ReuseAll(targets), reused =>
        {
            _reused = reused;
            onReady();
        });

    /// <summary>Whether <see cref="Run"/> put a found copy in place of the entry's download.</summary>
    public bool Reused(WebResEntry entry) => _reused?.Contains(entry) == true;

    private HashSet<WebResEntry> ReuseAll(IReadOnlyList<(WebResEntry Entry, string Local)> targets)
    {
        var found = Enumerate(searchRoot, cacheFolder);
        var reused = new HashSet<WebResEntry>(ReferenceEqualityComparer.Instance);
        foreach (var (entry, local) in targets)
        {
            if (found.TryGetValue(entry.hash, out var source) && CopyIfMatching(source, local, entry.hash))
                reused.Add(entry);
        }

        return reused;
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="local"/> through a temporary file while hashing
    /// it; the copy is kept only when its MD5 is <paramref name="hash"/>. Answers whether it was.
    /// </summary>
    private static bool CopyIfMatching(string source, string local, string hash)
    {
        // A name of its own, so two set downloads reusing the same file never write one temporary file.
        var temporary = local + "." + Guid.NewGuid().ToString("N") + ".tmp";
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

                if (!string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), hash, StringComparison.OrdinalIgnoreCase))
                {
                    output.Dispose();
                    WebResCacheFolder.TryDelete(temporary);
                    return false;
                }
            }

            File.Move(temporary, local, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce($"Unable to reuse {source}: {e.GetType().Name}: {e.Message}");
            WebResCacheFolder.TryDelete(temporary);
            return false;
        }
    }

    /// <summary>
    /// Files under <paramref name="searchRoot"/> by file name without extension (a later one replaces an
    /// earlier one); a folder's files come before its subfolders. The cache folder and linked
    /// folders are skipped, and a folder that raises an error ends its own walk.
    /// </summary>
    private static Dictionary<string, string> Enumerate(string searchRoot, string cacheFolder)
    {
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
            if (IsInside(folder, cacheFolder) || depth > MaxSearchDepth)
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
}
