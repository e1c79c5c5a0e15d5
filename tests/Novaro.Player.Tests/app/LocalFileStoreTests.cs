/*
 * Checks the file store that packs data into a checksummed, deflated frame and keeps the previous
 * good version beside it as a backup. Tests write through LocalFileStore, then either read back
 * through it or open the files directly, because a normal read can be answered by the backup and
 * so hide what the main file holds. Damage is made by rewriting the stored bytes between a write
 * and a read. The tests share a user-data folder helper, and the class runs in the serial
 * collection.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Novaro.Player.App;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class LocalFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each one gets its own folder object,
    /// disposed of when the case ends.
    /// </summary>
    private readonly UserDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void FrameOfAKnownTextHasLengthsCrcAndRawDeflate()
    {
        Assert.True(LocalFileStore.WriteText("check.txt", "123456789"));
        var file = File.ReadAllBytes(_folder.PathOf("check.txt"));

        // The header is 12 bytes of little-endian integers: deflated length at 0, plain length at
        // 4, CRC-32 of the plain data at 8. The deflated data starts at 12, which is why its
        // length is the file length minus 12.
        int deflated = BinaryPrimitives.ReadInt32LittleEndian(file);
        Assert.Equal(file.Length - 12, deflated);
        Assert.Equal(9, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(new byte[] { 0x26, 0x39, 0xF4, 0xCB }, file[8..12]); // CRC-32 0xCBF43926

        // Raw deflate: no zlib or gzip wrapper in front of the data.
        using var inflate = new DeflateStream(new MemoryStream(file, 12, deflated), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        inflate.CopyTo(plain);
        Assert.Equal("123456789", Encoding.UTF8.GetString(plain.ToArray()));
        Assert.Equal("123456789", LocalFileStore.ReadText("check.txt"));

        // Bytes behind the deflate data are ignored.
        File.WriteAllBytes(_folder.PathOf("check.txt"), [.. file, 1, 2, 3]);
        // The three extra bytes are harmless because the deflated length in the header, not the
        // end of the file, says where the data stops. With the backup switched off, only this file
        // can answer.
        Assert.Equal("123456789", LocalFileStore.ReadFrame("check.txt", tryBackup: false) is { } b ? Encoding.UTF8.GetString(b) : null);
    }

    public static TheoryData<byte[]> RoundTripData()
    {
        // The fixed seed gives the same noise on every run. Random bytes hardly compress, so that
        // row covers a large frame, while the repeated letter covers one that shrinks greatly.
        var random = new Random(1234);
        var noise = new byte[200_000];
        random.NextBytes(noise);
        return new TheoryData<byte[]>
        {
            new byte[] { 0 },
            Encoding.UTF8.GetBytes("日本語のテキスト"),
            Enumerable.Repeat((byte)'a', 100_000).ToArray(),
            noise,
        };
    }

    [Theory]
    [MemberData(nameof(RoundTripData))]
    public void WrittenBytesReadBackUnchanged(byte[] data)
    {
        Assert.True(LocalFileStore.Write("data.bin", data));
        Assert.Equal(data, LocalFileStore.Read("data.bin"));
    }

    [Fact]
    public void EmptyNullAndEmptyTextAreValidEmptyFrames()
    {
        // All four go to the same name, so from the second round on an empty frame also has to
        // replace an existing one.
        foreach (var write in new Func<bool>[]
                 {
                     () => LocalFileStore.Write("empty", []),
                     () => LocalFileStore.Write("empty", null),
                     () => LocalFileStore.WriteText("empty", ""),
                     () => LocalFileStore.WriteText("empty", null),
                 })
        {
            Assert.True(write());
            var file = File.ReadAllBytes(_folder.PathOf("empty"));
            // The plain length and the CRC of no bytes are both 0.
            Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
            Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)));
            // The result is an empty array and not null, since null is how a read says that there
            // is no usable file.
            Assert.Equal(Array.Empty<byte>(), LocalFileStore.Read("empty"));
            Assert.Equal("", LocalFileStore.ReadText("empty"));
        }
    }

    [Fact]
    public void EachWriteMovesTheLastGoodVersionToTheBackup()
    {
        // (written, expected file, expected backup); null: no such file.
        (string Write, string File, string? Backup)[] steps =
        [
            ("one", "one", null),
            ("two", "two", "one"),
            ("three", "three", "two"),
        ];
        foreach (var (write, file, backup) in steps)
        {
            // A write first moves the current file to the backup: "two" pushes "one" there, then
            // "three" pushes "two" over it, so only one older version survives.
            Assert.True(LocalFileStore.WriteText("en/save.data", write));
            Assert.Equal(file, ReadRaw("en/save.data"));
            Assert.Equal(backup, ReadRaw("en/save.data.backup"));
        }
        Assert.True(Directory.Exists(Path.Combine(_folder.UserData, "en")));
    }

    [Fact]
    public void ADamagedFileIsReplacedButNeverMovedOverAGoodBackup()
    {
        // Two writes are needed to get a backup: "good" is now the file and "old" its backup. The
        // three bytes written next are too short to hold a header.
        LocalFileStore.WriteText("cfg.dat", "old");
        LocalFileStore.WriteText("cfg.dat", "good");
        File.WriteAllBytes(_folder.PathOf("cfg.dat"), [1, 2, 3]);

        Assert.Equal("old", LocalFileStore.ReadText("cfg.dat")); // damaged: the backup answers
        Assert.True(LocalFileStore.WriteText("cfg.dat", "new"));
        Assert.Equal("new", ReadRaw("cfg.dat"));
        // Had the damaged file been moved as usual, it would have overwritten the only readable
        // older copy.
        Assert.Equal("old", ReadRaw("cfg.dat.backup"));
    }

    [Fact]
    public void WithOnlyTheBackupLeftReadsTakeItAndTheNextWriteKeepsIt()
    {
        LocalFileStore.WriteText("anl.dat", "first");
        LocalFileStore.WriteText("anl.dat", "second");
        File.Delete(_folder.PathOf("anl.dat"));

        Assert.Equal("first", LocalFileStore.ReadText("anl.dat"));
        // With the fallback off, the missing file shows up as null, which proves that the read
        // above came from the backup.
        Assert.Null(LocalFileStore.ReadFrame("anl.dat", tryBackup: false));
        Assert.True(LocalFileStore.WriteText("anl.dat", "third"));
        Assert.Equal("third", ReadRaw("anl.dat"));
        // There was no current file to move, so the write must leave the backup as it was.
        Assert.Equal("first", ReadRaw("anl.dat.backup"));
    }

    /// <summary>
    /// Offsets 0, 4 and 8 are the deflated length, plain length and CRC. Eleven bytes is one short
    /// of a header, and a deflated length equal to the whole file is 12 more than what follows the
    /// header. The plain length is also off by one in both directions, so inflated data must match
    /// it exactly.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "shorter than the header", f => f[..11] },
        { "deflate cut short", f => f[..^3] },
        { "flipped crc", f => Patch(f, 8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(8)) ^ 1) },
        { "data length larger than the data", f => Patch(f, 4, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)) + 1) },
        { "data length smaller than the data", f => Patch(f, 4, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)) - 1) },
        { "negative data length", f => Patch(f, 4, -5) },
        { "huge data length", f => Patch(f, 4, int.MaxValue) },
        { "data length past the inflation cap", f => Patch(f, 4, LocalFileStore.MaxDataLength + 1) },
        { "deflated length past the end", f => Patch(f, 0, f.Length) },
        { "negative deflated length", f => Patch(f, 0, -1) },
        { "bad deflate data", f => { var g = (byte[])f.Clone(); for (int i = 12; i < g.Length; i++) g[i] = 0xFF; return g; } },
        { "empty file", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFrameFallsBackToTheBackupOrNull(string what, Func<byte[], byte[]> damage)
    {
        // The text only labels the case in the test results.
        _ = what;
        var text = string.Concat(Enumerable.Repeat("some settings text ", 20));
        // The backup gets a different text, so the result of a read tells which of the two files
        // it came from.
        LocalFileStore.WriteText("f.dat", "backup copy");
        LocalFileStore.WriteText("f.dat", text);
        Assert.Equal(text, LocalFileStore.ReadText("f.dat"));

        var path = _folder.PathOf("f.dat");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        using (var log = new CapturingLogSink())
        {
            Assert.Equal("backup copy", LocalFileStore.ReadText("f.dat"));
            // Falling back must not be silent: exactly one warning has to name the file and say
            // that the backup was used.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("User-data file \"f.dat\" ", StringComparison.Ordinal)
                && l.Message.EndsWith("; its backup was read instead.", StringComparison.Ordinal));
        }
        Assert.Null(LocalFileStore.ReadFrame("f.dat", tryBackup: false));

        // With the backup gone too, the damaged frame gives null, yet it must stay on disk.
        File.Delete(path + LocalFileStore.BackupSuffix);
        Assert.Null(LocalFileStore.Read("f.dat"));
        Assert.True(File.Exists(path)); // nothing is deleted
    }

    /// <summary>
    /// Both kinds of slash, a drive letter, an embedded zero character and ".." at the start,
    /// middle or end are covered, whatever platform runs the tests.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("en/../../outside")]
    [InlineData("..")]
    [InlineData("en/..")]
    [InlineData("..\\outside")]
    [InlineData("C:\\outside")]
    [InlineData("a\0b")]
    public void NamesThatEscapeTheFolderAreRefusedWithALogLine(string name)
    {
        using var log = new CapturingLogSink();
        Assert.False(LocalFileStore.Write(name, [1]));
        Assert.False(LocalFileStore.WriteText(name, "x"));
        Assert.Null(LocalFileStore.Read(name));
        Assert.Null(LocalFileStore.ReadText(name));
        Assert.Null(LocalFileStore.GetPath(name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_folder.Root, "outside")));
        // The user-data folder may be missing or present, but a refused write must leave nothing
        // in it.
        Assert.False(Directory.Exists(_folder.UserData) && Directory.EnumerateFileSystemEntries(_folder.UserData).Any());
    }

    [Fact]
    public void EmptyNamesAndOversizedDataAreRefused()
    {
        Assert.False(LocalFileStore.Write(null, [1]));
        Assert.False(LocalFileStore.Write("", [1]));
        Assert.Null(LocalFileStore.Read(null));
        Assert.Null(LocalFileStore.ReadText(""));

        // A frame that could never be read back is not written, and the good file stays.
        LocalFileStore.WriteText("big", "kept");
        // One byte over the limit is enough, and the refusal has to come before the current file
        // is replaced.
        Assert.False(LocalFileStore.Write("big", new byte[LocalFileStore.MaxDataLength + 1]));
        Assert.Equal("kept", LocalFileStore.ReadText("big"));
    }

    [Fact]
    public void AWriteThatFailsOnDiskLogsTheFileAndTheReason()
    {
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        // A folder where the file should be: the final rename can't replace it.
        Directory.CreateDirectory(Path.Combine(_folder.PathOf("blocked"), "inside"));

        Assert.False(LocalFileStore.WriteText("blocked", "x"));
        // Exactly one message may mention the file, and it has to carry both the failure and the
        // exception behind it.
        var line = Assert.Single(log.Messages, m => m.Contains("blocked", StringComparison.Ordinal));
        Assert.Contains("writing failed: ", line, StringComparison.Ordinal);
        Assert.Contains("Exception: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unpacks one file without any fallback, so a test sees what that file holds. Null means no
    /// such file, and "&lt;damaged&gt;" a frame that does not unpack, so the two can't be confused
    /// in an assertion.
    /// </summary>
    private string? ReadRaw(string name)
    {
        var path = _folder.PathOf(name);
        if (!File.Exists(path))
            return null;
        var data = LocalFileStore.Unpack(File.ReadAllBytes(path));
        return data is null ? "<damaged>" : Encoding.UTF8.GetString(data);
    }

    /// <summary>
    /// Overwrites four bytes in a copy, leaving the frame passed in unchanged; the value is
    /// little-endian like the header fields it replaces.
    /// </summary>
    private static byte[] Patch(byte[] frame, int offset, int value)
    {
        var copy = (byte[])frame.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }
}
