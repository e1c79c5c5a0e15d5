/*
 * Drives ResourceCache with small resource classes that load through a FakeProvider, so a test
 * decides when each answer arrives and sees which keys were requested or unloaded. A cache is
 * filled with entries, may take over loaded ones from the cache before it, is loaded, hands out
 * values and is unloaded at the end. Values come out only once the whole load has completed. The
 * current provider and CachingEnabled are static, so Dispose restores both and the tests belong to
 * the serial collection.
 */
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

/// <summary>Loads its text through the current provider and tells that provider when it is unloaded.</summary>
internal class TextResource : CachedResource<string>
{
    /// <summary>
    /// The provider that was current when Load ran. Unload reports to this one even if another has
    /// become current since.
    /// </summary>
    private FakeProvider? _source;
    private string? _key;

    public override void Load(string[] names, Action onComplete)
    {
        _source = ResProvider.Provider as FakeProvider;
        _key = ResourceCache.MakeKey(names);
        // The value is set before completion is signalled, because the cache may finish and hand
        // it out within that call. A null text completes too, so a missing file does not hold up
        // the load.
        ResProvider.LoadText(names[0], text =>
        {
            Value = text;
            onComplete();
        });
    }

    public override void Unload()
    {
        // Without a Load there is no key and nothing is reported. The key is not cleared, so a
        // second Unload would be recorded again and break the exact lists the tests compare.
        if (_key != null)
            _source?.unloaded.Add(_key);
        Value = null;
    }
}

/// <summary>
/// Adds no behaviour; being a separate type is enough to give it its own limit and its own list of
/// kept keys.
/// </summary>
internal sealed class OtherTextResource : TextResource;

[Collection(SerialCollection.Name)]
public sealed class ResourceCacheTests : IDisposable
{
    private readonly FakeProvider _fake = new FakeProvider().With("a", "A").With("b", "B").With("c", "C").With("d", "D");

    public ResourceCacheTests()
    {
        Log.WriteToConsole = false;
        ResProvider.Provider = _fake;
    }

    public void Dispose()
    {
        ResProvider.ResetForTests();
        // The limits test switches caching off, and later tests need it on for SetLimit to create
        // a list.
        ResourceCache.CachingEnabled = true;
    }

    /// <summary>
    /// Works only while the fake answers inside the call; in the Later or Never mode the check on
    /// done would fail.
    /// </summary>
    private ResourceCache LoadedCache(params string[] names)
    {
        var cache = new ResourceCache();
        foreach (var name in names)
            cache.Add<TextResource>(name);
        bool done = false;
        cache.Load(() => done = true);
        Assert.True(done);
        return cache;
    }

    [Fact]
    public void AddKeysByNamesJoinedWithAtFirstDeclarationWins()
    {
        var cache = new ResourceCache();
        cache.Add<TextResource>(["a", "b"]);
        var first = cache.EntryOf("a@b")!.Resource;
        cache.Add<TextResource>("a", "b");
        // The key "a@b" is already taken, so this declaration is ignored although its class
        // differs. Null and empty name lists add nothing, which leaves the two entries "a@b" and
        // "c".
        cache.Add<OtherTextResource>("a", "b");
        cache.Add<TextResource>("c");
        cache.Add<TextResource>((string[]?)null);
        cache.Add<TextResource>([]);

        Assert.Equal(2, cache.Count);
        Assert.Same(first, cache.EntryOf("a@b")!.Resource);
        Assert.NotNull(cache.EntryOf("c"));
        Assert.Equal(["a", "b"], ResourceCache.PrependName("a", ["b"]));
        Assert.Equal(["a"], ResourceCache.PrependName("a", []));
        Assert.Null(ResourceCache.MakeKey(null));
    }

    [Fact]
    public void LoadEmptyOrAllLoadedCompletesInsideTheCall()
    {
        var empty = new ResourceCache();
        int completions = 0;
        empty.Load(() => completions++);
        Assert.Equal(1, completions);
        Assert.False(empty.IsLoading);

        var cache = LoadedCache("a", "b");
        // Clearing the requests of the first load lets the empty list below prove that the second
        // one asked for nothing.
        _fake.requests.Clear();
        cache.Load(() => completions++);
        Assert.Equal(2, completions);
        Assert.Empty(_fake.requests);
        Assert.Equal("A", cache.Get<string>("a"));
    }

