/*
 * Checks where persistent data and cache folders are placed, how free space is reported, and how
 * player prefs are saved, reloaded and recovered from damage. The tests work on real files below a
 * temporary root, which is created with each test instance and deleted by Dispose. Folder lookup
 * is given its environment as a function, so the variables of the process stay untouched. Prefs
 * are read back through a second PlayerPrefs on the same path, which proves that the values came
 * from the disk and not from memory.
 */
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Runtime.Tests.Storage;

/// <summary>
/// The tests read Unix file modes, which .NET does not support on Windows; the attribute states
/// this for the platform analyser.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two of them share this
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("novaro-storage-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// An empty variable counts as unset. The override is used exactly as given, while the XDG
    /// folder gets "novaro" appended. Neither of them moves the cache, which stays under the home
    /// folder in every row.
    /// </summary>
    public static TheoryData<string?, string?, string, string> FolderRows => new()
    {
        // NOVARO_DATA_DIR, XDG_DATA_HOME, expected data folder (under the test root), expected cache folder
        { "mine", "xdg", "mine", "home/.cache/novaro" },
        { null, "xdg", "xdg/novaro", "home/.cache/novaro" },
        { null, null, "home/.local/share/novaro", "home/.cache/novaro" },
        { "", "", "home/.local/share/novaro", "home/.cache/novaro" },
    };

    [Theory]
    [MemberData(nameof(FolderRows))]
    public void FoldersComeFromTheOverrideThenXdgThenHomeAndArePrivate(string? over, string? xdg, string data, string cache)
    {
        // Null and empty values are passed through unchanged so that the unset cases reach the
        // code. Other values are joined to the root, because a relative XDG path would be ignored.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_root, "home"),
            [PersistentStorage.DataFolderVariable] = over is null or "" ? over : Path.Combine(_root, over),
            ["XDG_DATA_HOME"] = xdg is null or "" ? xdg : Path.Combine(_root, xdg),
        };
        // A variable missing from the dictionary reads as null, so settings of the machine running
        // the tests cannot leak in.
        var storage = PersistentStorage.FromEnvironment(k => env.GetValueOrDefault(k));

        Assert.Equal(Path.Combine(_root, data), storage.DataPath);
        Assert.Equal(Path.Combine(_root, cache), storage.TemporaryCachePath);
        // Mode 0700: only the owner may list, write or enter. Reading the mode fails for a missing
        // path, so this also proves that the folders were created.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(storage.DataPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(storage.TemporaryCachePath));
    }

    [Fact]
    public void ARelativeXdgFolderIsIgnored()
    {
        var home = Path.Combine(_root, "h");
        var storage = PersistentStorage.FromEnvironment(k => k switch { "HOME" => home, "XDG_DATA_HOME" => "rel", _ => null });
        Assert.Equal(Path.Combine(home, ".local", "share", "novaro"), storage.DataPath);
    }

    [Fact]
    public void FreeSpaceIsMegabytesOrNegativeWhenUnknown()
    {
        Assert.InRange(PersistentStorage.FreeSpaceMegabytes(_root), 0, long.MaxValue);
        Assert.Equal(-1, PersistentStorage.FreeSpaceMegabytes(Path.Combine(_root, "no", "such", "folder")));
    }

    /// <summary>
    /// Covers a missing file, where the caller's defaults are returned, then a negative number,
    /// non-ASCII text, quotes, a line break, a deleted key and a key whose type changes.
    /// </summary>
    [Fact]
    public void PrefsRoundTripWithDefaultsAndAnOwnerOnlyFile()
    {
        var path = Path.Combine(_root, PlayerPrefs.FileName);
        var prefs = new PlayerPrefs(path);
        Assert.Equal(7, prefs.GetInt("ep_count", 7));
        Assert.Equal("none", prefs.GetString("uuid", "none"));
        prefs.SetInt("ep_count", -3);
        prefs.SetString("uuid", "ü \"quoted\"\n");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.SetInt("kind", 1);
        prefs.SetString("kind", "text"); // one value a key: the string replaces the int
        Assert.True(prefs.Save());

        var again = new PlayerPrefs(path);
        Assert.Equal(-3, again.GetInt("ep_count"));
        Assert.Equal("ü \"quoted\"\n", again.GetString("uuid"));
        Assert.False(again.HasKey("gone"));
        // The int stored earlier under this key must be gone from the file too, so the type's
        // default of 0 comes back.
        Assert.Equal(0, again.GetInt("kind"));
        Assert.Equal("text", again.GetString("kind"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Nothing but the prefs file may remain, so a temporary file used while saving must have
        // been renamed or removed.
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(_root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The last two rows are valid JSON and get past a syntax check: one has text where a number
    /// belongs, and the other parses to a null object instead of failing.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", "{\"Ints\":{\"a\":1"u8.ToArray() },
        { "not json", [0xFF, 0x00, 0x13] },
        { "wrong types", "{\"Ints\":{\"a\":\"text\"}}"u8.ToArray() },
        { "null", "null"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedPrefsFileGivesDefaultsALogLineAndIsKeptAside(string name, byte[] content)
    {
        _ = name;
        using var sink = new CapturingLogSink();
        var path = Path.Combine(_root, PlayerPrefs.FileName);
        File.WriteAllBytes(path, content);

        var prefs = new PlayerPrefs(path);

        Assert.Equal(5, prefs.GetInt("a", 5));
        Assert.True(sink.Contains($"The player prefs file \"{path}\" is damaged"));
        // The damaged bytes are kept unchanged next to the original path, so the later Save can
        // write a new file there without losing them.
        Assert.Equal(content, File.ReadAllBytes(path + ".damaged"));
        prefs.SetInt("a", 2);
        Assert.True(prefs.Save());
        Assert.Equal(2, new PlayerPrefs(path).GetInt("a"));
    }

    [Fact]
    public void AFailedSaveReportsFalseAndKeepsTheChangeForTheNextSave()
    {
        using var sink = new CapturingLogSink();
        var path = Path.Combine(_root, PlayerPrefs.FileName);
        // Loaded before the folder is put in the way, so the prefs start from a missing file and
        // only the save fails.
        var prefs = new PlayerPrefs(path);
        prefs.SetInt("a", 2);
        Directory.CreateDirectory(Path.Combine(path, "in the way")); // the rename cannot replace a folder

        Assert.False(prefs.Save());
        Assert.True(sink.Contains("Could not save the player prefs"));
        Assert.Equal([path], Directory.GetFileSystemEntries(_root)); // no temporary file left behind

        Directory.Delete(path, recursive: true);
        // No value is set again after the failure, so this works only if the failed save left the
        // change marked as unsaved.
        Assert.True(prefs.Save());
        Assert.Equal(2, new PlayerPrefs(path).GetInt("a"));
    }
}
