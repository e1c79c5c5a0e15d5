/*
 * Tests ZipResProvider, which serves resources out of a zip archive, using archives built in
 * memory by MakeZip. Open wraps such bytes in a provider, and the Text and List helpers turn its
 * callbacks into return values, which works because the answers arrive inside the call. The tests
 * cover name lookup, listing, entry names that try to leave the archive root, and damaged archives
 * or entries, where the provider answers null and logs. Those that check messages create the log
 * sink before the provider, since opening an archive can already log.
 */
using System.IO.Compression;
using System.Text;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

/// <summary>
/// Logging is static, so these tests must not run beside others in the collection that read or
/// change it.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class ZipResProviderTests
{
    public ZipResProviderTests()
    {
        Log.WriteToConsole = false;
        Log.ResetOnce();
    }

    /// <summary>
    /// A null text makes an entry without content; with a trailing slash in its name it stands for
    /// a folder.
    /// </summary>
    private static byte[] MakeZip(params (string Name, string? Text)[] entries)
    {
        var memory = new MemoryStream();
        // The archive has to be disposed before ToArray, because its central directory is written
        // only then. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (text == null)
                    continue;
                // The writer closes at the end of each pass, which is required because an archive
                // being created allows one open entry at a time. The encoding writes no byte order
                // mark, so the stored bytes are just the text.
                using var writer = new StreamWriter(entry.Open(), new UTF8Encoding(false));
                writer.Write(text);
            }
        }
        return memory.ToArray();
    }

    private static ZipResProvider Open(byte[] zip) => new(new MemoryStream(zip));

    private static string? Text(ResProvider source, string path)
    {
        // The marker tells a callback that never ran from one that answered null.
        string? text = "unanswered";
        ResProvider.LoadText(source, path, t => text = t);
        return text;
    }

    private static string[]? List(ResProvider source, string? subPath)
    {
        string[]? names = ["unanswered"];
        Assert.True(ResProvider.List(source, subPath, n => names = n, combine: false));
        return names;
    }

    /// <summary>
    /// Holds a pair of names that differ only in case, a folder entry, a non-ASCII name and a name
    /// that climbs above the root.
    /// </summary>
    private static readonly byte[] Sample = MakeZip(
        ("Images/Bg.PNG", "first"),
        ("images/BG.png", "second"),
        ("images/sub/", null),
        ("images/sub/X.txt", "x"),
        ("\u65e5\u672c/\u540d\u524d.txt", "utf8 name"),
        ("../../evil", "evil"));

    [Fact]
    public void LookupsIgnoreCaseFirstOfACaseClashWinsAndSeparatorsMustMatch()
    {
        using var zip = Open(Sample);
        Assert.True(zip.IsOpen);
        Assert.Equal("first", Text(zip, "images/bg.png"));
        Assert.Equal("first", Text(zip, "IMAGES/BG.PNG"));
        Assert.Equal("x", Text(zip, "images/sub/x.txt"));
        Assert.Equal("utf8 name", Text(zip, "\u65e5\u672c/\u540d\u524d.txt"));
        // Backslashes are not converted here, unlike in WebResProvider, and a folder is not a
        // loadable entry.
        Assert.Null(Text(zip, "images\\bg.png"));
        Assert.Null(Text(zip, "images/sub"));
        Assert.Null(Text(zip, "nothing"));
        // Entries have no file of their own on disk, so there is no path to give.
        Assert.False(ResProvider.TryGetLocalPath(zip, "images/bg.png", out var location));
        Assert.Null(location);
    }

    [Fact]
    public void ListingCutsTheSubPathAndSkipsFolders()
    {
        using var zip = Open(Sample);
        Assert.Equal(new[] { "bg.png", "sub/x.txt" }, List(zip, "Images/"));
        // Names come in archive order and lower case. The case clash shows up once and
        // "images/sub/" not at all.
        Assert.Equal(
            new[] { "images/bg.png", "images/sub/x.txt", "\u65e5\u672c/\u540d\u524d.txt", "evil" },
            List(zip, ""));
    }

    [Fact]
    public void EscapingEntryNameIsIndexedNormalisedAndEscapingPathsAreRefused()
    {
        using var log = new CapturingLogSink();
        using var zip = Open(Sample);
        Assert.Equal("evil", Text(zip, "evil"));
        // Normalising applies to names stored in the archive, not to requests: the entry is
        // reachable as "evil", but a requested path that is rooted or climbs out gets null.
        foreach (var path in new[] { "../../evil", "/evil", "a/../../evil", "..\\evil" })
            Assert.Null(Text(zip, path));
        Assert.True(log.Contains("../../evil"));
    }

    [Fact]
    public void DamagedArchiveLogsAndAnswersNull()
    {
        using var log = new CapturingLogSink();
        // The text starts with a local header signature but has no central directory, so opening
        // fails.
        using var zip = Open(Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not really a zip archive"));

        Assert.False(zip.IsOpen);
        Assert.Null(zip.Index);
        Assert.Null(Text(zip, "images/bg.png"));
        Assert.Null(List(zip, ""));
        // Exactly one message, although a load and a listing followed the failed opening.
        Assert.Single(log.Messages, m => m.StartsWith("Unable to read zip, error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ArchiveFileOpensFromAPathAndADamagedOneLogsItsPath()
    {
        using var log = new CapturingLogSink();
        var folder = Directory.CreateTempSubdirectory("novaro-zip-").FullName;
        try
        {
            var good = Path.Combine(folder, "good.zip");
            File.WriteAllBytes(good, Sample);
            using (var zip = new ZipResProvider(good))
                Assert.Equal("x", Text(zip, "images/sub/x.txt"));

            var bad = Path.Combine(folder, "bad.zip");
            File.WriteAllBytes(bad, [1, 2, 3]);
            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder.
            using var broken = new ZipResProvider(bad);
            Assert.False(broken.IsOpen);
            Assert.Null(Text(broken, "images/sub/x.txt"));
            Assert.Single(log.Messages, m => m.StartsWith("Unable to read zip file " + bad + " error: ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DamagedEntryDataAnswersNullAndOtherEntriesStillLoad()
    {
        var text = string.Concat(Enumerable.Repeat("all work and no play ", 200));
        var bytes = MakeZip(("broken.txt", text), ("fine.txt", "fine"));
        // The first local header: 30 fixed bytes, then the name and the extra field, then the data.
        int nameLength = BitConverter.ToUInt16(bytes, 26), extraLength = BitConverter.ToUInt16(bytes, 28);
        // For "broken.txt", 10 bytes long, the data starts at 40 plus the extra field.
        int data = 30 + nameLength + extraLength;
        // Flips bits in ten bytes of the compressed data. The headers and central directory stay
        // intact, so the archive opens and the damage shows only when this entry is read.
        for (int i = data + 2; i < data + 12; i++)
            bytes[i] ^= 0x5A;

        using var log = new CapturingLogSink();
        using var zip = Open(bytes);
        Assert.Null(Text(zip, "broken.txt"));
        Assert.Equal("fine", Text(zip, "fine.txt"));
        Assert.True(log.Contains("Unable to read zip entry broken.txt"));
    }
}
