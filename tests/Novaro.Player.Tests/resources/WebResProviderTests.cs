/*
 * Exercises WebResProvider, a resource source that downloads a list of hashed files into a cache
 * folder, against a local HTTP server run by WebFixture. A typical test publishes files through
 * Serve, builds a provider over the returned entries, runs DownloadAll to its finished report,
 * then checks reports, cached files and the requests the server recorded. Callbacks for network
 * work arrive only as the fixture steps frames, so a test has to keep stepping until its condition
 * holds. Faults and holds must be placed on the server before the download starts, or the requests
 * they should affect may already be answered.
 */
using System.Text;
using Novaro.LocalServer;
using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the other classes
/// in it. They touch static state such as DownloadBuffer.SharedArray, which a concurrent test could
/// borrow or grow.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class WebResProviderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so request counts, faults and log lines start fresh
    /// with this fixture.
    /// </summary>
    private readonly WebFixture _web = new();
    private readonly string _cache;

    public WebResProviderTests()
    {
        _cache = _web.Folder("cache");
    }

    public void Dispose() => _web.Dispose();

    /// <summary>A file served at "files/NAME" and its entry.</summary>
    private WebResEntry Serve(string name, byte[] bytes, int? sizeKb = null, string key = "")
    {
        // Entry names may use backslashes, but the server path needs forward slashes.
        var path = "files/" + name.Replace('\\', '/');
        _web.content.Put(path, bytes);
        // The bytes must be put on the server before a key can be attached to their path.
        if (key.Length > 0)
            _web.content.Encrypt(path, key);
        // The hash is taken from the plain bytes, also for an encrypted file. The size rounds up
        // to whole KB, so 700 bytes list as 1 KB and 3000 bytes as (3000 + 1023) / 1024 = 3.
        // Passing sizeKb overrides this, which lets a test list a size the file does not have.
        return new WebResEntry
        {
            name = name,
            hash = WebResProvider.ComputeMd5(bytes),
            url = _web.Url(path),
            encryptionKey = key,
            sizeKb = sizeKb ?? (bytes.Length + 1023) / 1024,
        };
    }

    /// <summary>
    /// The same seed and length give the same bytes again, so tests rebuild the expected content
    /// instead of keeping it.
    /// </summary>
    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private sealed record Report(int DownloadedKb, int TotalSizeKb, bool OutOfSpace, bool Finished, bool Failed);

    /// <summary>Runs a set download to its last report (stepping frames) and answers every report.</summary>
    private List<Report> DownloadAll(WebResProvider set, IEnumerable<string>? names = null, int preserveMb = 0)
    {
        // Order matters to the callers: they read the first entry as the opening report and the
        // last as the outcome.
        var reports = new List<Report>();
        WebResCallback onProgress = (done, total, outOfSpace, finished, failed) =>
            reports.Add(new Report(done, total, outOfSpace, finished, failed));
        if (names == null)
            set.DownloadAll(onProgress, preserveMb);
        else
            set.Download(names, onProgress, preserveMb);
        // The count check comes first because no report may have arrived yet, and indexing an
        // empty list from the end would throw.
        _web.StepUntil(() => reports.Count > 0 && reports[^1].Finished, "the last report");
        return reports;
    }

    /// <summary>
    /// Fixes the free space the provider sees, so the check can be tested at exact limits without
    /// depending on the real disk.
    /// </summary>
    private sealed class SpaceStub(IEnumerable<WebResEntry> entries, string? cacheDir, long freeMb)
        : WebResProvider(entries, true, cacheDir, null)
    {
        protected override long GetFreeSpaceMb() => freeMb;
    }

    [Fact]
    public void ADozenFilesDownloadWithProgressAndLoadFromDiskAfterwards()
    {
        // Lengths run from 700 to 17,200 bytes, which list as 1, 3, 4, 6 and so on up to 17 KB,
        // 111 KB together. Entry 3 is the one video.
        var entries = Enumerable.Range(0, 12).Select(i => Serve("img/" + i + (i == 3 ? ".mp4" : ".png"), Bytes(i, 700 + i * 1500))).ToList();
        var set = new WebResProvider(entries, true, _cache, null);
        var total = entries.Sum(e => e.sizeKb);
        Assert.Equal(total, set.GetDownloadSizeKb(entries.Select(e => e.name)));

        var reports = DownloadAll(set);
        // One opening report with nothing done, then one for each of the twelve files.
        Assert.Equal(13, reports.Count);
        Assert.All(reports, r => Assert.Equal(total, r.TotalSizeKb));
        Assert.Equal(0, reports[0].DownloadedKb);
        // Comparing the sequence with its sorted self proves that progress never goes backwards.
        Assert.Equal(reports.Select(r => r.DownloadedKb).Order(), reports.Select(r => r.DownloadedKb));
        Assert.Equal(new Report(total, total, false, true, false), reports[^1]);
        Assert.Equal(12, _web.content.Requests.Count);

        // Named by hash (".mp4" kept for videos), and nothing left half-written.
        var files = Directory.GetFiles(_cache).Select(Path.GetFileName).Order().ToArray();
        // Exact equality also catches leftovers: a temporary file in the folder would make the
        // lists differ.
        Assert.Equal(entries.Select(WebResProvider.GetLocalFileName).Order().ToArray(), files);
        Assert.EndsWith(".mp4", WebResProvider.GetLocalFileName(entries[3]));

        // Later loads answer inside the call from the local copies, and nothing is left to fetch.
        byte[]? loaded = null;
        // The request differs from the listed "img/5.png" in case and, on Windows, in separator,
        // so this covers name matching too. No frame is stepped before the next assertion, so the
        // callback has to run inside the call.
        ResProvider.LoadData(set, "IMG\\5.PNG".Replace('\\', Path.DirectorySeparatorChar), b => loaded = b);
        Assert.Equal(Bytes(5, 700 + 5 * 1500), loaded);
        Assert.Equal(0, set.GetDownloadSizeKb(entries.Select(e => e.name)));
        // With everything cached the total is 0 KB and the opening report is also the last one.
        Assert.Equal([new Report(0, 0, false, true, false)], DownloadAll(set));
        Assert.Equal(12, _web.content.Requests.Count);
    }

    [Fact]
    public void ASetKeepsTheRunnersConnectionsBusyAndStillReportsInListOrder()
    {
        // Sizes 1..9 KB tell the entries apart in the reports; the first one's first reply drops, so later
        // entries come in before it.
        var entries = Enumerable.Range(0, 9).Select(i => Serve("f" + i + ".bin", Bytes(20 + i, 1024 * (i + 1)))).ToList();
        // Times: 1 breaks just the first reply for f0, so its second attempt succeeds.
        _web.content.AddFault("files/f0.bin", new ContentFault(ContentFaultKind.DropMidBody, Times: 1));
        var set = new WebResProvider(entries, true, _cache, null);
        // Holding before the download starts keeps every reply back, which makes the number of
        // simultaneous requests visible.
        _web.content.Hold();
        var reports = new List<Report>();
        set.DownloadAll((done, total, outOfSpace, finished, failed) => reports.Add(new Report(done, total, outOfSpace, finished, failed)), 0);

        // Five in flight is the count that a limit of 4 gives in WebRunnerLimitTests, where a
        // runner lets out its limit plus one.
        _web.AwaitServer(c => c.HeldCount == 5, "five requests at once");
        // Extra frames give the client a chance to send a sixth request, which would show up in
        // the next assertion.
        for (var i = 0; i < 5; i++)
            _web.Step();
        Assert.Equal(5, _web.content.HeldCount);
        // Only the opening report is there, since no file can finish while replies are held.
        Assert.Single(reports);

        _web.content.ReleaseAll();
        _web.StepUntil(() => reports.Count > 0 && reports[^1].Finished, "the last report");
        Assert.Equal(5, _web.content.MaxInFlight);
        // Nine entries plus the one retry of f0.
        Assert.Equal(10, _web.content.Requests.Count);
        Assert.False(reports[^1].Failed);
        // Differences between neighbouring reports give the size each one added. They must read 1,
        // 2, 3 up to 9, so f0 is reported first although its retry ends late; reports in order of
        // arrival would start with another size.
        Assert.Equal(entries.Select(e => e.sizeKb), reports.Zip(reports.Skip(1), (a, b) => b.DownloadedKb - a.DownloadedKb));
        Assert.All(entries, e => Assert.True(File.Exists(set.GetLocalPath(e))));
    }

    [Fact]
    public void ADroppedConnectionIsRetriedFromTheStart()
    {
        var entry = Serve("a.bin", Bytes(1, 200_000));
        // Two drops leave room for success, since a file gets five attempts.
        _web.content.AddFault("files/a.bin", new ContentFault(ContentFaultKind.DropMidBody, Times: 2));
        var set = new WebResProvider([entry], true, _cache, null);

        Assert.False(DownloadAll(set)[^1].Failed);
        Assert.Equal(Bytes(1, 200_000), File.ReadAllBytes(set.GetLocalPath(set.Entries["a.bin"])!));
        var requests = _web.content.Requests;
        // Two dropped replies and the complete one. No request carries a Range header, so a retry
        // fetches the whole body instead of resuming.
        Assert.Equal(3, requests.Count);
        Assert.All(requests, r => Assert.False(r.Headers.ContainsKey("Range")));
    }

    /// <summary>
    /// Columns are a label shown when an assertion fails, the fault, and whether the server sends
    /// its hash header.
    /// </summary>
    public static TheoryData<string, ContentFaultKind, bool> BadReplies => new()
    {
        { "damaged body, hash header of the real file", ContentFaultKind.WrongBytes, true },
        // Without the header only the listed hash can tell.
        { "damaged body, no hash header", ContentFaultKind.WrongBytes, false },
        { "real body, wrong hash header", ContentFaultKind.WrongHashHeader, true },
        { "server error", ContentFaultKind.ServerError, true },
        { "dropped every time", ContentFaultKind.DropMidBody, true },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void AReplyThatKeepsFailingIsTriedFiveTimesThenReportedAsFailed(string what, ContentFaultKind fault, bool hashHeader)
    {
        _web.content.SendHashHeader = hashHeader;
        var good = Serve("good.bin", Bytes(2, 3000), sizeKb: 0);
        var bad = Serve("bad.bin", Bytes(3, 5000), sizeKb: 0);
        // Times: -1 keeps the fault active for every request, through both rounds of five below.
        _web.content.AddFault("files/bad.bin", new ContentFault(fault, Times: -1));
        var set = new WebResProvider([good, bad], true, _cache, null);

        // Sizes of 0 make "done equals total" true here, so only the failure flag tells.
        var last = DownloadAll(set)[^1];
        // Failure of one entry still ends the set with a finished report, so callers must read
        // both flags.
        Assert.True(last.Finished, what);
        Assert.True(last.Failed, what);
        Assert.Equal(5, _web.content.CountRequests("files/bad.bin"));
        // The good file is kept although its neighbour failed, and nothing of the bad one stays in
        // the folder, not even a partial file.
        Assert.Equal([WebResProvider.GetLocalFileName(set.Entries["good.bin"])], Directory.GetFiles(_cache).Select(Path.GetFileName));
        Assert.True(_web.log.Contains("after 5 attempts"), what);

        // A plain load of the same entry answers null after its five attempts too.
        var answered = false;
        // Starts as a non-null array so that the null checked below can only have come from the
        // callback.
        byte[]? answer = [0];
        ResProvider.LoadData(set, "bad.bin", b => { answer = b; answered = true; });
        _web.StepUntil(() => answered, "the failed load");
        Assert.Null(answer);
        // Five attempts by the set download and five by the load: a past failure is not
        // remembered, so a later load tries again.
        Assert.Equal(10, _web.content.CountRequests("files/bad.bin"));
    }

    [Fact]
    public void AFailedDownloadNeverReplacesAGoodCopy()
    {
        var entry = Serve("a.bin", Bytes(4, 4000));
        var set = new WebResProvider([entry], true, _cache, null);
        // The path follows from the entry's hash, so it can be asked for before the file exists.
        var local = set.GetLocalPath(set.Entries["a.bin"])!;
        Assert.False(DownloadAll(set)[^1].Failed);

        // The copy goes missing and the next download is damaged every time: no copy is made of it.
        File.Delete(local);
        _web.content.AddFault(null, new ContentFault(ContentFaultKind.WrongBytes, Times: -1));
        Assert.True(DownloadAll(set)[^1].Failed);
        // The damaged bytes leave neither a file under the final name nor a temporary one.
        Assert.Empty(Directory.GetFiles(_cache));
    }

    [Fact]
    public void EncryptedFilesAreRequestedWithTheCustomerKeyHeaders()
    {
        var entry = Serve("secret.bin", Bytes(5, 100), key: "k3y-for-this-file");
        var set = new WebResProvider([entry], true, _cache, null);

        Assert.False(DownloadAll(set)[^1].Failed);
        // Assert.Single also proves that one request was enough, without a first try lacking the
        // key.
        var headers = Assert.Single(_web.content.Requests).Headers;
        Assert.Equal("AES256", headers[ContentService.AlgorithmHeader]);
        // The key travels as base64 of its UTF-8 bytes, while the third header carries the hash of
        // the key text as GetHash returns it.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("k3y-for-this-file")), headers[ContentService.KeyHeader]);
        Assert.Equal(WebResProvider.GetHash("k3y-for-this-file"), headers[ContentService.KeyMd5Header]);

        // The same file listed without its key is refused by the storage service.
        var keyless = new WebResProvider([new WebResEntry { name = "s", hash = entry.hash, url = entry.url }], true, _web.Folder("other"), null);
        Assert.True(DownloadAll(keyless)[^1].Failed);
    }

    [Fact]
    public void CopiesUnderTheSearchRootAreReusedWhenTheirHashMatches()
    {
        // Both copies below carry the right hash in their names, one with an extension two folders
        // down and one bare at the top. Only the content differs: the damaged one holds bytes from
        // seed 8 instead of 7.
        var reused = Serve("reused.png", Bytes(6, 3000));
        var damaged = Serve("damaged.png", Bytes(7, 3000));
        var root = _web.Folder("root");
        Directory.CreateDirectory(Path.Combine(root, "deep", "er"));
        File.WriteAllBytes(Path.Combine(root, "deep", "er", reused.hash + ".png"), Bytes(6, 3000));
        File.WriteAllBytes(Path.Combine(root, damaged.hash), Bytes(8, 3000));
        var set = new WebResProvider([reused, damaged], true, Path.Combine(root, "cache"), root);

        Assert.False(DownloadAll(set)[^1].Failed);
        // A name match alone is not enough. The intact copy saves its request, while the other
        // fails the hash comparison and is downloaded once.
        Assert.Equal(0, _web.content.CountRequests("files/reused.png"));
        Assert.Equal(1, _web.content.CountRequests("files/damaged.png"));
        // Either way the right bytes end up at the provider's own cache path.
        Assert.Equal(Bytes(6, 3000), File.ReadAllBytes(set.GetLocalPath(set.Entries["reused.png"])!));
        Assert.Equal(Bytes(7, 3000), File.ReadAllBytes(set.GetLocalPath(set.Entries["damaged.png"])!));
    }

    [Fact]
    public void TwoHundredFoundCopiesAreSearchedAndHashedOffTheCallingFrame()
    {
        // The files are planted in the search root, outside the cache folder, so each needs to be
        // found and hashed before it counts as present.
        var root = _web.Folder("many");
        Directory.CreateDirectory(root);
        var entries = Enumerable.Range(0, 200).Select(i =>
        {
            var bytes = Bytes(100 + i, 2000);
            var entry = Serve("f" + i + ".bin", bytes);
            File.WriteAllBytes(Path.Combine(root, entry.hash + ".bin"), bytes);
            return entry;
        }).ToList();
        var set = new WebResProvider(entries, true, Path.Combine(root, "cache"), root);
        var reports = 0;
        var finished = false;

        // Finished is set only for a last report without failure, so a failed set makes the wait
        // below give up instead of passing.
        set.DownloadAll((_, _, _, done, failed) =>
        {
            reports++;
            finished = done && !failed;
        }, 0);
        // DownloadAll has returned, yet nothing is reported and all 200 still count as missing.
        // Hashing inside the call would have stalled the frame.
        Assert.Equal(0, reports);
        Assert.Equal(200, set.ListMissing(entries.Select(e => e.name)).Count);

        _web.StepUntil(() => finished, "the reused set");
        // The opening report plus one per reused file, just as for downloaded ones.
        Assert.Equal(201, reports);
        Assert.Empty(set.ListMissing(entries.Select(e => e.name)));
        Assert.Empty(_web.content.Requests);
    }

    [Fact]
    public void CleanCacheKeepsOnlyWhatTheSetOrTheKeepSetNames()
    {
        var a = Serve("a.bin", Bytes(9, 10));
        var b = Serve("b.mp4", Bytes(10, 10));
        var set = new WebResProvider([a, b], true, _cache, null);
        // Two files belong to the set; "stale", "x.tmp" and "kept" are strangers to it. Their
        // one-byte content does not matter, as cleaning goes by name.
        foreach (var name in new[] { WebResProvider.GetLocalFileName(a), WebResProvider.GetLocalFileName(set.Entries["b.mp4"]), "stale", "x.tmp", "kept" })
            File.WriteAllBytes(Path.Combine(_cache, name), [1]);

        set.CleanCache(["kept"]);
        Assert.Equal(new[] { a.hash, b.hash + ".mp4", "kept" }.Order(), Directory.GetFiles(_cache).Select(Path.GetFileName).Order());
        // Without a keep set "kept" is removed as well, leaving the two files of the set.
        set.CleanCache(null);
        Assert.Equal(2, Directory.GetFiles(_cache).Length);
    }

    /// <summary>
    /// 50,176 KB is exactly 49 MB, and 49 + 50 stays below the 100 free. One KB more rounds up to
    /// 50 MB, and reaching 100 already counts as out of space. A negative reserve earns no extra
    /// room: with -20, 100 MB still do not fit into 100. A free space of -1 lets even a huge set
    /// through.
    /// </summary>
    public static TheoryData<long, int, int, bool> Space => new()
    {
        // Free MB, extra MB to keep, KB to fetch, out of space.
        { 100, 50, 50_176, false },
        { 100, 50, 50_177, true },
        { 100, -20, 102_400, true },
        { -1, 50, 10_000_000, false },
    };

    [Theory]
    [MemberData(nameof(Space))]
    public void TheFreeSpaceCheckCountsWholeMegabytesAndBlocksBeforeAnyRequest(long freeMb, int preserveMb, int sizeKb, bool outOfSpace)
    {
        // The real file has 10 bytes; only the listed size is large, because the check works from
        // the list.
        var entry = Serve("big.bin", Bytes(11, 10), sizeKb: sizeKb);
        var reports = DownloadAll(new SpaceStub([entry], _cache, freeMb), preserveMb: preserveMb);
        Assert.Equal(outOfSpace, reports[0].OutOfSpace);
        if (outOfSpace)
        {
            // A blocked set gives a single report that is out of space, finished and failed at
            // once.
            Assert.Equal([new Report(0, sizeKb, true, true, true)], reports);
            Assert.Empty(_web.content.Requests);
        }
        else
        {
            Assert.False(reports[^1].Failed);
        }
    }

    [Fact]
    public void WithoutACacheFolderASetDownloadIsOutOfSpaceButLoadsStillFetch()
    {
        var entry = Serve("manifest.bin", [1, 2, 3]);
        var set = new WebResProvider([entry], true, null, null);
        // Without a folder there is nowhere to store a set. The total of 1 is the three bytes
        // rounded up to a whole KB.
        Assert.Equal([new Report(0, 1, true, true, true)], DownloadAll(set));

        byte[]? answer = null;
        ResProvider.LoadData(set, "manifest.bin", b => answer = b);
        // A plain load needs no folder, since it hands the downloaded bytes straight to the
        // callback.
        _web.StepUntil(() => answer != null, "the load");
        Assert.Equal(new byte[] { 1, 2, 3 }, answer);
    }

    /// <summary>
    /// A path, 31 digits, 33 digits, 32 characters with a "g" among them, and no hash. The hash
    /// becomes a file name in the cache, so a path in its place could point outside the folder.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("")]
    public void EntriesWhoseHashIsNot32HexDigitsAreRefused(string hash)
    {
        var set = new WebResProvider([new WebResEntry { name = "x.png", hash = hash, url = _web.Url("x") }], true, _cache, null);
        Assert.Empty(set.Entries);
        Assert.True(_web.log.Contains("\"x.png\" refused"));

        // Upper-case digits are accepted but stored in lower case, so the same hash gives the same
        // file name.
        var upper = new WebResProvider([new WebResEntry { name = "y.png", hash = "0123456789ABCDEF0123456789ABCDEF" }], true, _cache, null);
        Assert.Equal("0123456789abcdef0123456789abcdef", upper.Entries["y.png"].hash);
    }

    [Fact]
    public void NamesListingAndLocalPaths()
    {
        var sep = Path.DirectorySeparatorChar;
        var plain = new WebResEntry { name = "Images\\Bg.PNG", hash = new string('a', 32), url = "https://cdn.example/bg" };
        var secret = new WebResEntry { name = "images/s.png", hash = new string('b', 32), url = "https://cdn.example/s", encryptionKey = "k" };
        var later = new WebResEntry { name = "IMAGES/BG.png", hash = new string('c', 32), url = "https://cdn.example/bg2" };
        var on = new WebResProvider([plain, secret, later], true, _cache, null);
        var off = new WebResProvider([plain], false, _cache, null);

        // The first and third names become equal once case and separators are normalised, and the
        // later entry replaces the earlier one.
        Assert.Equal(2, on.Entries.Count);
        Assert.Equal(new string('c', 32), on.Entries["images" + sep + "bg.png"].hash);
        string[]? listed = null;
        Assert.True(ResProvider.List(on, "Images" + sep, names => listed = names, combine: false));
        // With combine off the names come back without the folder prefix, in normalised lower
        // case.
        Assert.Equal(new[] { "bg.png", "s.png" }, listed);

        Assert.True(ResProvider.TryGetLocalPath(on, "images/bg.png", out var location));
        // With no local copy the address itself is the location. An encrypted entry gives null
        // instead, as its address is of no use without the key headers, and so does a provider
        // built with false.
        Assert.Equal("https://cdn.example/bg2", location);
        ResProvider.TryGetLocalPath(on, "images/s.png", out location);
        Assert.Null(location);
        ResProvider.TryGetLocalPath(off, "images/bg.png", out location);
        Assert.Null(location);
        // The call returns true even for an unlisted name, so callers have to test the location,
        // not the result.
        Assert.True(ResProvider.TryGetLocalPath(on, "unlisted", out location));
        Assert.Null(location);

        // One byte cannot match this hash, yet the path is returned: this lookup checks that the
        // file exists, not what it holds.
        File.WriteAllBytes(Path.Combine(_cache, new string('c', 32)), [1]);
        ResProvider.TryGetLocalPath(on, "images/bg.png", out location);
        Assert.Equal(Path.Combine(_cache, new string('c', 32)), location);
    }

    [Fact]
    public void LocalReadsShareOneArrayOfWholeMegabytes()
    {
        const int MiB = 1024 * 1024;
        using (var first = new DownloadBuffer(100))
        {
            Assert.True(first.UsesShared);
            Assert.Equal(MiB, first.Data!.Length);
            // The shared array is lent to one buffer at a time. While the first holds it, the
            // second gets an array of its own with exactly the requested size.
            using var second = new DownloadBuffer(100);
            Assert.False(second.UsesShared);
            Assert.Equal(100, second.Data!.Length);
        }

        // The order matters because the shared array grows and stays grown: 1 MiB + 1 rounds up to
        // 2 MiB, 3 MiB extends it, and 100 bytes then still see 3 MiB. Anything above 4 MiB gets a
        // private array of exact length.
        foreach (var (size, length) in new[] { (MiB + 1, 2 * MiB), (3 * MiB, 3 * MiB), (100, 3 * MiB), (4 * MiB + 1, 4 * MiB + 1) })
        {
            using var buffer = new DownloadBuffer(size);
            Assert.Equal(length, buffer.Data!.Length);
            Assert.Equal(size <= 4 * MiB, buffer.UsesShared);
        }

        // A negative size gives a buffer without data instead of an exception.
        using var none = new DownloadBuffer(-1);
        Assert.Null(none.Data);

        // A load from a local copy lends the shared array and takes it back after the callback.
        var entry = Serve("c.bin", Bytes(12, 100));
        var set = new WebResProvider([entry], true, _cache, null);
        Assert.False(DownloadAll(set)[^1].Failed);
        byte[]? lent = null;
        var size100 = 0;
        // The array is longer than the file, so the callback must use the size it is given, and
        // must not keep the array after returning.
        ResProvider.LoadData(set, "c.bin", (bytes, size, _) => { lent = bytes; size100 = size; });
        Assert.Same(DownloadBuffer.SharedArray, lent);
        Assert.Equal(100, size100);
        using var after = new DownloadBuffer(10);
        Assert.True(after.UsesShared);
    }
}
