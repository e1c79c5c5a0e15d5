/*
 * Covers the path of story data from JSON source through the builder and binary serializer to the
 * loaders that give chapters, dramas and scenes to the engine. Some tests read the committed
 * samples and play or prepare them. Others serialize small records, edit the bytes and load them
 * again to check renamed types, unknown commands and damaged files. Records have to be registered
 * before such hand-made data is serialized, and the resource provider is static, so it must be set
 * before a load by path.
 */
using System.IO.Compression;
using System.Text;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Engine.Commands;
using Novaro.Player.App;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.StoryBuilder;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.Engine;

[Collection(SerialCollection.Name)]
public sealed class StoryDataLoaderTests
{
    /// <summary>
    /// Without compression the type names stand in the bytes as plain text, which RenameStoredType
    /// needs to find and replace them.
    /// </summary>
    private static readonly BinarySerializer.Options Plain = new() { Compression = BinarySerializer.Compression.None };

    /// <summary>
    /// Climbs from the folder of the test binaries toward the root until a parent holds
    /// samples/story with the wanted subfolder, so it does not depend on the build's output depth.
    /// It throws when no parent has it.
    /// </summary>
    internal static string SampleFolder(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", sub);
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/story/" + sub);
    }

    /// <summary>Rewrites one stored type name in an uncompressed file (names are length-prefixed, and the header's length and checksum are not checked).</summary>
    private static byte[] RenameStoredType(byte[] file, string from, string to)
    {
        // The length goes into a single byte, so this suits short names. Searching with that byte
        // included keeps "DramaData" from matching the start of "DramaData+Episode", whose length
        // differs.
        byte[] Entry(string name) => [(byte)Encoding.UTF8.GetByteCount(name), .. Encoding.UTF8.GetBytes(name)];
        var old = Entry(from);
        // The first match alone is replaced. A missing name gives -1 and fails the assertion
        // below, so a test cannot pass on bytes that were never changed.
        var at = file.AsSpan().IndexOf(old);
        Assert.True(at > 0, $"{from} is not in the file");
        return [.. file.AsSpan(0, at), .. Entry(to), .. file.AsSpan(at + old.Length)];
    }

    /// <summary>
    /// Each JSON source is built again and compared with its committed .bin file, so editing a
    /// source without rebuilding the data fails here. A source with no .bin at all fails on
    /// reading.
    /// </summary>
    [Fact]
    public void CommittedSampleDataMatchesItsSource()
    {
        var source = SampleFolder("src");
        var data = SampleFolder("data");
        foreach (var file in Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var built = StoryBuilder.StoryBuilder.BuildFile(file, BinarySerializer.Compression.None);
            var committedPath = Path.Combine(data, Path.ChangeExtension(Path.GetRelativePath(source, file), ".bin"));
            var committed = File.ReadAllBytes(committedPath);
            // The first 14 bytes are the header and the zlib data follows. Comparing the inflated
            // payload with an uncompressed build means the test does not depend on how a zlib
            // version packs its bytes.
            using var inflate = new ZLibStream(new MemoryStream(committed, 14, committed.Length - 14), CompressionMode.Decompress);
            using var payload = new MemoryStream();
            inflate.CopyTo(payload);
            Assert.True(built.AsSpan(14).SequenceEqual(payload.ToArray()),
                $"{committedPath} is out of date: run tools/Novaro.StoryBuilder samples/story/src samples/story/data");
        }
    }

