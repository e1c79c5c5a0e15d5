using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.App;

/// <summary>
/// The app's own files in the folder "usrdata" under the persistent data folder. Each file holds one
/// self-checking frame (little-endian int32 deflated length, int32 data length, CRC-32 of the data, then the
/// data as raw deflate), and every write keeps the last good copy beside it as name + ".backup", so a torn
/// or damaged file falls back to the previous state. Files are replaced through a temporary file, flushed
/// and renamed, so a kill at any moment leaves the old or the new content readable.
/// Failures are answered as null or false, never thrown. Main thread only: two writes of one name must not overlap.
/// </summary>
public static class LocalFileStore
{
    /// <summary>The sub-folder of the persistent data folder.</summary>
    public const string FolderName = "usrdata";

    /// <summary>Appended to a file's path to name its backup.</summary>
    public const string BackupSuffix = ".backup";

    /// <summary>Length of the frame header in bytes.</summary>
    public const int HeaderLength = 12;

    /// <summary>The largest data a frame may declare (64 MB); larger frames are refused before anything is allocated.</summary>
    public const int MaxDataLength = 64 * 1024 * 1024;

    // Deflate cannot expand data by more than about 1032 times (a 258-byte match costs at least two bits),
    // so a declared length beyond that is a lie and is refused before the output is allocated.
    private const long MaxInflateRatio = 1040;

    // Stored (incompressible) deflate adds 5 bytes a 64 KB block; anything far past that is not ours.
    private const long MaxFileLength = HeaderLength + MaxDataLength + MaxDataLength / 1024 + 4096;

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Where the persistent data folder comes from; tests and tools point it elsewhere.</summary>
    internal static Func<string> DataFolder { get; set; } = DefaultDataFolder;

    internal static string DefaultDataFolder() => PersistentStorage.Current.DataPath;

    /// <summary>The persistent data folder joined with "usrdata"; worked out anew on every call.</summary>
    public static string GetFolder() => Path.Combine(DataFolder(), FolderName);

