/*
 * Checks how ResourceManifest.Parse turns XML text into episodes, chapters, files and metrics, and
 * how BuildFileTable flattens that tree into one list of paths and hashes. Most tests read the
 * shared Sample, which mixes known elements with unknown, empty and repeated ones. Text that
 * cannot be read must give null rather than an exception, and the capturing log shows whether an
 * error line was written.
 */
using Novaro.Player.Server.Manifest;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class ResourceManifestTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The element names are one step off from the model: a manifest element becomes an episode, an
    /// episode element a chapter and a chapter element a file. The raw string drops the indentation
    /// of its closing quotes, so the XML declaration stands at the very start, as XML demands.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="utf-8"?>
        <m data="drama.bin" extra="x">
          <episodes>
            <manifest>
              <assets>
                <chapter hash="aa" path="shared.png" />
                <chapter hash="b0" path="ep1/ch1.json" />
                <chapter hash="e0" path="" />
                <chapter hash="e1" />
                <unknown hash="zz" path="ignored.png"><chapter hash="zz" path="nested.png" /></unknown>
              </assets>
              <chapters>
                <episode path="ep1/ch1.json" canvas="ep1/ch1_scene.json" note="x">
                  <assets>
                    <chapter hash="c1" path="ep1/ch1_scene.json" />
                    <chapter hash="c2" path="bg.png" />
                  </assets>
                  <metrics><asset k="c1" v="one" /><asset k="c2" /></metrics>
                </episode>
                <episode path="ep1/ch2.json">
                  <assets><chapter hash="c3" path="bg.png" /></assets>
                </episode>
              </chapters>
            </manifest>
            <manifest />
          </episodes>
        </m>
        """;

    [Fact]
    public void ElementsMapByNameAndUnknownOnesAreIgnoredWhereverTheyStand()
    {
        var manifest = ResourceManifest.Parse(Sample)!;
        Assert.Equal("drama.bin", manifest.data);
        Assert.Equal(2, manifest.episodes!.Count);
        var episode = manifest.episodes[0];
        // An empty path stays "" and a missing one stays null. The file nested in the unknown
        // element is gone, because such an element is skipped with all it holds.
        Assert.Equal(["shared.png", "ep1/ch1.json", "", null], episode.assets!.Select(f => f.path));
        var chapter = episode.chapters![0];
        Assert.Equal(("ep1/ch1.json", "ep1/ch1_scene.json"), (chapter.path, chapter.canvas));
        Assert.Equal([("c1", "one"), ("c2", null)], chapter.metrics!.Select(m => (m.k, m.v)));
        Assert.Null(episode.chapters[1].metrics);
        // The self-closing manifest element still counts as an episode; its lists are null, not
        // empty.
        Assert.Null(manifest.episodes[1].assets);
        Assert.Null(manifest.episodes[1].chapters);
    }

    [Fact]
    public void TheFileTableKeepsTheLaterHashAndLeavesOutChapterFilesAndEmptyPaths()
    {
        var table = ResourceManifest.Parse(Sample)!.BuildFileTable().ToDictionary(f => f.path!, f => f.hash);
        // bg.png appears with c2 in the first chapter and c3 in the second, and c3 stays. The
        // first chapter's path and canvas files are left out though they have hashes. ToDictionary
        // throws on a repeated key, so this also checks that each path is listed once.
        Assert.Equal(new Dictionary<string, string?> { ["shared.png"] = "aa", ["bg.png"] = "c3" }, table);
    }

    [Fact]
    public void AManifestWithoutDataParses()
    {
        var manifest = ResourceManifest.Parse("<m><episodes /></m>")!;
        Assert.Null(manifest.data);
        Assert.Empty(manifest.episodes!);
        Assert.Empty(manifest.BuildFileTable());
    }

    /// <summary>
    /// The flag says whether an error line is expected: null and empty text are turned down
    /// silently. The generated cases each go past one limit: MaxElements children plus the root,
    /// 200 nested levels, and an attribute of MaxBytes characters plus its markup.
    /// </summary>
    public static TheoryData<string?, bool> Refused => new()
    {
        { null, false },
        { "", false },
        { "not xml at all", true },
        { "<x data=\"drama.bin\" />", true },
        { "<?xml version=\"1.0\"?><!DOCTYPE m [<!ENTITY e \"boom\">]><m data=\"&e;\" />", true },
        { "<m><episodes>", true },
        { "<m>" + string.Concat(Enumerable.Repeat("<q/>", ResourceManifest.MaxElements)) + "</m>", true },
        { "<m>" + string.Concat(Enumerable.Repeat("<q>", 200)) + string.Concat(Enumerable.Repeat("</q>", 200)) + "</m>", true },
        { "<m data=\"" + new string('a', ResourceManifest.MaxBytes) + "\" />", true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnreadableManifestsGiveNullWithOneErrorLine(string? text, bool logs)
    {
        Assert.Null(ResourceManifest.Parse(text));
        Assert.Equal(logs ? 1 : 0, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