    [Fact]
    public void LoadAnsweredLaterHandsOutNothingUntilEveryResourceAnswered()
    {
        _fake.mode = FakeProvider.Answering.Later;
        var cache = new ResourceCache();
        cache.Add<TextResource>("a");
        cache.Add<TextResource>("missing");
        int completions = 0;
        cache.Load(() => completions++);

        Assert.Equal(0, completions);
        Assert.True(cache.IsLoading);
        // An entry added while a load is running is not taken in, so the set of answers being
        // waited for stays fixed.
        cache.Add<TextResource>("late");
        Assert.Null(cache.EntryOf("late"));

        _fake.AnswerPending();
        Assert.Equal(1, completions);
        Assert.False(cache.IsLoading);
        Assert.Equal("A", cache.Get<string>("a"));
        Assert.Null(cache.Get<string>("missing"));
    }

    [Fact]
    public void LoadNeverAnsweredStaysLoadingAndHandsOutNothing()
    {
        _fake.mode = FakeProvider.Answering.Never;
        var cache = new ResourceCache();
        cache.Add<TextResource>("a");
        bool done = false;
        cache.Load(() => done = true);
        Assert.False(done);
        Assert.Null(cache.Get<string>("a"));
    }

    [Fact]
    public void GetBetweenLoadAndCompletionGivesNullEvenForAnsweredEntries()
    {
        _fake.mode = FakeProvider.Answering.Later;
        var cache = new ResourceCache();
        cache.Add<TextResource>("a");
        cache.Add<TextResource>("b");
        cache.Load(() => { });

        // One of two answers has arrived, so the resource for "a" already holds its text. Get
        // still returns null because the cache as a whole is loading.
        _fake.AnswerNext();
        Assert.True(cache.IsLoading);
        Assert.Null(cache.Get<string>("a"));
        _fake.AnswerPending();
        Assert.Equal("A", cache.Get<string>("a"));
    }

    private sealed class TwiceResource : CachedResource<string>
    {
        public override void Load(string[] names, Action onComplete)
        {
            // The second call must not be counted as the answer of some other resource.
            onComplete();
            onComplete();
        }

        public override void Unload() { }
    }

    private sealed class ThrowingResource : CachedResource<string>
    {
        /// <summary>
        /// Throws before completion could be signalled, so the cache has to log the failure and
        /// count the resource as finished by itself.
        /// </summary>
        public override void Load(string[] names, Action onComplete) => throw new IOException("disk gone");

        public override void Unload() { }
    }

    [Fact]
    public void LoadMisbehavingResourcesCompleteExactlyOnce()
    {
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        _fake.mode = FakeProvider.Answering.Later;
        var cache = new ResourceCache();
        cache.Add<TwiceResource>("twice");
        cache.Add<ThrowingResource>("throws");
        cache.Add<TextResource>("a");
        int completions = 0;
        cache.Load(() => completions++);

        // Counting both calls from "twice" plus the failure would reach three for three entries
        // and complete too early. Zero here shows that "a" is still being waited for.
        Assert.Equal(0, completions);
        _fake.AnswerPending();
        Assert.Equal(1, completions);
        Assert.True(log.Contains("disk gone"));
    }

    [Fact]
    public void LoadCompletionCallbackFailureIsNotSwallowed()
    {
        var cache = new ResourceCache();
        cache.Add<TextResource>("a");
        // An exception from the caller's own callback passes out of Load, unlike one thrown by a
        // resource, which is logged.
        Assert.Throws<InvalidOperationException>(() => cache.Load(() => throw new InvalidOperationException()));
    }

    [Fact]
    public void GetWithTheWrongValueTypeIsACallerError()
    {
        var cache = LoadedCache("a");
        // Asking for the wrong type throws, while an unknown key and empty or null names just give
        // null.
        Assert.Throws<InvalidOperationException>(() => cache.Get<int[]>("a"));
        Assert.Null(cache.Get<string>("nope"));
        Assert.Null(cache.Get<string>([]));
        Assert.Null(cache.Get<string>((string[]?)null));
    }

