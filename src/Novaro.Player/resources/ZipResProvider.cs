using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// Resources as entries of one zip archive held open, looked up by lower-case name. Answers inside
/// the call. Entries are only ever read into memory, never extracted to disk; an entry whose name
/// would leave the archive's top is indexed under its <see cref="ResourcePath.NormaliseEntryName">normalised</see> name.
/// </summary>
public sealed class ZipResProvider : ResProvider, IDisposable
{
    // Buffers for entries bigger than this grow as data arrives, so a damaged directory that
    // claims a huge size can't make us allocate it up front.
    private const int UpFrontLimit = 16 << 20;

    /// <summary>The largest entry read (256 MiB); larger ones are refused before anything is read.</summary>
    public const long MaxEntryLength = 256L << 20;

    /// <summary>
    /// How many times its compressed size an entry may inflate to. Deflate tops out near 1032, so only
    /// a bomb or a lying directory goes past; entries up to <see cref="SmallEntryLength"/> are let through
    /// whatever their ratio (a second of silence compresses about that well and costs nothing).
    /// </summary>
    public const long MaxInflateRatio = 1000;

    private const long SmallEntryLength = 1L << 20;

    /// <summary>The open archive, null when opening failed.</summary>
    public ZipArchive? Archive { get; private set; }

    /// <summary>Lower-case entry name to entry; null when opening failed.</summary>
    public IReadOnlyDictionary<string, ZipArchiveEntry>? Index => _index;

    private Dictionary<string, ZipArchiveEntry>? _index;
    private readonly List<string> _names = [];

    // Names the archive in entry errors: its path, or "a zip stream" for one opened from a stream.
    private readonly string _archiveName;

    /// <summary>Opens the archive file at <paramref name="path"/>; a failure is logged and leaves the provider closed.</summary>
    public ZipResProvider(string path)
    {
        _archiveName = path;
        Stream? stream = null;
        try
        {
            stream = File.OpenRead(path);
            Open(stream);
        }
        catch (Exception e)
        {
            Close();
            stream?.Dispose();
            Log.Error("Unable to read zip file " + path + " error: " + e.Message);
        }
    }

    /// <summary>Opens the archive in <paramref name="stream"/>, which the provider then owns; a failure is logged.</summary>
    public ZipResProvider(Stream stream)
    {
        _archiveName = stream is FileStream file ? file.Name : "a zip stream";
        try
        {
            Open(stream);
        }
        catch (Exception e)
        {
            Close();
            stream.Dispose();
            Log.Error("Unable to read zip, error: " + e.Message);
        }
    }

    /// <summary>True when the archive opened.</summary>
    public bool IsOpen => Archive != null;

    private void Open(Stream stream)
    {
        Archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
        BuildIndex();
    }

    private void Close()
    {
        Archive?.Dispose();
        Archive = null;
        _index = null;
        _names.Clear();
    }

    /// <summary>Indexes every file entry under its lower-case name; of two names equal in lower case the first wins.</summary>
    private void BuildIndex()
    {
        _index = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in Archive!.Entries)
        {
            string name = entry.FullName;
            if (name.Length == 0 || name[^1] is '/' or '\\')
                continue; // a folder
            string safe = ResourcePath.NormaliseEntryName(name);
            if (!ReferenceEquals(safe, name))
                Log.WarningOnce("Zip entry " + name + " leaves the archive's top, indexed as " + safe);
            if (safe.Length == 0)
                continue;
            string key = safe.ToLowerInvariant();
            if (_index.TryAdd(key, entry))
                _names.Add(key);
        }
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        byte[]? bytes = null;
        if (!string.IsNullOrEmpty(path) && _index != null)
        {
            if (!ResourcePath.IsSafeRelative(path))
                ResourcePath.Refuse(path);
            else if (_index.TryGetValue(path.ToLowerInvariant(), out var entry))
                bytes = Extract(entry);
        }
        onLoaded(bytes);
    }

    /// <summary>
    /// The entry's bytes, or null (its reason logged once, naming archive and entry) when the entry is
    /// encrypted, too large for its compressed size, or its data doesn't match its size or CRC-32.
    /// </summary>
    private byte[]? Extract(ZipArchiveEntry entry)
    {
        try
        {
            long length = entry.Length;
            if (entry.IsEncrypted)
                return RefuseEntry(entry, "it is encrypted");
            if (length < 0 || length > MaxEntryLength)
                return RefuseEntry(entry, $"its size {length} is over the {MaxEntryLength}-byte limit");
            if (length > SmallEntryLength && length > (double)entry.CompressedLength * MaxInflateRatio)
                return RefuseEntry(entry, $"its size {length} is over {MaxInflateRatio} times its compressed size {entry.CompressedLength}");

            var buffer = new byte[(int)Math.Min(length, UpFrontLimit)];
            int filled = 0;
            using (var stream = entry.Open())
            {
                while (true)
                {
                    if (filled == buffer.Length)
                    {
                        if (filled == length)
                            break;
                        Array.Resize(ref buffer, (int)Math.Min(length, (long)buffer.Length * 2));
                    }
                    int read = stream.Read(buffer, filled, buffer.Length - filled);
                    if (read == 0)
                        break;
                    filled += read;
                }
                if (filled != length)
                    return RefuseEntry(entry, $"its data ends after {filled} of its declared {length} bytes");
                if (stream.ReadByte() >= 0)
                    return RefuseEntry(entry, $"its data runs past its declared size {length}");
            }
            // The inflater stops at the declared size, so data longer than declared shows up here too.
            if (Crc32.HashToUInt32(buffer) != entry.Crc32)
                return RefuseEntry(entry, "its data does not match its CRC-32 (damaged, or longer than its declared size)");
            return buffer;
        }
        catch (Exception e)
        {
            return RefuseEntry(entry, e.Message);
        }
    }

    private byte[]? RefuseEntry(ZipArchiveEntry entry, string reason)
    {
        Log.ErrorOnce("Unable to read zip entry " + entry.FullName + " of " + _archiveName + ", error: " + reason);
        return null;
    }

    /// <summary>
    /// Every indexed name (lower case, with the archive's separators) when <paramref name="subPath"/>
    /// is empty; otherwise those beginning with its lower-case form, that beginning cut off. An archive
    /// that did not open answers null.
    /// </summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        if (_index == null)
        {
            onReady(null);
            return true;
        }
        if (string.IsNullOrEmpty(subPath))
        {
            onReady([.. _names]);
            return true;
        }
        string prefix = subPath.ToLowerInvariant();
        var names = new List<string>();
        foreach (var name in _names)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                names.Add(name[prefix.Length..]);
        }
        onReady([.. names]);
        return true;
    }

    /// <summary>Closes the archive and its file; later loads answer null.</summary>
    public void Dispose() => Close();
}
