using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Storage;

/// <summary>
/// The app's folders on this machine: the persistent data folder (kept across runs: saves, settings,
/// downloads) and the temporary cache folder (may be wiped). Both are made on first use, private to the user.
/// </summary>
public sealed class PersistentStorage
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Overrides the persistent data folder.</summary>
    public const string DataFolderVariable = "NOVARO_DATA_DIR";

    /// <summary>Overrides the temporary cache folder.</summary>
    public const string CacheFolderVariable = "NOVARO_CACHE_DIR";

    private static PersistentStorage? _current;
    private static readonly object CurrentLock = new();

    /// <summary>Uses the given folders (created when missing).</summary>
    public PersistentStorage(string dataPath, string temporaryCachePath)
    {
        DataPath = EnsurePrivateFolder(Path.GetFullPath(dataPath));
        TemporaryCachePath = EnsurePrivateFolder(Path.GetFullPath(temporaryCachePath));
    }

    /// <summary>The persistent data folder.</summary>
    public string DataPath { get; }

    /// <summary>The temporary cache folder.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>
    /// The folders of this process: <c>$NOVARO_DATA_DIR</c>, else <c>$XDG_DATA_HOME/novaro</c>, else
    /// <c>~/.local/share/novaro</c>; and <c>$NOVARO_CACHE_DIR</c>, else <c>$XDG_CACHE_HOME/novaro</c>, else
    /// <c>~/.cache/novaro</c>. Settable so tests and tools can point it elsewhere.
    /// </summary>
    public static PersistentStorage Current
    {
        get
        {
            lock (CurrentLock)
                return _current ??= FromEnvironment();
        }
        set
        {
            lock (CurrentLock)
                _current = value;
        }
    }

    /// <summary>Reads the folders from the environment as <see cref="Current"/> describes.</summary>
    public static PersistentStorage FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        string home = NonEmpty(getVariable("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = NonEmpty(getVariable(DataFolderVariable))
            ?? Path.Combine(Absolute(getVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "novaro");
        string cache = NonEmpty(getVariable(CacheFolderVariable))
            ?? Path.Combine(Absolute(getVariable("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), "novaro");
        return new PersistentStorage(data, cache);
    }

    /// <summary>Free space where <paramref name="path"/> lives, in megabytes; negative when it can't tell.</summary>
    public static long FreeSpaceMegabytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    // Relative XDG paths are invalid by the XDG rules: treat them as unset.
    private static string? Absolute(string? value) => string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? null : value;

    private static string EnsurePrivateFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
                Directory.CreateDirectory(path, OwnerOnlyFolder);
        }
        else if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(path) & ~OwnerOnlyFolder) != 0)
                    File.SetUnixFileMode(path, OwnerOnlyFolder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not make the folder \"{path}\" private: {ex.Message}");
            }
        }
        return path;
    }

    /// <summary>Forgets the current folders (tests).</summary>
    internal static void ResetCurrent()
    {
        lock (CurrentLock)
            _current = null;
    }
}
