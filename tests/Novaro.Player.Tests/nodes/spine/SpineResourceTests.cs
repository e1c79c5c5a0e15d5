/*
 * Tests how skeleton and atlas files become data, and what happens when they are broken. Each test
 * gets a private copy of the keeper's files, may damage it with Write, and then calls Load, which
 * runs the loader, collects page sizes and errors, and checks that unloading destroys what was
 * made. The tests of page paths, region layouts and missing regions call the parsers directly on
 * text.
 */
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>Loading skeletons and atlases: page lines, failing and unsafe pages, both atlas layouts and refused input.</summary>
[Collection(SerialCollection.Name)]
public sealed class SpineResourceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so a fresh name gives each case
    /// its own folder. The story data lies one level down, in "data", which leaves room for a file
    /// outside it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "novaro-spine-" + Guid.NewGuid().ToString("N"));

    public SpineResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data", "spine"));
        foreach (var f in new[] { "keeper.json", "keeper.atlas", "keeper.png", "keeper2.png" })
            File.Copy(Path.Combine(SpineFixture.Folder, "spine", f), Path.Combine(_root, "data", "spine", f));
    }

    public void Dispose()
    {
        // The provider still points into the temporary folder, so it is reset before the folder is
        // deleted.
        Gpu.Run(ResProvider.ResetForTests);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Replaces the whole file, so it must run before Load to have an effect.
    /// </summary>
    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_root, "data", "spine", name), text);

    /// <summary>Loads (keeper.json, keeper.atlas) from the temporary story folder; answers the data, its page sizes and the errors logged.</summary>
    private (SkeletonData? Data, List<(int W, int H)> Pages, List<string> Errors) Load() => Gpu.Run(() =>
    {
        ResProvider.Provider = new FolderResProvider(Path.Combine(_root, "data"));
        using var log = new CapturingLogSink();
        SkeletonData? data = null;
        var answers = 0;
        SpineSkeletonResource.Load([SpineFixture.SkeletonPath, SpineFixture.AtlasPath], d =>
        {
            data = d;
            answers++;
        });
        // The callback must have run exactly once by the time the loader returns, for failed input
        // as well as good.
        Assert.Equal(1, answers);
        // Sizes, textures and materials are collected before Unload, which destroys them and
        // empties Value.
        var pages = data?.Atlases.SelectMany(a => a.Pages).Select(p => (p.Texture!.Width, p.Texture.Height)).ToList() ?? [];
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        var textures = data?.Atlases.SelectMany(a => a.Pages).Select(p => p.Texture!).ToList() ?? [];
        var materials = data?.Atlases.SelectMany(a => a.Materials).ToList() ?? [];
        var resource = new SpineSkeletonResource { Value = data };
        // Runs with a null Value too when loading failed, so Unload has to accept that; the checks
        // on the empty lists then pass.
        resource.Unload();
        Assert.Null(resource.Value);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        Assert.All(materials, m => Assert.True(m.IsDestroyed));
        return (data, pages, errors);
    });

    [Fact]
    public void PageLinesEndInPngBeforeTrimmingAndLieInTheAtlasFolder()
    {
        // The first line shows that a carriage return is tolerated, the second that leading blanks
        // are trimmed. The third ends in a blank, not in ".png", so it is no page.
        var pages = SpineSkeletonResource.PagePaths("chars/hero.atlas", "first.png\r\n  second.png\nthird.png \nregion\n  bounds: 0, 0, 1, 1\n");
        Assert.Equal(["chars/first.png", "chars/second.png"], pages);
        // An atlas path without a folder gives page paths without a prefix.
        Assert.Equal(["a.png"], SpineSkeletonResource.PagePaths("top.atlas", "a.png"));
    }

    [Fact]
    public void TheFixtureLoadsWithBothPages()
    {
        var (data, pages, errors) = Load();
        Assert.NotNull(data);
        Assert.Equal([(128, 128), (128, 256)], pages);
        Assert.Empty(errors);
    }

    [Fact]
    public void PagesThatFailOrLeaveTheFolderBecomeBlankPages()
    {
        File.Delete(Path.Combine(_root, "data", "spine", "keeper.png"));
        // A picture outside the story folder that a ".." page line would reach.
        File.Copy(Path.Combine(SpineFixture.Folder, "spine", "keeper2.png"), Path.Combine(_root, "secret.png"));
        // From data/spine the two steps up lead to the copied picture, which really exists. A
        // blank page therefore shows that the path was refused, not that the file was missing.
        Write("keeper.atlas", SpineFixture.AtlasText.Replace("keeper2.png", "../../secret.png", StringComparison.Ordinal));
        var (data, pages, _) = Load();
        Assert.NotNull(data);
        // A blank page is 2 × 2, so the size alone tells it from the keeper's real pages.
        Assert.Equal([(2, 2), (2, 2)], pages);
    }

    [Fact]
    public void APageLineWithATrailingBlankIsNotLoadedAndDrawsBlank()
    {
        // With the blank the line no longer ends in ".png", so the picture is not loaded although
        // it exists. The atlas still has the page, which gets a blank texture.
        Write("keeper.atlas", SpineFixture.AtlasText.Replace("keeper2.png\n", "keeper2.png \n", StringComparison.Ordinal));
        var (data, pages, _) = Load();
        Assert.NotNull(data);
        Assert.Equal([(128, 128), (2, 2)], pages);
    }

    public static TheoryData<string, string, string> BadInput()
    {
        var json = SpineFixture.SkeletonText;
        // With b0 and b1 to b4096 this makes 4097 bones, all validly parented, so their number is
        // the one thing to refuse.
        var manyBones = "{\"bones\":[{\"name\":\"b0\"}" + string.Concat(Enumerable.Range(1, 4096).Select(i => $",{{\"name\":\"b{i}\",\"parent\":\"b0\"}}")) + "]}";
        // The mesh has 65536 pairs of uvs, and the error must name that list although the vertices
        // are empty as well.
        var bigMesh = "{\"bones\":[{\"name\":\"root\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"root\"}],\"skins\":[{\"name\":\"default\",\"attachments\":{\"s\":{\"m\":{\"type\":\"mesh\",\"uvs\":["
            + string.Join(",", Enumerable.Repeat("0", 65536 * 2)) + "],\"triangles\":[0,1,2],\"vertices\":[]}}}}]}";
        // Each row holds the skeleton text, the file and the place the error must name. In order:
        // cut-off text, an unknown parent, a parent listed after its child, a number too large to
        // be finite, a refused version, too many bones and too large a mesh. The replacements need
        // the fixture's exact spacing; if one matches nothing, the skeleton reads and its case
        // fails.
        return new()
        {
            { json[..200], "keeper.json", "line" },
            { json.Replace("\"parent\": \"torso\", \"x\": 110", "\"parent\": \"nobody\", \"x\": 110", StringComparison.Ordinal), "keeper.json", "bones[3].parent" },
            { json.Replace("{ \"name\": \"hip\", \"parent\": \"root\"", "{ \"name\": \"hip\", \"parent\": \"torso\"", StringComparison.Ordinal), "keeper.json", "bones[1].parent" },
            { json.Replace("\"y\": 120", "\"y\": 1e999", StringComparison.Ordinal), "keeper.json", "bones[1].y" },
            { json.Replace("4.1.24", "3.8.99", StringComparison.Ordinal), "keeper.json", "skeleton.spine" },
            { manyBones, "keeper.json", "bones" },
            { bigMesh, "keeper.json", "uvs" },
        };
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void ASkeletonThatDoesNotReadAnswersNullWithOneErrorNamingTheFileAndPlace(string skeleton, string file, string place)
    {
        Write("keeper.json", skeleton);
        var (data, _, errors) = Load();
        Assert.Null(data);
        var error = Assert.Single(errors);
        Assert.Contains(file, error);
        Assert.Contains(place, error);
    }

    [Fact]
    public void AnAtlasThatDoesNotReadAnswersNullNamingTheFileAndLine()
    {
        Write("keeper.atlas", SpineFixture.AtlasText.Replace("bounds: 64, 0, 20, 60", "bounds: 64, zero, 20, 60", StringComparison.Ordinal));
        var (data, _, errors) = Load();
        Assert.Null(data);
        // The line number counts from the top of the fixture atlas, so adding or removing lines
        // above that region changes it.
        Assert.Contains("keeper.atlas: line 8", Assert.Single(errors));
    }

    [Fact]
    public void BothRegionLayoutsReadAndRectanglesAreClampedToThePage()
    {
        // Both texts describe the same two regions. This one splits position and size over two
        // lines, the next one joins them in "bounds", and the two swap "true" and "90" so that
        // each spelling of the turn is read in each layout.
        const string older = "\npage.png\nsize: 64,32\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\nhand\n  rotate: true\n  xy: 10, 4\n  size: 8, 20\n  orig: 12, 24\n  offset: 2, 1\n  index: -1\nfoot\n  rotate: 90\n  xy: 60, 30\n  size: 8, 8\n";
        const string newer = "page.png\n\tsize: 64, 32\nhand\n\tbounds: 10, 4, 8, 20\n\toffsets: 2, 1, 12, 24\n\trotate: 90\nfoot\n\tbounds: 60, 30, 8, 8\n\trotate: true\n";
        foreach (var text in new[] { older, newer })
        {
            var atlas = Atlas.Parse(text, "page.atlas", [], null);
            var hand = atlas.FindRegion("hand")!;
            Assert.Equal((10, 4, 8, 20, 90), (hand.X, hand.Y, hand.PackedWidth, hand.PackedHeight, hand.Degrees));
            Assert.Equal((2f, 1f, 12f, 24f), (hand.OffsetX, hand.OffsetY, hand.OriginalWidth, hand.OriginalHeight));
            // Turned, the hand covers 20 × 8 pixels of the page from (10, 4).
            Assert.Equal(10f / 64, hand.U, 1e-6f);
            // The turned hand takes its packed height across the page: (10 + 20) / 64. Down the
            // page it takes its width, 4 + 8 = 12, and V is counted from the bottom, hence 1 - 12
            // / 32.
            Assert.Equal(30f / 64, hand.U2, 1e-6f);
            Assert.Equal(1f - 4f / 32, hand.V, 1e-6f);
            Assert.Equal(1f - 12f / 32, hand.V2, 1e-6f);
            // Packed turned a quarter counter-clockwise: the picture's lower left lies at the footprint's lower right, its upper left at the lower left.
            var corners = new float[8];
            hand.CornerUvs(corners);
            // The corners are stored as u, v pairs: the first is the picture's lower left, the
            // last its upper left.
            Assert.Equal((hand.U2, hand.V2), (corners[0], corners[1]));
            Assert.Equal((hand.U, hand.V2), (corners[6], corners[7]));
            var foot = atlas.FindRegion("foot")!;
            // From (60, 30) the 64 × 32 page has 4 pixels left across and 2 down. The foot is
            // turned, so its width runs down the page and is cut to 2, and its height is cut to 4.
            Assert.Equal((60, 30, 2, 4), (foot.X, foot.Y, foot.PackedWidth, foot.PackedHeight));
        }
    }

    [Fact]
    public void AnAttachmentWhoseRegionTheAtlasLacksDrawsNothing()
    {
        var atlas = Atlas.Parse(SpineFixture.AtlasText.Replace("leg\n", "boot\n", StringComparison.Ordinal), SpineFixture.AtlasPath, [], null);
        var data = SkeletonJson.Read(SpineFixture.SkeletonText, SpineFixture.SkeletonPath, [atlas]);
        var skeleton = new Skeleton(data);
        // The attachment itself is kept and only its region is null, so reading succeeds and the
        // mesh builder has to skip it.
        Assert.Null(skeleton.FindSlot("leg-l")!.Attachment!.Region);
        var builder = new Novaro.Player.Nodes.Skeletal.SkeletonMeshBuilder();
        // Passed by reference, so BuildMesh can replace this empty scratch array with one that is
        // large enough.
        var world = Array.Empty<float>();
        SkeletonAnimation.BuildMesh(skeleton, builder, ref world);
        // Without a named skin: two forearms and the head; the legs are left out.
        Assert.Equal(3 * 4, builder.VertexCount);
    }
}
