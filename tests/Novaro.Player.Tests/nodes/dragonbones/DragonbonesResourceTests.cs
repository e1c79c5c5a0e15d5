/*
 * Checks how a character's files are chosen, read, cached and refused when DragonBonesResource
 * loads them. FakeProvider records each request, so most tests compare the list of files read,
 * while Load gathers the data, the number of callbacks and the logged errors. The provider and the
 * caches are static, so each test sets its provider inside Gpu.Run and resets it in a finally
 * block. Loaded data is given back through Release, which leaves cached JSON texts in place for
 * the next load. One test uses a real folder instead, to try image paths that lead out of it.
 */
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Resources;
using Novaro.Player.Tests.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>Loading a character: derived and explicit atlases, the two JSON caches and what they keep, bad files.</summary>
[Collection(SerialCollection.Name)]
public sealed class DragonbonesResourceTests
{
    /// <summary>
    /// A skeleton without armatures still loads, which is all these tests need, as no node is built
    /// from it.
    /// </summary>
    private const string Skeleton = """{ "name": "hero", "armature": [] }""";

    /// <summary>
    /// Sixteen pixels of four bytes: each fourth byte is the alpha at 255 and the others are 100,
    /// an opaque grey. The width of 4 distinguishes a picture really read from the 2 by 2 blank
    /// texture.
    /// </summary>
    private static readonly byte[] Png = Screenshot.EncodePng(new byte[4 * 4 * 4].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 100)).ToArray(), 4, 4);

    /// <summary>A provider holding a/hero_ske.json with its derived atlas, and two explicit atlases in x/.</summary>
    private static FakeProvider Files()
    {
        var p = new FakeProvider()
            .With("a/hero_ske.json", Skeleton)
            .With("a/hero_tex.json", """{ "imagePath": "hero_tex.webp" }""")
            .With("hero.json", Skeleton)
            .With("x/atlas1.json", """{ "imagePath": "x/one.png" }""")
            .With("x/atlas2.json", """{ "imagePath": "y/two.png" }""")
            .With("x/noimage.json", """{ "width": 4 }""")
            .With("list_ske.json", "[1, 2]");
        // The derived atlas names a .webp image, yet only a .png is stored here, so the atlas gets
        // its picture only if the extension is replaced.
        foreach (var png in new[] { "a/hero_tex.png", "x/one.png", "y/two.png" })
            p.files[png] = Png;
        return p;
    }

    /// <summary>Loads <paramref name="names"/> once; answers the data, how often the callback ran and the errors logged.</summary>
    private static (DragonBonesData? Data, int Answers, List<string> Errors) Load(string[] names)
    {
        using var log = new CapturingLogSink();
        DragonBonesData? data = null;
        var answers = 0;
        // The callback writes to the locals, which are read as soon as the call returns. This
        // helper therefore fits only a provider that answers at once; with later answers the data
        // would still be null here.
        DragonBonesResource.Load(names, d =>
        {
            data = d;
            answers++;
        });
        return (data, answers, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList());
    }

    /// <summary>
    /// Wraps the data in a resource of its own, so that Unload frees it without a cache being
    /// involved.
    /// </summary>
    private static void Release(DragonBonesData? data) => new DragonBonesResource { Value = data }.Unload();

    /// <summary>
    /// Columns are the names given, the files read and the number of atlases. An empty second name
    /// counts as no atlas given, so the derived one is used. In the last row the missing atlas is
    /// still requested, and the character arrives with none.
    /// </summary>
    public static TheoryData<string[], string[], int> NameCases => new()
    {
        // Derived: the atlas beside the skeleton, its image in the atlas's folder with ".png" for any extension.
        { ["a/hero_ske.json"], ["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"], 1 },
        { ["a/hero_ske.json", ""], ["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"], 1 },
        // Explicit: each "imagePath" is a whole resource path, taken as it is.
        { ["a/hero_ske.json", "x/atlas1.json", "x/atlas2.json"], ["a/hero_ske.json", "x/atlas1.json", "x/atlas2.json", "x/one.png", "y/two.png"], 2 },
        { ["hero.json", "x/atlas1.json"], ["hero.json", "x/atlas1.json", "x/one.png"], 1 },
        // An atlas without an image is skipped; the character still arrives.
        { ["hero.json", "x/noimage.json", "x/atlas1.json"], ["hero.json", "x/noimage.json", "x/atlas1.json", "x/one.png"], 1 },
        { ["a/hero_ske.json", "x/missing.json"], ["a/hero_ske.json", "x/missing.json"], 0 },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void NamesChooseTheFilesRead(string[] names, string[] reads, int atlases)
    {
        var (requests, count, textures) = Gpu.Run(() =>
        {
            var provider = Files();
            ResProvider.Provider = provider;
            try
            {
                var (data, answers, _) = Load(names);
                Assert.Equal(1, answers);
                // The widths are read before Release, while the textures still exist.
                var sizes = data!.Atlases.Select(a => a.Texture.Width).ToList();
                Release(data);
                return (provider.requests.ToList(), data.Atlases.Count, sizes);
            }
            finally
            {
                ResProvider.ResetForTests();
            }
        });
        // Both sides are sorted, so the order of reading is left open, but a file read twice would
        // still fail the comparison.
        Assert.Equal(reads.Order(StringComparer.Ordinal), requests.Order(StringComparer.Ordinal));
        Assert.Equal(atlases, count);
        Assert.All(textures, w => Assert.Equal(4, w));
    }

    /// <summary>
    /// A null error means that nothing may be logged. The name hero.json does load in the cases
    /// above when an atlas is named; alone it is refused, as it lacks the _ske.json ending from
    /// which an atlas could be derived. A JSON list parses, but is not a skeleton.
    /// </summary>
    public static TheoryData<string[], string?> RefusedCases => new()
    {
        { [""], null },
        { ["hero.json"], null },
        { ["missing_ske.json"], null },
        { ["list_ske.json"], "JSON parse exception " },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void WhatCannotBeAClearSkeletonAnswersNullOnce(string[] names, string? error)
    {
        var (data, answers, errors, cached) = Gpu.Run(() =>
        {
            ResProvider.Provider = Files();
            try
            {
                var (d, n, e) = Load(names);
                return (d, n, e, DragonbonesNode.SkeletonJsonCache.Count);
            }
            finally
            {
                ResProvider.ResetForTests();
            }
        });
        Assert.Null(data);
        Assert.Equal(1, answers);
        // A refused text must not stay in the cache, not even list_ske.json, which was found and
        // read.
        Assert.Equal(0, cached);
        if (error is null)
            Assert.Empty(errors);
        else
            Assert.StartsWith(error, Assert.Single(errors));
    }

    [Fact]
    public void TheCachesSpareTheTextsUntilTheProviderChangesAndDropTheOldestBeyondTheirSize()
    {
        var (second, afterSwitch, ninth, thirtyThird) = Gpu.Run(() =>
        {
            try
            {
                var provider = Files();
                ResProvider.Provider = provider;
                Release(Load(["a/hero_ske.json"]).Data);
                // Cleared so that only the second load is counted. It asks for the picture alone:
                // both JSON texts come from the caches, while textures are loaded anew each time.
                provider.requests.Clear();
                Release(Load(["a/hero_ske.json"]).Data);
                var again = provider.requests.ToList();

                var other = Files();
                // Setting another provider empties the caches, so all three files are read from
                // the new one.
                ResProvider.Provider = other;
                Release(Load(["a/hero_ske.json"]).Data);
                var switched = other.requests.ToList();

                // Nine skeletons: the first is read again, the last is still cached.
                for (var i = 1; i <= 9; i++)
                    other.With($"s{i}_ske.json", Skeleton);
                // The atlas is named explicitly, so no derived atlas is looked for. Reading s1
                // again after these nine shows that at most eight skeletons are kept.
                for (var i = 1; i <= 9; i++)
                    Release(Load([$"s{i}_ske.json", "x/atlas1.json"]).Data);
                other.requests.Clear();
                // The newest is asked for first, so that reading s1 again cannot have pushed it
                // out.
                Release(Load(["s9_ske.json", "x/atlas1.json"]).Data);
                Release(Load(["s1_ske.json", "x/atlas1.json"]).Data);
                var skeletons = other.requests.Where(r => r.EndsWith("_ske.json", StringComparison.Ordinal)).ToList();

                // Thirty-three atlases in one load: the first is read again, the last is not.
                for (var i = 1; i <= 33; i++)
                    other.With($"t/a{i}.json", """{ "imagePath": "x/one.png" }""");
                Release(Load(["hero.json", .. Enumerable.Range(1, 33).Select(i => $"t/a{i}.json")]).Data);
                other.requests.Clear();
                // The order is again newest first: a33 comes from the cache, and a1 is read again
                // because the cache holds at most 32 atlases.
                Release(Load(["hero.json", "t/a33.json", "t/a1.json"]).Data);
                var atlases = other.requests.Where(r => r.StartsWith("t/", StringComparison.Ordinal)).ToList();
                return (again, switched, skeletons, atlases);
            }
            finally
            {
                ResProvider.ResetForTests();
            }
        });
        Assert.Equal(["a/hero_tex.png"], second);
        Assert.Equal(["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"], afterSwitch.Order(StringComparer.Ordinal));
        Assert.Equal(["s1_ske.json"], ninth);
        Assert.Equal(["t/a1.json"], thirtyThird);
    }

    [Fact]
    public void NothingIsCachedWhileCachingIsOff()
    {
        var reads = Gpu.Run(() =>
        {
            var provider = Files();
            ResProvider.Provider = provider;
            // A static switch, so the finally block must turn it on again or later tests would run
            // without caches.
            ResourceCache.CachingEnabled = false;
            try
            {
                Release(Load(["a/hero_ske.json"]).Data);
                Release(Load(["a/hero_ske.json"]).Data);
                return provider.requests.Count(r => r.EndsWith(".json", StringComparison.Ordinal));
            }
            finally
            {
                ResourceCache.CachingEnabled = true;
                ResProvider.ResetForTests();
            }
        });
        // Two JSON files in each of two loads; the picture is left out by the .json filter.
        Assert.Equal(4, reads);
    }

    [Fact]
    public void AtlasesArriveInTheOrderTheirTexturesFinish()
    {
        var (order, answeredEarly) = Gpu.Run(() =>
        {
            var provider = Files();
            ResProvider.Provider = provider;
            try
            {
                // Cache the second atlas's text, so its picture is asked for before the first atlas's text arrives.
                Release(Load(["hero.json", "x/atlas2.json"]).Data);
                provider.mode = FakeProvider.Answering.Later;
                DragonBonesData? data = null;
                DragonBonesResource.Load(["hero.json", "x/atlas1.json", "x/atlas2.json"], d => data = d);
                var early = data is not null;
                // The first round answers the text of atlas1, which only now asks for x/one.png,
                // and the picture y/two.png, requested at once thanks to the cached text. The
                // second round answers x/one.png and completes the load. So atlas2 comes first
                // although it was named second.
                provider.AnswerPending();
                provider.AnswerPending();
                var names = data!.Atlases.Select(a => a.Texture.Name).ToList();
                Release(data);
                return (names, early);
            }
            finally
            {
                ResProvider.ResetForTests();
            }
        });
        Assert.False(answeredEarly);
        Assert.Equal(["y/two.png", "x/one.png"], order);
    }

    [Fact]
    public void AMissingOrEscapingPictureBecomesABlankTextureAndTheAtlasStays()
    {
        var root = Path.Combine(Path.GetTempPath(), "novaro-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "data", "c"));
        // This valid 4 by 4 picture lies beside the provider's folder data, not in it. If it were
        // read, the size would be 4 and not 2.
        File.WriteAllBytes(Path.Combine(root, "secret.png"), Png);
        File.WriteAllText(Path.Combine(root, "data", "c", "hero_ske.json"), Skeleton);
        // An explicit image path counts from the provider's folder, not the atlas's, so this one
        // leads to the picture in root.
        File.WriteAllText(Path.Combine(root, "data", "c", "up.json"), """{ "imagePath": "../secret.png" }""");
        // Backslashes start escapes in JSON, so a Windows path is written with forward slashes.
        File.WriteAllText(Path.Combine(root, "data", "c", "rooted.json"), $$"""{ "imagePath": "{{Path.Combine(root, "secret.png").Replace("\\", "/", StringComparison.Ordinal)}}" }""");
        File.WriteAllText(Path.Combine(root, "data", "c", "gone.json"), """{ "imagePath": "c/gone.png" }""");
        try
        {
            var sizes = Gpu.Run(() =>
            {
                ResProvider.Provider = new FolderResProvider(Path.Combine(root, "data"));
                try
                {
                    var data = Load(["c/hero_ske.json", "c/up.json", "c/rooted.json", "c/gone.json"]).Data!;
                    var list = data.Atlases.Select(a => (a.Texture.Width, a.Texture.Height)).ToList();
                    Release(data);
                    return list;
                }
                finally
                {
                    ResProvider.ResetForTests();
                }
            });
            // Three sizes of 2 by 2 show that none of the atlases was skipped and that each got a
            // blank texture.
            Assert.Equal([(2, 2), (2, 2), (2, 2)], sizes);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ATextOverSixteenMebibytesIsRefusedWithOneErrorNamingIt()
    {
        var (data, errors) = Gpu.Run(() =>
        {
            var provider = Files();
            // One byte past the limit, filled with spaces, which JSON treats as blank.
            provider.files["big_ske.json"] = new byte[DragonBonesResource.MaxTextLength + 1].Select(_ => (byte)' ').ToArray();
            ResProvider.Provider = provider;
            try
            {
                var (d, _, e) = Load(["big_ske.json"]);
                return (d, e);
            }
            finally
            {
                ResProvider.ResetForTests();
            }
        });
        Assert.Null(data);
        // Single also fails on a second message, so the refusal must not be followed by a parse
        // error for the same file.
        Assert.Contains("big_ske.json", Assert.Single(errors), StringComparison.Ordinal);
    }
}
