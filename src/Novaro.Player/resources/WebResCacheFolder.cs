using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// The folder a server-listed set keeps its files in, each under its entry's hash. Files reach their place
/// only through a temporary file moved over them whole, so a partial write never replaces a good copy.
/// </summary>
internal sealed class WebResCacheFolder
{
    /// <summary>Makes the folder; without one (<see cref="Path"/> null) when none is given or it can't be made.</summary>
    public WebResCacheFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
            return;
        try
        {
            Directory.CreateDirectory(folder);
            Path = System.IO.Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.WarningOnce($"Resource cache folder {folder} unavailable: {e.GetType().Name}: {e.Message}");
            Path = null;
        }
    }

    /// <summary>The folder's full path; null when there is none.</summary>
    public string? Path { get; }

    /// <summary>The entry's hash, followed by ".mp4" when its name's extension is exactly ".mp4".</summary>
    public static string GetLocalFileName(WebResEntry entry) =>
        System.IO.Path.GetExtension(entry.name) == ".mp4" ? entry.hash + ".mp4" : entry.hash;

    /// <summary>The local copy's path; null without a folder.</summary>
    public string? GetLocalPath(WebResEntry entry) =>
        Path == null ? null : System.IO.Path.Join(Path, GetLocalFileName(entry));

    /// <summary>The whole file in a <see cref="DownloadBuffer"/>, or null when it is missing or cannot be read whole.</summary>
    public static DownloadBuffer? Read(string path)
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
            while (filled < buffer.Size)
            {
                var read = stream.Read(buffer.Data!, filled, buffer.Size - filled);
                if (read == 0)
                    break;
                filled += read;
            }

            // A file cut short while it was read would hand over stale bytes past its end.
            if (filled != buffer.Size)
            {
                buffer.Dispose();
                return null;
            }

            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce($"Unable to read cached resource {path}: {e.GetType().Name}: {e.Message}");
            buffer?.Dispose();
            return null;
        }
    }

    // Downloads write on pool threads; two entries of one hash share a path (and its ".tmp"), so writes to
    // one path take turns.
    private static readonly object[] WriteLocks = Enumerable.Range(0, 16).Select(_ => new object()).ToArray();

    /// <summary>
    /// Writes through "path.tmp", then moves it over the path in one step; a failure is logged and the file stays
    /// as it was. Any thread.
    /// </summary>
    public void Write(string path, byte[]? bytes)
    {
        if (bytes == null)
            return;
        lock (WriteLocks[(StringComparer.Ordinal.GetHashCode(path) & int.MaxValue) % WriteLocks.Length])
            WriteAlone(path, bytes);
    }

    private void WriteAlone(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        try
        {
            if (Path != null)
                Directory.CreateDirectory(Path);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce($"Unable to cache resource {path}: {e.GetType().Name}: {e.Message}");
            TryDelete(temporary);
        }
    }

    /// <summary>Deletes every file of the folder (temporary files included) whose name is not in <paramref name="keep"/>. Listing and delete errors are ignored.</summary>
    public void Clean(HashSet<string> keep)
    {
        if (Path == null)
            return;
        string[] files;
        try
        {
            files = Directory.GetFiles(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in files)
        {
            if (!keep.Contains(System.IO.Path.GetFileName(file)))
                TryDelete(file);
        }
    }

    /// <summary>Deletes a file if it can; a file left behind is tried again by the next clean-up.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
