/*
 * Tests the static methods of ResProvider in two groups. The first passes the provider as an
 * argument and covers text decoding, lent buffers, late answers, listing and the defaults a
 * minimal subclass inherits. The second goes through ResProvider.Provider, which is static, so
 * that class resets it before and after each test and joins the serial collection. FakeProvider
 * records requests and returned buffers, and can hold its answers until the test releases them.
 */
using System.Text;
using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

public class ResProviderTests
{
    /// <summary>
    /// Each row gives the bytes, the size to decode and the expected text. A size past the end of
    /// the array is cut to its length, and zero or less gives an empty string. In the second row
    /// the three-byte mark and the two zero bytes both go, leaving "A" out of six bytes.
    /// </summary>
    public static TheoryData<byte[]?, int, string?> Texts => new()
    {
        { null, 4, null },
        { [0xEF, 0xBB, 0xBF, 0x41, 0x00, 0x00], 6, "A" },
        { "hello"u8.ToArray(), 3, "hel" },
        { "hello"u8.ToArray(), 100, "hello" },
        { "h\u00e9"u8.ToArray(), -1, "" },
        { [0, 0, 0, 0], 4, "" },
        { [0x41], 0, "" },
        { [0xFE, 0xFF], 2, "" },
        { [0xFE, 0xFF, 0x00, 0x41], 4, "A" },
        // UTF-16 decodes whole: the zero high byte of the last code unit is not padding.
        { [0xFF, 0xFE, 0x41, 0x00], 4, "A" },
        { [0xFF, 0xFE, 0x41, 0x00, 0x00, 0x00, 0x00], 7, "A" },
        { [0xFE, 0xFF, 0x00, 0x41, 0x00, 0x00], 6, "A" },
        { [0xFF, 0xFE, 0x3D, 0xD8, 0x00, 0xDE], 6, "\U0001F600" },
        { "caf\u00e9 \u65e5\u672c"u8.ToArray(), 100, "caf\u00e9 \u65e5\u672c" },
        // A first byte of a mark without the rest of it is plain UTF-8.
        { [0xFE, 0x41], 2, "\uFFFDA" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void DecodeTextDetectsEncodingAndCutsPadding(byte[]? bytes, int size, string? expected) =>
        Assert.Equal(expected, ResProvider.DecodeText(bytes, size));

    [Fact]
    public void LoadDataWithoutSourceOrPathAnswersNullAtOnce()
    {
        var fake = new FakeProvider().With("a", "x");
        // Each pair lacks a usable source or a usable path. The callback must still run once,
        // before LoadData returns, with null, size 0 and nothing to dispose.
        foreach (var (source, path) in new (ResProvider?, string?)[] { (null, "a"), (fake, ""), (fake, null) })
        {
            int answers = 0;
            ResProvider.LoadData(source, path, (bytes, size, dispose) =>
            {
                answers++;
                Assert.Null(bytes);
                Assert.Equal(0, size);
                Assert.Null(dispose);
            });
            Assert.Equal(1, answers);
        }
        // The two rows with a bad path do have a provider, so an empty list shows that the path is
        // checked before the provider is asked.
        Assert.Empty(fake.requests);
    }

    [Fact]
    public void LoadDataCopiesOutOfLentBufferAndHandsItBack()
    {
        var payload = Enumerable.Range(0, 100).Select(i => (byte)(i + 1)).ToArray();
        // The buffer is 1 MiB for a resource of 100 bytes, so the result equals the payload only
        // if it is cut to the reported size.
        var fake = new FakeProvider { lentBufferSize = 1 << 20 };
        fake.files["big"] = payload;

        byte[]? got = null;
        ResProvider.LoadData(fake, "big", bytes => got = bytes);

        Assert.Equal(payload, got);
        Assert.Equal(1, fake.buffersReturned);

        // A lent buffer of exactly the resource's size still goes back, so the caller gets a copy.
        fake.lentBufferSize = payload.Length;
        ResProvider.LoadData(fake, "big", bytes => got = bytes);
        Assert.Equal(payload, got);
        Assert.NotSame(fake.lastLent, got);
        Assert.Equal(2, fake.buffersReturned);

        // Starting from a non-null text proves that the callback ran and delivered the null.
        string? text = "unset";
        ResProvider.LoadText(fake, "missing", t => text = t);
        Assert.Null(text);
    }

    [Fact]
    public void LoadTextDecodesOnlyTheSizedPartOfALentBuffer()
    {
        // The lent buffer is larger than the text, so decoding must stop at the reported size. The
        // leading byte order mark must not show up in the result either.
        var fake = new FakeProvider { lentBufferSize = 64 }.With("t.txt", "\uFEFFline");
        string? text = null;
        ResProvider.LoadText(fake, "t.txt", t => text = t);
        Assert.Equal("line", text);
        Assert.Equal(1, fake.buffersReturned);
    }

    [Fact]
    public void LoadDataAnsweredLaterReachesTheCallbackOnce()
    {
        var fake = new FakeProvider { mode = FakeProvider.Answering.Later }.With("a", "x");
        var answers = new List<byte[]?>();
        ResProvider.LoadData(fake, "a", answers.Add);
        // Nothing may arrive before the provider answers; the Single check further down then fails
        // on a second answer as well as on none.
        Assert.Empty(answers);
        fake.AnswerPending();
        Assert.Equal("x", Encoding.UTF8.GetString(Assert.Single(answers)!));
    }

    [Fact]
    public void ListCombineJoinsNamesToTheSubPath()
    {
        // The first name is rooted on purpose. Path.Join keeps "sub" in front of it, whereas
        // Path.Combine would drop "sub" and return "/a/b.png".
        var fake = new FakeProvider { listing = ["/a/b.png", "c.png"] };
        string[]? names = null;
        Assert.True(ResProvider.List(fake, "sub", n => names = n, combine: true));
        Assert.Equal(new[] { Path.Join("sub", "/a/b.png"), Path.Join("sub", "c.png") }, names);
        Assert.DoesNotContain(names!, n => Path.IsPathRooted(n));

        Assert.True(ResProvider.List(fake, "sub", n => names = n, combine: false));
        Assert.Equal(new[] { "/a/b.png", "c.png" }, names);
    }

    [Fact]
    public void ListNullListingOrNoSourceAnswersNullOnce()
    {
        // The callback gets null in both cases; only the return value tells a provider without a
        // listing (true) from no provider at all (false).
        var calls = new List<string[]?>();
        Assert.True(ResProvider.List(new FakeProvider(), "sub", calls.Add, combine: true));
        Assert.False(ResProvider.List(null, "sub", calls.Add, combine: true));
        Assert.Equal([null, null], calls);
    }

    /// <summary>
    /// Overrides the whole-array load and nothing else, so the other answers seen in the test below
    /// come from the base class.
    /// </summary>
    private sealed class BareProvider : ResProvider
    {
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
            onLoaded(path == "here" ? [1, 2, 3] : null);
    }

    [Fact]
    public void DefaultsAnswerFromTheWholeArrayAndListAndLocateNothing()
    {
        var bare = new BareProvider();
        int size = -1;
        // The override reports no size, so it is taken from the array: 3 for three bytes, and 0
        // for the null given for "gone". Nothing was lent, so there is nothing to dispose.
        ResProvider.LoadData(bare, "here", (_, s, dispose) => { size = s; Assert.Null(dispose); });
        Assert.Equal(3, size);
        ResProvider.LoadData(bare, "gone", (b, s, _) => { Assert.Null(b); size = s; });
        Assert.Equal(0, size);

        string[]? names = ["unset"];
        Assert.False(ResProvider.List(bare, "", n => names = n, combine: false));
        Assert.Null(names);
        Assert.False(ResProvider.TryGetLocalPath(bare, "here", out var location));
        Assert.Null(location);
    }
}

[Collection(SerialCollection.Name)]
public sealed class CurrentProviderTests : IDisposable
{
    public CurrentProviderTests() => ResProvider.ResetForTests();

    public void Dispose() => ResProvider.ResetForTests();

    [Fact]
    public void WithoutCurrentProviderEveryStaticLoadAnswersNull()
    {
        var answers = new List<object?>();
        ResProvider.LoadData("a", answers.Add);
        ResProvider.LoadText("a", answers.Add);
        ResProvider.LoadData("a", (b, s, d) => answers.Add(b));
        Assert.False(ResProvider.List("", answers.Add, combine: false));
        Assert.False(ResProvider.TryGetLocalPath("a", out var location));
        Assert.Null(location);
        // The three loads and the listing add one null each, which makes four. TryGetLocalPath has
        // no callback and answers through its return value.
        Assert.Equal([null, null, null, null], answers);
    }

    [Fact]
    public void CurrentProviderServesStaticLoadsAndLoadsInFlightFinishOnTheirOwn()
    {
        // The first provider holds its answer back while the second answers at once. Swapping
        // providers in between shows that a load stays with the provider it started on.
        var first = new FakeProvider { mode = FakeProvider.Answering.Later }.With("a", "one");
        var second = new FakeProvider().With("a", "two");
        ResProvider.Provider = first;

        string? inFlight = null;
        ResProvider.LoadText("a", t => inFlight = t);
        ResProvider.Provider = second;
        string? after = null;
        ResProvider.LoadText("a", t => after = t);
        first.AnswerPending();

        Assert.Equal("one", inFlight);
        Assert.Equal("two", after);
        Assert.True(ResProvider.TryGetLocalPath("a", out var location));
        Assert.Equal("/fake/a", location);
        // The provider is the one that just located "a", so this refusal comes from the empty
        // path.
        Assert.False(ResProvider.TryGetLocalPath("", out location));
    }
}
