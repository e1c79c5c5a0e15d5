/*
 * Creates the folders and files that hold private data with owner-only Unix modes, and makes
 * random text for secrets. On Windows no mode is set, so access there follows what the parent
 * folder passes down.
 */
using System.Security.Cryptography;

namespace Novaro.LocalServer;

/// <summary>Files and folders only their owner can read: the store, the client secret.</summary>
internal static class OwnerOnly
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // The mode given here reaches only folders this call creates; the next call also narrows
        // one that already existed.
        Directory.CreateDirectory(folder, FolderMode);
        File.SetUnixFileMode(folder, FolderMode);
    }

    /// <summary>
    /// CreateNew makes this throw IOException when the path exists. On Unix the mode is part of the
    /// creation, so the file is never open to others for a moment.
    /// </summary>
    public static void CreateEmptyFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileBits;
        using var _ = new FileStream(path, options);
    }

    /// <summary>
    /// For a file that already exists, whose mode may be wider; a missing one throws on Unix.
    /// </summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, FileBits);
    }

    /// <summary>Writes <paramref name="text"/> to a new owner-only file, replacing nothing already there.</summary>
    public static void WriteNew(string path, string text)
    {
        // ClientSecret in Program relies on CreateNew failing here to notice that another start
        // wrote the file first.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileBits;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    /// <summary>A random text of 32 bytes, URL-safe base 64.</summary>
    public static string RandomSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