    /// <summary>
    /// The full path of a user-data file name, or null (and a log line) when the name is refused: empty,
    /// rooted, with a ".." segment, or resolving outside the folder.
    /// </summary>
    public static string? GetPath(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        string folder;
        try
        {
            folder = Path.GetFullPath(GetFolder());
        }
        catch (Exception ex)
        {
            Log.Error($"User-data folder unavailable: {ex.Message}");
            return null;
        }
        if (!IsSafeName(name))
        {
            Log.Error($"User-data file name refused: \"{name}\"");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(folder, name));
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || full.Length == prefix.Length)
        {
            Log.Error($"User-data file name refused: \"{name}\"");
            return null;
        }
        return full;
    }

    /// <summary>Reads a file's data, falling back to its backup; null when neither is readable.</summary>
    public static byte[]? Read(string? name) => ReadFrame(name, tryBackup: true);

    /// <summary>Writes a file's data (null is stored as empty), keeping the previous good copy as its backup.</summary>
    public static bool Write(string? name, byte[]? bytes) => WriteFrame(name, bytes, keepBackup: true);

    /// <summary>The data of <see cref="Read"/> decoded as UTF-8; null when that is null.</summary>
    public static string? ReadText(string? name)
    {
        var bytes = Read(name);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark; null or empty text is stored as no bytes.</summary>
    public static bool WriteText(string? name, string? text)
    {
        byte[] bytes;
        try
        {
            bytes = string.IsNullOrEmpty(text) ? [] : new UTF8Encoding(false, true).GetBytes(text);
        }
        catch (EncoderFallbackException ex)
        {
            Log.Error($"User-data text for \"{name}\" is not valid Unicode: {ex.Message}");
            return false;
        }
        return WriteFrame(name, bytes, keepBackup: true);
    }

    /// <summary>
    /// Reads and unpacks one file; when it is missing or damaged and <paramref name="tryBackup"/> is set, its
    /// backup, with a warning naming the file and why it was passed over.
    /// </summary>
    public static byte[]? ReadFrame(string? name, bool tryBackup)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var path = GetPath(name);
        if (path is null)
            return null;
        var data = TryReadFile(path, out var reason);
        if (data is not null || !tryBackup)
            return data;
        var backup = TryReadFile(path + BackupSuffix, out _);
        if (backup is not null)
            Log.Warning($"User-data file \"{name}\" {reason}; its backup was read instead.");
        return backup;
    }

    /// <summary>
    /// Packs and writes one file. With <paramref name="keepBackup"/>, a current file that passes its check is
    /// first renamed to its backup (a damaged one never replaces a good backup). False on any failure.
    /// </summary>
    public static bool WriteFrame(string? name, byte[]? bytes, bool keepBackup)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        var path = GetPath(name);
        if (path is null)
            return false;
        bytes ??= [];
        if (bytes.Length > MaxDataLength)
        {
            Log.Error($"User-data file \"{name}\" not written: {bytes.Length} bytes is over the {MaxDataLength}-byte limit");
            return false;
        }

        // Pack before touching the disk, so a failure here leaves both files as they were.
        byte[] framed;
        try
        {
            framed = Pack(bytes);
        }
        catch (Exception e)
        {
            return Failed("packing", path, e);
        }

        try
        {
            if (keepBackup && TryReadFile(path) is not null)
            {
                // rename(2) replaces the old backup in one step; until the new file is in place,
                // a read finds the file missing and takes this backup.
                File.Move(path, path + BackupSuffix, overwrite: true);
            }
            else
            {
                CreateFolder(Path.GetDirectoryName(path)!);
            }
        }
        catch (Exception e)
        {
            return Failed("keeping the backup", path, e);
        }

        try
        {
            AtomicFile.Write(path, framed);
        }
        catch (Exception e)
        {
            return Failed("writing", path, e);
        }
        RemoveLeftoverTemporaries(path);
        return true;
    }

    /// <summary>Builds the frame of <paramref name="data"/> (null counts as empty).</summary>
    public static byte[] Pack(byte[]? data)
    {
        data ??= [];
        uint crc = Crc32.HashToUInt32(data);
        using var buffer = new MemoryStream(HeaderLength + data.Length / 2 + 16);
        Span<byte> header = stackalloc byte[HeaderLength];
        BinaryPrimitives.WriteInt32LittleEndian(header, 0); // the deflated length, filled in below
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], crc);
        buffer.Write(header);
        int headerLength = (int)buffer.Position;
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data);
        var framed = buffer.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(framed, framed.Length - headerLength);
        return framed;
    }

    /// <summary>
    /// Checks and opens a frame: the data, or null when the deflated length runs past the end or the CRC-32
    /// does not match. Throws on a short header, bad lengths or bad deflate data (callers catch).
    /// Bytes behind the deflated data are ignored.
    /// </summary>
    public static byte[]? Unpack(byte[] framed)
    {
        ArgumentNullException.ThrowIfNull(framed);
        if (framed.Length < HeaderLength)
            throw new EndOfStreamException("User-data frame shorter than its header.");
        int deflatedLength = BinaryPrimitives.ReadInt32LittleEndian(framed);
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(framed.AsSpan(4));
        uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(framed.AsSpan(8));
        if (deflatedLength < 0 || HeaderLength + (long)deflatedLength > framed.Length)
            return null;
        if (dataLength < 0)
            throw new InvalidDataException("User-data frame declares a negative length.");
        if (dataLength > MaxDataLength)
            throw new InvalidDataException($"User-data frame declares {dataLength} bytes, over the {MaxDataLength}-byte limit.");
        if (dataLength > deflatedLength * MaxInflateRatio + 64)
            throw new InvalidDataException($"User-data frame declares {dataLength} bytes from only {deflatedLength} deflated bytes.");

        var output = new byte[dataLength];
        using (var inflate = new DeflateStream(new MemoryStream(framed, HeaderLength, deflatedLength, writable: false), CompressionMode.Decompress))
        {
            int total = 0;
            while (total < dataLength)
            {
                int n = inflate.Read(output, total, dataLength - total);
                if (n == 0)
                    break; // shorter than declared: the rest stays zero and the CRC decides
                total += n;
            }
            Span<byte> probe = stackalloc byte[1];
            if (total == dataLength && inflate.Read(probe) > 0)
                throw new InvalidDataException("User-data frame inflates past its declared length.");
        }
        return Crc32.HashToUInt32(output) == storedCrc ? output : null;
    }

    /// <summary>
    /// True for a relative name whose segments (split at '/' and '\') are never ".." and hold no control
    /// characters; the containment check in <see cref="GetPath"/> still applies.
    /// </summary>
    internal static bool IsSafeName(string name)
    {
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\' || name.Contains(':'))
            return false;
        foreach (char c in name)
        {
            if (char.IsControl(c))
                return false;
        }
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>Logs what failed on which file and why, once per file, step and reason; answers false.</summary>
    private static bool Failed(string step, string path, Exception e)
    {
        Log.ErrorOnce($"User-data file {path}: {step} failed: {e.GetType().Name}: {e.Message}");
        return false;
    }

    private static byte[]? TryReadFile(string path) => TryReadFile(path, out _);

    /// <summary>The file's data, or null with <paramref name="reason"/> saying why (for a log line).</summary>
    private static byte[]? TryReadFile(string path, out string reason)
    {
        reason = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reason = "is missing";
                return null;
            }
            if (info.Length > MaxFileLength)
            {
                reason = $"is {info.Length} bytes, over the size limit";
                return null;
            }
            var data = Unpack(File.ReadAllBytes(path));
            if (data is null)
                reason = "failed its check (torn or damaged)";
            return data;
        }
        catch (Exception e)
        {
            // Unreadable counts as missing: the caller takes the backup.
            reason = "is unreadable: " + e.Message;
            Failed("reading", path, e);
            return null;
        }
    }

    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    /// <summary>
    /// A process killed mid-write leaves its temporary file ("NAME.PID.GUID.tmp") beside the file. The first
    /// successful write of each name in a run removes those of processes that no longer run.
    /// </summary>
    private static void RemoveLeftoverTemporaries(string path)
    {
        lock (Swept)
        {
            if (!Swept.Add(path))
                return;
        }
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            string prefix = Path.GetFileName(path) + ".";
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(temp)[prefix.Length..].Split('.');
                if (parts.Length != 3 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
                    continue;
                File.Delete(temp);
            }
        }
        catch (Exception e)
        {
            // Best effort: a stray temporary file is harmless.
            Log.WarningOnce($"User-data file {path}: removing leftover temporaries failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }
}