    /// <summary>
    /// Walks every episode and chapter, loading first its scene and then its script, and prepares
    /// each state in turn. The callbacks are expected to run before the loading calls return, since
    /// their results are used on the next line.
    /// </summary>
    [Fact]
    public void EveryStateOfEverySampleChapterPreparesAndInstalls()
    {
        using var h = new EngineHarness();
        ResProvider.Provider = new FolderResProvider(SampleFolder("data"));
        DramaData? drama = null;
        StoryDataLoader.ReadBin<DramaData>("drama.bin", d => drama = d, null);
        Assert.NotNull(drama);
        Assert.Equal(2, drama!.episodes!.Length);

        foreach (var chapterInfo in drama.episodes.SelectMany(e => e.chapters!))
        {
            Scene2DData? scene = null;
            SceneDataLoader.LoadScene2DData(chapterInfo.modules!["Scene2D"], s => scene = s);
            Assert.Equal(720, scene!.width);
            Assert.Equal("background", scene.layers![0].name);

            Chapter? chapter = null;
            StoryDataLoader.LoadChapter(chapterInfo.path, c => chapter = c);
            Assert.NotNull(chapter);
            StoryEngine.SetChapter(chapter, null);
            foreach (var state in chapter!.states!)
            {
                var ready = false;
                StoryEngine.Load(state.id, () => ready = true);
                Assert.True(ready);
                Assert.False(StoryEngine.IsPreparing());
                // Looking for the last command's event shows that the timeline was filled to its
                // end. It also needs every sample state to have at least one command.
                Assert.True(StoryEngine.Current!.Playing.HasEvent(state.commands![^1].id), $"{chapterInfo.id}/{state.id}");
            }
        }
    }

    [Fact]
    public void SampleChaptersPlayToTheirEndsWithTaps()
    {
        using var h = new EngineHarness();
        ResProvider.Provider = new FolderResProvider(SampleFolder("data"));
        Chapter? chapter = null;
        StoryDataLoader.LoadChapter("ep1/ch2.bin", c => chapter = c);
        h.Start(chapter!);
        // Eight taps are more than the five lines need. The exact list also checks that the bell
        // state repeats three times with its counter rising before the story moves on.
        for (var i = 0; i < 8; i++)
            h.Tap();
        Assert.Equal(
            [": A rope hangs beside the door. You pull it.", ": The bell rings. (1)", ": The bell rings. (2)", ": The bell rings. (3)", "Mara: Three times. That was his signal."],
            h.Lines.Shown);
    }

    [Fact]
    public void OldStoredNamesAndUnknownCommandsLoad()
    {
        AppStartup.RegisterRecords();
        var drama = new DramaData { id = "d", episodes = [new DramaData.Episode { id = "e", chapters = [new DramaData.Chapter { id = "c" }] }] };
        var chapter = Chapter("c", State("s", new Jump { id = "j", startTime = 1.5f, nextID = "x" }, new HideText { id = "h" }));

        var legacyDrama = BinarySerializer.Serialize(drama, Plain)!;
        // The two nested types and the outer one are stored as separate names, so each is renamed
        // by its own call.
        legacyDrama = RenameStoredType(legacyDrama, "Novaro.Player.Drama.DramaData+Episode", "Novaro.Player.Stagehall.Drama+Episode");
        legacyDrama = RenameStoredType(legacyDrama, "Novaro.Player.Drama.DramaData+Chapter", "Novaro.Player.Stagehall.Drama+Chapter");
        legacyDrama = RenameStoredType(legacyDrama, "Novaro.Player.Drama.DramaData", "Novaro.Player.Stagehall.Drama");
        // The binder's CreateObject maps the old stored names to today's record types, so reading
        // the chapter id back proves that the whole chain of nested records was created.
        var readDrama = BinarySerializer.Deserialize<DramaData>(legacyDrama, new BinarySerializer.TypeBinder { CreateObject = StoryDataLoader.CreateChapterRecord });
        Assert.Equal("c", readDrama!.episodes![0].chapters![0].id);

        // "Leap" is not a known command, so it loads as an UnknownCommand that keeps its id and
        // start time. The HideText after it must still be read correctly, which shows that the
        // unknown record's fields were consumed in full.
        var script = RenameStoredType(BinarySerializer.Serialize(chapter, Plain)!, "Novaro.Player.Commands.Jump", "Novaro.Player.Commands.Leap");
        var read = StoryDataLoader.LoadChapter(script)!;
        var unknown = Assert.IsType<UnknownCommand>(read.states![0].commands![0]);
        Assert.Equal(("j", 1.5f), (unknown.id, unknown.startTime));
        Assert.IsType<HideText>(read.states[0].commands![1]);

        var scene = BinarySerializer.Serialize(new Scene2DData { width = 5 }, Plain)!;
        Assert.Equal(5, SceneDataLoader.LoadScene2DData(RenameStoredType(scene, "Novaro.Player.Drama.Scene2DData", "Novaro.Player.Stagehall.Scene2DData"))!.width);
        Assert.Null(StoryDataLoader.LoadChapter(scene)); // a scene is not a chapter
    }