    [Fact]
    public void LimitsKeepTheMostRecentlyUsedPerClass()
    {
        var cache = new ResourceCache();
        foreach (var n in new[] { "a", "b", "c" })
            cache.Add<TextResource>(n);
        cache.Add<OtherTextResource>("d");
        cache.SetLimit<TextResource>(2);
        cache.SetLimit<OtherTextResource>(0);
        cache.Load(() => { });

        // After a, b and c the limit of 2 leaves c, b and drops a. Getting d touches only the list
        // of its own class, and the last c is already in front. The limit of 0 given to the other
        // class drops nothing.
        foreach (var n in new[] { "a", "b", "c", "d", "c" })
            cache.Get<string>(n);

        Assert.Equal(["c", "b"], cache.KeysOf<TextResource>());
        // Falling out of the list only clears Kept; the entry itself stays in the cache.
        Assert.False(cache.EntryOf("a")!.Kept);
        Assert.True(cache.EntryOf("b")!.Kept);
        Assert.Equal(["d"], cache.KeysOf<OtherTextResource>());
        Assert.True(cache.EntryOf("d")!.Kept);

        ResourceCache.CachingEnabled = false;
        var off = new ResourceCache();
        off.SetLimit<TextResource>(2);
        Assert.Null(off.KeysOf<TextResource>());
    }

    /// <summary>Two consecutive states on the same provider, the way the engine runs them.</summary>
    [Fact]
    public void TakeOverCarriesSharedAndRecentlyUsedAndLeavesTheRestToUnload()
    {
        var previous = new ResourceCache();
        previous.SetLimit<TextResource>(1);
        foreach (var n in new[] { "a", "b", "c" })
            previous.Add<TextResource>(n);
        previous.Load(() => { });
        previous.Get<string>("a");
        previous.Get<string>("c"); // c is now the one kept; a dropped out of the limit

        var next = new ResourceCache();
        next.SetLimit<TextResource>(1);
        next.Add<TextResource>("b");
        next.Add<TextResource>("d");
        // This has to come before Load. It moves b, which both caches declare, and c, which the
        // old one kept, so d is the only key left to request.
        next.TakeOver(previous, keepKept: true);
        _fake.requests.Clear();
        _fake.mode = FakeProvider.Answering.Later;
        bool done = false;
        next.Load(() => done = true);
        _fake.AnswerPending();
        // The old cache is unloaded after the handover, when a is all it still owns. Unloading it
        // earlier would release b and c as well.
        previous.Unload();

        Assert.True(done);
        Assert.Equal(["d"], _fake.requests);
        Assert.Equal(["a"], _fake.unloaded);
        Assert.Equal(["B", "C", "D"], new[] { "b", "c", "d" }.Select(n => next.Get<string>(n)));
        Assert.Equal(0, previous.Count);
    }

    [Fact]
    public void TakeOverWithoutKeptMovesOnlySharedKeysAndLeavesTheLists()
    {
        var previous = LoadedCache("a", "b");
        previous.SetLimit<TextResource>(4);
        previous.Get<string>("a");

        var next = new ResourceCache();
        next.Add<TextResource>("b");
        next.TakeOver(previous, keepKept: false);

        // The entry arrives already loaded, although Load was never called on the new cache.
        Assert.True(next.EntryOf("b")!.Loaded);
        Assert.Null(next.EntryOf("a"));
        Assert.Equal(["a"], previous.KeysOf<TextResource>());
        Assert.Null(next.KeysOf<TextResource>());
        // A null previous cache is accepted and changes nothing.
        next.TakeOver(null, keepKept: true);
        Assert.Equal(1, next.Count);
    }

    [Fact]
    public void TakeOverKeepsALimitFirstDeclaredByTheNewState()
    {
        var previous = new ResourceCache();
        previous.SetLimit<TextResource>(2);
        var next = new ResourceCache();
        next.SetLimit<TextResource>(5);
        next.SetLimit<OtherTextResource>(1);
        next.Add<OtherTextResource>("x");
        next.Add<OtherTextResource>("y");
        next.TakeOver(previous, keepKept: true);
        next.Load(() => { });

        // The fake has no text for x or y, yet getting them still counts as use. The new cache's
        // limit of 1 survives the takeover, so y pushes x out.
        next.Get<string>("x");
        next.Get<string>("y");
        Assert.Equal(["y"], next.KeysOf<OtherTextResource>());
        Assert.NotNull(next.KeysOf<TextResource>());
    }

    [Fact]
    public void UnloadReleasesEverythingAndForgetsTheLists()
    {
        var cache = LoadedCache("a", "b");
        cache.SetLimit<TextResource>(1);
        cache.Get<string>("a");
        cache.Unload();

        // Kept or not, both entries are released, in the order they were added.
        Assert.Equal(["a", "b"], _fake.unloaded);
        Assert.Null(cache.Get<string>("a"));
        Assert.Null(cache.KeysOf<TextResource>());
        Assert.Equal(0, cache.Count);
    }
}
