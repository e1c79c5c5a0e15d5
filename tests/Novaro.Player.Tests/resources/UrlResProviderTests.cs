/*
 * Checks how web providers turn paths into addresses, fetch them over a loopback server and keep
 * copies on disk. A load starts a request on a shared runner living in the fixture's frame loop,
 * so answers from the network arrive only while a test steps frames; refused addresses and cached
 * files are answered inside the call. Tests hold replies on the server to freeze requests midway,
 * then release them and step on. The runner is shared by the whole process, which is why the class
 * belongs to the serial collection.
 */
using System.Text;
using Novaro.LocalServer;
using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

[Collection(SerialCollection.Name)]
public sealed class UrlResProviderTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so server, folder and
    /// runners start fresh every time.
    /// </summary>
    private readonly WebFixture _web = new();

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Dot segments are resolved before the comparison: a/../../x.png under /base becomes /x.png,
    /// which lies outside and is refused unless foreign addresses are allowed. Allowing them lifts
    /// only the base check, as ftp stays refused. Without a usable base a full http or https
    /// address passes even with allowForeign false, while a bare path has nothing to resolve
    /// against and gives null.
    /// </summary>
    public static TheoryData<string?, bool, string, string?> Addresses => new()
    {
        // Base, allowForeign, path, address fetched (null: refused).
        { "http://cdn.example/base", false, "a/b.png", "http://cdn.example/base/a/b.png" },
        { "http://cdn.example/base/", false, "/a/b.png", "http://cdn.example/base/a/b.png" },
        { "http://cdn.example/base", false, "http://other.example/x.png", null },
        { "http://cdn.example/base", false, "http://cdn.example/base/x.png", "http://cdn.example/base/x.png" },
        { "http://cdn.example/base", true, "http://other.example/x.png", "http://other.example/x.png" },
        // A plain prefix test would take these for addresses under the base.
        { "http://cdn.example", false, "http://cdn.example.evil/x.png", null },
        { "http://cdn.example/base", false, "http://cdn.example/base2/x.png", null },
        { "http://cdn.example:80/base", false, "http://cdn.example:8080/base/x.png", null },
        { "http://cdn.example/base", false, "a/../../x.png", null },
        { "http://cdn.example/base", true, "a/../../x.png", "http://cdn.example/x.png" },
        { "http://cdn.example/base", false, "file:///etc/passwd", null },
        { "http://cdn.example/base", true, "ftp://cdn.example/base/x", null },
        // A base that is not an absolute address is no base: paths are used unchanged.
        { "cdn/base", false, "http://other.example/x.png", "http://other.example/x.png" },
        { null, false, "https://other.example/x.png", "https://other.example/x.png" },
        { null, false, "a/b.png", null },
        { null, false, "/etc/passwd", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void PathsResolveAgainstTheBaseAndForeignAddressesAreRefused(string? baseUrl, bool allowForeign, string path, string? expected)
    {
        var provider = new UrlResProvider(baseUrl, allowForeign);
        // The call answers true for refused paths as well; the refusal shows only in the null
        // location.
        Assert.True(ResProvider.TryGetLocalPath(provider, path, out var location));
        Assert.Equal(expected, location);
    }

    [Fact]
    public void LoadsAnswerInALaterFrameAndFailuresAnswerNull()
    {
        _web.content.Put("a/b.png", [1, 2, 3]);
        var provider = new UrlResProvider(_web.Url(""), allowForeign: false);
        byte[]? found = null, missing = null;
        var answers = 0;
        ResProvider.LoadData(provider, "a/b.png", b => { found = b; answers++; });
        ResProvider.LoadData(provider, "a/none.png", b => { missing = b; answers++; });
        // Even a quick reply must wait for a frame, so no callback may have run yet.
        Assert.Equal(0, answers);

        _web.StepUntil(() => answers == 2, "both answers");
        Assert.Equal(new byte[] { 1, 2, 3 }, found);
        // The variable started as null, so it is the count of two answers that proves the failed
        // load called back.
        Assert.Null(missing);
        Assert.Equal(0, UrlResProvider.Runner.ActiveConnections);
    }

    [Fact]
    public void RefusedAddressesAreNeverRequested()
    {
        // A second loopback server stands for the outside address.
        var outside = new ContentService();
        using var outsideServer = LoopbackServer.Start(0, outside);
        outside.Put("x.png", [9]);
        var provider = new UrlResProvider(_web.Url(""), allowForeign: false);

        // Starts non-null so that the null below can only come from the callback. No frame is
        // stepped, so the refusal has to be answered inside the call.
        byte[]? answer = [0];
        ResProvider.LoadData(provider, outsideServer.UrlOf(outside, "x.png"), b => answer = b);
        Assert.Null(answer);
        Assert.Empty(outside.Requests);
    }

    [Fact]
    public void TenLoadsInOneFrameSendNineRequestsAndTheTenthWaits()
    {
        for (var i = 0; i < 10; i++)
            _web.content.Put("f" + i, [(byte)i]);
        // Held replies keep the connections open, so the counts below do not depend on how fast
        // the server is.
        _web.content.Hold();
        var provider = new UrlResProvider(_web.Url(""), allowForeign: false);
        var answers = new byte[]?[10];
        var answered = 0;
        for (var i = 0; i < 10; i++)
        {
            // The callbacks run after the loop, when i is already 10; each needs its own copy to
            // write to its own slot.
            var n = i;
            ResProvider.LoadData(provider, "f" + i, b => { answers[n] = b; answered++; });
        }

        Assert.Equal(9, UrlResProvider.Runner.ActiveConnections);
        _web.AwaitServer(c => c.HeldCount == 9, "nine held requests");
        // Gives the tenth load several frames in which it could wrongly be sent.
        for (var frame = 0; frame < 5; frame++)
            _web.Step();
        Assert.Equal(9, _web.content.Requests.Count);

        // One finished request frees one place, which the waiting load takes: the server sees ten
        // requests in all while nine stay active.
        _web.content.Release(1);
        _web.StepUntil(() => answered == 1, "the first answer");
        _web.AwaitServer(c => c.Requests.Count == 10, "the tenth request");
        Assert.Equal(9, UrlResProvider.Runner.ActiveConnections);

        _web.content.ReleaseAll();
        _web.StepUntil(() => answered == 10, "every answer");
        for (var i = 0; i < 10; i++)
            Assert.Equal(new[] { (byte)i }, answers[i]);
    }

    [Fact]
    public void DestroyingTheRunnerObjectStopsItsDownloadsAndTheNextLoadMakesANewOne()
    {
        _web.content.Put("a", [1]);
        _web.content.Hold();
        var provider = new UrlResProvider(_web.Url(""), allowForeign: false);
        var stale = false;
        ResProvider.LoadData(provider, "a", _ => stale = true);
        // Taken after the load, so this is the runner that carries the held request.
        var first = UrlResProvider.Runner;
        Assert.Equal(WebRunnerHost.ObjectName, Assert.Single(_web.host.Loop.Roots).Name);
        _web.AwaitServer(c => c.HeldCount == 1, "the held request");

        first.Owner.Destroy();
        // Read without stepping a frame: destroying the owner has to cancel its downloads at once.
        // The server notices the broken connection later, hence the wait below.
        Assert.Equal(0, first.ActiveConnections);
        _web.AwaitServer(c => c.InFlight == 0, "the cancelled request to end");

        // Lifts the hold so that the second load can be served.
        _web.content.ReleaseAll();
        byte[]? answer = null;
        ResProvider.LoadData(provider, "a", b => answer = b);
        Assert.NotSame(first, UrlResProvider.Runner);
        _web.StepUntil(() => answer != null, "the load on the new runner");
        // Checked last, after frames have been stepped, so that a late callback from the destroyed
        // runner would have been seen.
        Assert.False(stale);
    }

    [Fact]
    public void CachedProviderFetchesOnceThenReadsFromDisk()
    {
        // Found so that its Base64 name holds a "/", which must still give one file in the folder.
        var path = Enumerable.Range(0, 200).Select(i => "p" + i + "?").First(p =>
            Convert.ToBase64String(Encoding.UTF8.GetBytes(_web.Url(p))).Contains('/'));
        // The question mark only opens an empty query, so the content is stored under the path
        // without it.
        _web.content.Put(path.TrimEnd('?'), [4, 5, 6]);
        var address = _web.Url(path);
        var cacheDir = _web.Folder(CachedUrlResProvider.AdBannersFolder);
        var provider = CachedUrlResProvider.ForAdBanners(_web.folder);
        Assert.Equal(cacheDir, provider.CacheDir);

        byte[]? first = null;
        ResProvider.LoadData(provider, address, b => first = b);
        _web.StepUntil(() => first != null, "the fetch");
        Assert.Equal(new byte[] { 4, 5, 6 }, first);
        // Lists folders as well as files, so a slash left in the name would show up as a subfolder
        // that differs from the cache path.
        var file = Assert.Single(Directory.GetFileSystemEntries(cacheDir));
        Assert.Equal(provider.GetCachePath(address), file);

        // Answered inside the call, from the file, without a request.
        byte[]? second = null;
        // A new provider on the same folder has nothing in memory from the first, so the bytes
        // must come from disk.
        ResProvider.LoadData(new CachedUrlResProvider(cacheDir), address, b => second = b);
        Assert.Equal(new byte[] { 4, 5, 6 }, second);
        Assert.Single(_web.content.Requests);
    }

    [Fact]
    public void CachedProviderDoesNotCacheAFailedFetch()
    {
        var provider = new CachedUrlResProvider(_web.Folder("cache"));
        // A separate flag is needed because the expected answer is null and cannot itself mark the
        // end of the wait.
        var answered = false;
        byte[]? answer = [0];
        ResProvider.LoadData(provider, _web.Url("missing.png"), b => { answer = b; answered = true; });
        _web.StepUntil(() => answered, "the failed fetch");
        Assert.Null(answer);
        // Listing a folder that does not exist throws, so this also requires the provider to have
        // created its cache folder.
        Assert.Empty(Directory.GetFileSystemEntries(provider.CacheDir));
    }

    [Fact]
    public void VeryLongAddressesGetAShortCacheName()
    {
        // The address has 419 bytes, which Base64 would turn into 560 characters, more than the
        // 255 that common file systems allow for a name.
        var name = CachedUrlResProvider.GetCacheFileName("http://cdn.example/" + new string('a', 400));
        Assert.StartsWith("sha256-", name);
        Assert.True(name.Length < 255);
        // A short address keeps its Base64 form with the slash replaced: the last three bytes,
        // ?>?, encode to Pz4/ and are stored as Pz4-.
        Assert.Equal("aHR0cDovL2EvPz4-", CachedUrlResProvider.GetCacheFileName("http://a/?>?"));
    }
}
