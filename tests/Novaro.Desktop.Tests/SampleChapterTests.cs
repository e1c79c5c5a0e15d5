/*
 * Runs the player as a separate process on story folders and judges it by its exit code, output,
 * window size and last screenshot. Play does the launching: it prepares a data folder and an input
 * script, waits for the exit and returns what the run left behind. Stories are the sample or are
 * serialized by the tests; WriteStory lays down a small playable story and lets a callback replace
 * pieces of it, so a test spells out only what it is about.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Scene;
using StbImageSharp;

namespace Novaro.Desktop.Tests;

/// <summary>The player plays a story folder's first chapter, in the orientation the story declares.</summary>
[Collection(SerialCollection.Name)]
public sealed partial class SampleChapterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-story-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs the player once on a story folder. The output is standard output followed by standard
    /// error, the shot is null when no screenshot was written, and the window is (0, 0) when the
    /// output has no "Window open" line. The text in beforePlaying goes ahead of the script
    /// WarmData builds from events and frames, so its frame numbers count from the start of the
    /// run.
    /// </summary>
    private (int Code, string Output, ImageResult? Shot, (int W, int H) Window) Play(string storyFolder, int frames = 5, string beforePlaying = "", string events = "")
    {
        // These names are fixed within the test's folder, so a second call in one test would reuse
        // the data and could pick up the earlier screenshot. Each test here calls Play once.
        var shot = Path.Combine(_folder, "shot.png");
        var data = Path.Combine(_folder, "data");
        var input = Path.Combine(_folder, "five.txt");
        // Seeding is tried only when drama.bin exists as a file. When it is missing, is a folder
        // or can't be seeded from, the player gets an empty script, and events and beforePlaying
        // are dropped. The file is written either way because --input names it.
        if (Directory.Exists(Path.Combine(storyFolder, "drama.bin")) || !File.Exists(Path.Combine(storyFolder, "drama.bin")) || !SeedFor(data, storyFolder))
            File.WriteAllText(input, "");
        else
            File.WriteAllText(input, beforePlaying + WarmData.Script(events, frames));
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
        foreach (var a in new[] { "--frames", "900", "--input", input, "--screenshot", shot, "--story", storyFolder })
            start.ArgumentList.Add(a);
        start.Environment["NOVARO_DATA_DIR"] = data;
        start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache");
        using var process = Process.Start(start)!;
        // Reading both streams during the run keeps a full pipe from blocking the player until the
        // timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not exit within 30 seconds.");
        }

        var output = stdout.Result + stderr.Result;
        var size = WindowOpenLine().Match(output);
        var image = File.Exists(shot) ? ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue) : null;
        return (process.ExitCode, output, image, size.Success ? (int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value)) : (0, 0));
    }

    /// <summary>A data folder that goes straight to the story's first chapter; false for a story that doesn't read.</summary>
    private static bool SeedFor(string data, string storyFolder)
    {
        // A story that can't be read must not fail the test here: it still has to reach the
        // player, whose own error message is what the test checks.
        try
        {
            WarmData.Seed(data, storyFolder);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives the red, green and blue bytes of the middle pixel. Rows are stored one after another
    /// with three bytes to a pixel, so the image must have been loaded as RedGreenBlue. For
    /// 1280x720 the index is (360 * 1280 + 640) * 3 = 1384320.
    /// </summary>
    private static byte[] Centre(ImageResult image)
    {
        var i = (image.Height / 2 * image.Width + image.Width / 2) * 3;
        return image.Data[i..(i + 3)];
    }

    /// <summary>
    /// Looks in the test binaries' folder and then in each parent, and throws if none holds the
    /// sample story.
    /// </summary>
    private static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/story/data");
    }

    [Fact]
    public void TheSampleStorysFirstChapterShowsItsBackgroundInPortrait()
    {
        var folder = SampleFolder();
        var (code, output, shot, window) = Play(folder);
        Assert.True(code == 0, output);
        Assert.Contains("Playing chapter \"ep1-ch1\"", output);
        Assert.True(window.H > window.W, output);
        // The middle of the window shows the middle of the island picture (drawn at twice its size).
        var picture = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "images", "bg_island_dusk.png")), ColorComponents.RedGreenBlue);
        var expected = Centre(picture);
        var actual = Centre(shot!);
        // Each colour channel may be off by 12, since the picture is scaled on its way to the
        // screen and its pixels don't come through exactly.
        for (var c = 0; c < 3; c++)
            Assert.True(Math.Abs(expected[c] - actual[c]) <= 12, $"expected about ({string.Join(", ", expected)}), got ({string.Join(", ", actual)})");

        // The window is smaller than the stage here, so the stage is scaled: its edge rows and columns
        // continue the picture (no far-edge colours wrapped in, no uncovered bar-coloured line). The
        // picture's own edges cross them here and there; a fault shows along the whole line.
        var s = shot!;
        Assert.True(s.Width < 720, "the test screen is meant to scale the stage down");
        // Compares two pixels of the screenshot, allowing a difference of 6 in each channel.
        bool Near(int x, int y, int nx, int ny)
        {
            int i = (y * s.Width + x) * 3, j = (ny * s.Width + nx) * 3;
            return Enumerable.Range(0, 3).All(c => Math.Abs(s.Data[i + c] - s.Data[j + c]) <= 6);
        }
        // Passes when fewer than a tenth of an edge's pixels differ from their inner neighbours.
        // The division is in whole numbers: for a length of 360 the limit is 36, so 35 may differ.
        void Continues(string edge, int length, Func<int, bool> near)
        {
            var off = Enumerable.Range(0, length).Count(k => !near(k));
            Assert.True(off < length / 10, $"{off} of the {length} pixels of the {edge} differ from their neighbours");
        }
        Continues("top row", s.Width, x => Near(x, 0, x, 1));
        Continues("bottom row", s.Width, x => Near(x, s.Height - 1, x, s.Height - 2));
        Continues("left column", s.Height, y => Near(0, y, 1, y));
        Continues("right column", s.Height, y => Near(s.Width - 1, y, s.Width - 2, y));
    }

    [Fact]
    public void ALandscapeStoryTurnsTheWindowLandscape()
    {
        // Comes before the first Serialize call, the same order WriteStory keeps.
        AppStartup.RegisterRecords();
        var story = Path.Combine(_folder, "story");
        Directory.CreateDirectory(story);
        void Write(string name, object record) => File.WriteAllBytes(Path.Combine(story, name), BinarySerializer.Serialize(record)!);
        Write("drama.bin", new DramaData
        {
            id = "wide",
            orientation = DramaData.Orientation.Landscape,
            episodes = [new DramaData.Episode { chapters = [new DramaData.Chapter { id = "c1", path = "c1.bin", modules = new() { ["Scene2D"] = "c1_scene.bin" } }] }],
        });
        // The plate has the size of the whole stage, so the middle of the window shows its colour
        // however the stage is scaled.
        Write("c1_scene.bin", new Scene2DData
        {
            width = 1280,
            height = 720,
            layers = [new LayerDescription { name = "bg" }],
            descriptions = [new ImageNode.Description { id = "plate", layer = "bg", w = 1280, h = 720, r = 0.2f, g = 0.6f, b = 0.4f }],
        });
        Write("c1.bin", new Chapter { id = "c1", states = [new Chapter.CommandState { id = "s", commands = [new AddObject { objectID = "o", descriptionID = "plate" }] }] });

        var (code, output, shot, window) = Play(story);
        Assert.True(code == 0, output);
        Assert.True(window.W > window.H, output);
        // The plate's 0.2, 0.6 and 0.4 times 255 give 51, 153 and 102.
        Assert.Equal([51, 153, 102], Centre(shot!));
    }

    [Fact]
    public void APortraitStoryStartedInAWindowMadeWideTurnsTheStageLandscape()
    {
        // Resized wider than tall before the chapter starts, as a device held sideways.
        var (code, output, shot, window) = Play(SampleFolder(), 40, "1 window 1000 600\n", "10 click 800 690");
        Assert.True(code == 0, output);
        // The "Window open" line gives the size at opening, which is still upright; the resize
        // shows only in the "Stage turned" line and in the screenshot's size.
        Assert.True(window.H > window.W, output);
        Assert.Contains("Stage turned: 1280x720, window 1000x600.", output);
        var s = shot!;
        Assert.Equal((1000, 600), (s.Width, s.Height));
        (byte, byte, byte) At(int x, int y)
        {
            int i = (y * s.Width + x) * 3;
            return (s.Data[i], s.Data[i + 1], s.Data[i + 2]);
        }
        // A landscape stage leaves thin bars above and below (an upright one would reach the window's top
        // and bottom edges, with wide bars at the sides).
        Assert.Equal((0, 0, 0), At(500, 5));
        Assert.Equal((0, 0, 0), At(500, 594));
        // The stage is scaled by 1000 / 1280 = 0.78125, which makes it 562.5 high and leaves bars
        // of 18.75. The picture thus covers about rows 19 to 581: rows 5 and 594 lie in the bars,
        // rows 30 and 570 inside the picture.
        Assert.NotEqual((0, 0, 0), At(500, 30));
        Assert.NotEqual((0, 0, 0), At(500, 570));

        // The click at the backlog button's place in the turned stage opened the backlog, which darkens the story.
        double sum = 0;
        // Counts the sampled pixels: every fifth one across and down, 60 by 108, or 6480 in all.
        // Each adds the mean of its three channels, so the limit of 40 is on a scale of 0 to 255.
        int n = 0;
        for (var y = 30; y < 570; y += 5)
            for (var x = 350; x < 650; x += 5, n++)
                sum += (At(x, y).Item1 + At(x, y).Item2 + At(x, y).Item3) / 3.0;
        Assert.True(sum / n < 40, $"the story is not darkened (mean brightness {sum / n:0}): the click missed the backlog button");
    }

    [Fact]
    public void AStillSceneIsPresentedOnlyWhileItChangesAndItsLastFrameStillShowsIt()
    {
        var story = Path.Combine(_folder, "story");
        WriteStory(story, (_, write) =>
        {
            write("c1_scene.bin", new Scene2DData
            {
                width = 720,
                height = 1280,
                layers = [new LayerDescription { name = "bg" }],
                descriptions = [new ImageNode.Description { id = "plate", layer = "bg", w = 720, h = 1280, r = 0.2f, g = 0.6f, b = 0.4f }],
            });
            write("c1.bin", new Chapter { id = "c1", states = [new Chapter.CommandState { id = "s", commands = [new AddObject { objectID = "o", descriptionID = "plate" }] }] });
        });

        var (code, output, shot, _) = Play(story, frames: 60);
        Assert.True(code == 0, output);
        Assert.Equal([51, 153, 102], Centre(shot!));
        var presented = PresentedLine().Match(output);
        Assert.True(presented.Success, output);
        // The run counts the start before the chapter plays too; of the 60 frames played after it, the first
        // show the plate arriving, and after that nothing changes but the once-a-second refresh.
        var skipped = int.Parse(presented.Groups[2].Value) - int.Parse(presented.Groups[1].Value);
        // The second number is the total and the first the frames presented, so "Presented 25 of
        // 70 frames" would give 45 skipped and pass.
        Assert.True(skipped >= 40, output);
    }

    [GeneratedRegex(@"Presented (\d+) of (\d+) frames")]
    private static partial Regex PresentedLine();

    /// <summary>
    /// Writes a story that plays but shows nothing: one upright 720x1280 scene with one layer, and
    /// a script with one state and no commands. The callback runs last, so a file it writes under
    /// the same name wins. It gets the folder, for raw bytes, and Write, for records.
    /// </summary>
    private static void WriteStory(string story, Action<string, Action<string, object>>? replace = null)
    {
        AppStartup.RegisterRecords();
        Directory.CreateDirectory(story);
        void Write(string name, object record) => File.WriteAllBytes(Path.Combine(story, name), BinarySerializer.Serialize(record)!);
        Write("drama.bin", new DramaData
        {
            id = "tiny",
            episodes = [new DramaData.Episode { chapters = [new DramaData.Chapter { id = "c1", path = "c1.bin", modules = new() { ["Scene2D"] = "c1_scene.bin" } }] }],
        });
        Write("c1_scene.bin", new Scene2DData { width = 720, height = 1280, layers = [new LayerDescription { name = "bg" }] });
        Write("c1.bin", new Chapter { id = "c1", states = [new Chapter.CommandState { id = "s", commands = [] }] });
        replace?.Invoke(story, Write);
    }

    /// <summary>
    /// The reason is only the start of what the message must say, and an empty one leaves the
    /// wording open while the file is still checked. The empty file name in the first row makes the
    /// story folder itself the path to be named.
    /// </summary>
    public static TheoryData<string, string, string> CannotPlayRows => new()
    {
        // case, the file named (under the story folder), the reason
        { "no folder", "", "no such folder." },
        { "no description", "drama.bin", "no such file." },
        { "description is a folder", "drama.bin", "" },
        { "random bytes", "drama.bin", "not a story description: " },
        { "a scene for a description", "drama.bin", "not a story description: " },
        { "no chapter", "drama.bin", "it lists no chapter to play." },
        { "script cut short", "c1.bin", "" },
        { "scene of random bytes", "c1_scene.bin", "not a chapter scene: " },
        { "script path leaves the folder", "../c1.bin", "the path is rooted or leaves the story folder." },
    };

    [Theory]
    [MemberData(nameof(CannotPlayRows))]
    public void AStoryThatCannotPlayNamesTheFileAndTheReasonAndExits2(string name, string file, string reason)
    {
        var story = Path.Combine(_folder, "story");
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var noise = new byte[300];
        new Random(24).NextBytes(noise);
        switch (name)
        {
            case "no folder":
                // Nothing is created, so the story path itself does not exist.
                break;
            case "no description":
                Directory.CreateDirectory(story);
                break;
            case "description is a folder":
                Directory.CreateDirectory(Path.Combine(story, "drama.bin"));
                break;
            case "random bytes":
                WriteStory(story, (dir, _) => File.WriteAllBytes(Path.Combine(dir, "drama.bin"), noise));
                break;
            case "a scene for a description":
                // These bytes are a well-formed record of another type, so this case differs from
                // plain noise: the player has to notice the wrong type.
                WriteStory(story, (dir, _) => File.Copy(Path.Combine(dir, "c1_scene.bin"), Path.Combine(dir, "drama.bin"), overwrite: true));
                break;
            case "no chapter":
                WriteStory(story, (_, write) => write("drama.bin", new DramaData { id = "empty", episodes = [new DramaData.Episode()] }));
                break;
            case "script cut short":
                WriteStory(story, (dir, _) =>
                {
                    var bytes = File.ReadAllBytes(Path.Combine(dir, "c1.bin"));
                    // Keeps the first half of a valid script, so the data starts well and ends too
                    // early.
                    File.WriteAllBytes(Path.Combine(dir, "c1.bin"), bytes[..(bytes.Length / 2)]);
                });
                break;
            case "scene of random bytes":
                WriteStory(story, (dir, _) => File.WriteAllBytes(Path.Combine(dir, "c1_scene.bin"), noise));
                break;
            case "script path leaves the folder":
                WriteStory(story, (_, write) => write("drama.bin", new DramaData
                {
                    id = "escape",
                    episodes = [new DramaData.Episode { chapters = [new DramaData.Chapter { id = "c1", path = "../c1.bin" }] }],
                }));
                break;
        }

        var (code, output, shot, _) = Play(story);

        Assert.True(code == 2, output);
        Assert.Null(shot);
        // A refused path is shown as the story names it, so the reader sees where it leads.
        var named = Path.Combine(Path.GetFullPath(story), file);
        // A name starting with ".." is expected unresolved, as the story folder followed by
        // ../c1.bin; the others are expected as full, normalized paths.
        var expected = $"[error] The story cannot play: \"{(file.StartsWith("..", StringComparison.Ordinal) ? named : Path.GetFullPath(named))}\": {reason}";
        // SingleOrDefault throws when two lines match, so a second error line fails the test as
        // well.
        var line = output.Split('\n').SingleOrDefault(l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.True(line is not null && line.StartsWith(expected, StringComparison.Ordinal) && line.Length > expected.Length - 1, output);
        // The refusal has to come before a window is opened.
        Assert.DoesNotContain("Window open", output);
    }

    [Fact]
    public void EachMissingPictureIsLoggedOnceWithItsPath()
    {
        var story = Path.Combine(_folder, "story");
        WriteStory(story, (_, write) =>
        {
            // Objects a and b share gone.png while c uses lost.png: three failed pictures but two
            // paths, so one log line is expected for each path.
            write("c1_scene.bin", new Scene2DData
            {
                width = 720,
                height = 1280,
                layers = [new LayerDescription { name = "bg" }],
                descriptions =
                [
                    new ImageNode.Description { id = "a", layer = "bg", path = "images/gone.png", w = 100, h = 100 },
                    new ImageNode.Description { id = "b", layer = "bg", path = "images/gone.png", w = 100, h = 100 },
                    new ImageNode.Description { id = "c", layer = "bg", path = "images/lost.png", w = 100, h = 100 },
                ],
            });
            write("c1.bin", new Chapter
            {
                id = "c1",
                states = [new Chapter.CommandState { id = "s", commands = [new AddObject { objectID = "a", descriptionID = "a" }, new AddObject { objectID = "b", descriptionID = "b" }, new AddObject { objectID = "c", descriptionID = "c" }] }],
            });
        });

        var (code, output, _, _) = Play(story);

        // A missing picture is reported but doesn't stop the story, unlike the unreadable files
        // that end with code 2.
        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.Contains("\"images/gone.png\" is missing", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("\"images/lost.png\" is missing", StringComparison.Ordinal));
        Assert.DoesNotContain(" ×  scene", output);
    }

    /// <summary>
    /// The groups are the width and the height, which Play parses into its window result.
    /// </summary>
    [GeneratedRegex(@"Window open: (\d+)x(\d+)")]
    private static partial Regex WindowOpenLine();
}