    /// <summary>
    /// A scene's description list can hold a node type's own nested Description class. The exact
    /// type, its x and its child must all survive the round trip, not just the base fields.
    /// </summary>
    [Fact]
    public void ScenesReadTheNodeTypesOwnDescriptions()
    {
        AppStartup.RegisterRecords();
        var group = new Novaro.Player.Scene.TransformNode.Description { id = "g", x = 3, children = [new Novaro.Player.Scene.NodeDescription { id = "leaf" }] };
        var bytes = BinarySerializer.Serialize(new Scene2DData { descriptions = [group] }, Plain)!;
        var read = Assert.IsType<Novaro.Player.Scene.TransformNode.Description>(SceneDataLoader.LoadScene2DData(bytes)!.descriptions![0]);
        Assert.Equal((3f, "leaf"), (read.x, read.children![0].id));
    }

    [Fact]
    public void ADamagedStoryFileGivesNullAndOneLogLine()
    {
        AppStartup.RegisterRecords();
        ResProvider.ResetForTests();
        var folder = Directory.CreateTempSubdirectory("novaro-story");
        try
        {
            var good = BinarySerializer.Serialize(Chapter("c", State("s", Line("l", "text"))), Plain)!;
            // Keeping half of the bytes leaves a file that exists and begins correctly but ends in
            // the middle of its data.
            File.WriteAllBytes(Path.Combine(folder.FullName, "cut.bin"), good[..(good.Length / 2)]);
            ResProvider.Provider = new FolderResProvider(folder.FullName);
            using var log = new CapturingLogSink();
            var answered = false;
            // Starts as a real chapter, so a null afterwards must have come from the callback, and
            // the flag shows that the callback ran at all.
            Chapter? result = new();
            StoryDataLoader.LoadChapter("cut.bin", c => (answered, result) = (true, c));
            Assert.True(answered);
            Assert.Null(result);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cut.bin", StringComparison.Ordinal));
        }
        finally
        {
            // Drops the provider that points at the temporary folder before that folder is
            // deleted, so that later tests do not read from it.
            ResProvider.ResetForTests();
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The rows cover an unknown type, a member whose case is wrong (nextId for nextID) and a
    /// record without a type. For the member, the message must give the full path through states[0]
    /// and commands[0] with the record types on the way.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Novaro.Player.Commands.Nope" }""", "unknown record type \"Novaro.Player.Commands.Nope\"")]
    [InlineData("""{ "$type": "Novaro.Player.Chapter", "states": [ { "id": "s", "commands": [ { "$type": "Novaro.Player.Commands.Jump", "nextId": "x" } ] } ] }""", "states[0] (Novaro.Player.Chapter+CommandState).commands[0] (Novaro.Player.Commands.Jump).nextId")]
    [InlineData("""{ "$type": "Novaro.Player.Chapter", "states": [ { "commands": [ { "id": "no type" } ] } ] }""", "needs a \"$type\"")]
    public void TheBuilderNamesTheFileRecordAndMemberAtFault(string json, string expected)
    {
        // The random part of the name keeps runs at the same time from sharing a file, and the
        // error message must contain this path.
        var file = Path.Combine(Path.GetTempPath(), $"novaro-source-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            var error = Assert.Throws<StorySourceException>(() => StoryBuilder.StoryBuilder.ParseFile(file));
            Assert.Contains(file, error.Message, StringComparison.Ordinal);
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
