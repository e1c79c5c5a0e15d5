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

    private (int Code, string Output, ImageResult? Shot, (int W, int H) Window) Play(string storyFolder)
    {
        var shot = Path.Combine(_folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
        foreach (var a in new[] { "--frames", "5", "--screenshot", shot, "--story", storyFolder })
            start.ArgumentList.Add(a);
        start.Environment["NOVARO_DATA_DIR"] = Path.Combine(_folder, "data");
        start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache");
        using var process = Process.Start(start)!;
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

    private static byte[] Centre(ImageResult image)
    {
        var i = (image.Height / 2 * image.Width + image.Width / 2) * 3;
        return image.Data[i..(i + 3)];
    }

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
        for (var c = 0; c < 3; c++)
            Assert.True(Math.Abs(expected[c] - actual[c]) <= 12, $"expected about ({string.Join(", ", expected)}), got ({string.Join(", ", actual)})");
    }

    [Fact]
    public void ALandscapeStoryTurnsTheWindowLandscape()
    {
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
        Assert.Equal([51, 153, 102], Centre(shot!));
    }

    [GeneratedRegex(@"Window open: (\d+)x(\d+)")]
    private static partial Regex WindowOpenLine();
}
