using System.Diagnostics;
using Novaro.Player.App;
using StbImageSharp;

namespace Novaro.Desktop.Tests;

/// <summary>
/// The player's executable reads the sample story with the keyboard alone, from an input script (keys
/// only, so the script doesn't depend on where things are laid out), under the test run's X server.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class StoryReadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-reading-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Frame by frame: the first line reveals; Space starts the scene's walk, Space again skips it to the
    // arrival; two lines are completed and read on to the choices.
    private const string ToTheChoices = """
        50 key space
        60 key space
        100 key space
        110 key space
        150 key space
        160 key space
        """;

    private (ImageResult Shot, string Output) Read(string name, int frames, string script)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var input = Path.Combine(_folder, name + ".txt");
        // Counted from the first frame with the chapter playing, on a data folder that goes straight to it.
        File.WriteAllText(input, WarmData.Script(script, frames));
        var data = Path.Combine(_folder, "data-" + name);
        WarmData.Seed(data, WarmData.SampleFolder());
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
        foreach (var a in new[] { "--screenshot", shot, "--input", input, "--story", WarmData.SampleFolder() })
            start.ArgumentList.Add(a);
        start.Environment["NOVARO_DATA_DIR"] = data;
        start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not exit within 60 seconds.");
        }

        var output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, output);
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue), output);
    }

    /// <summary>The share of near-white pixels (the interface's text) in a rectangle given in fractions of the picture, from its top left.</summary>
    private static double TextShare(ImageResult image, double x0, double y0, double x1, double y1)
    {
        int count = 0, total = 0;
        for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                var i = (y * image.Width + x) * 3;
                total++;
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200)
                    count++;
            }
        }

        return (double)count / total;
    }

    [Fact]
    public void TheFirstLineIsRevealedInTheTextBox()
    {
        var (shot, _) = Read("first-line", 45, "");
        // Text in the box's upper lines, none where the line has not reached.
        Assert.InRange(TextShare(shot, 0.07, 0.77, 0.9, 0.82), 0.02, 0.6);
        Assert.InRange(TextShare(shot, 0.07, 0.86, 0.9, 0.95), 0, 0.001);
    }

    [Fact]
    public void TheArrivalOffersItsTwoChoices()
    {
        var (shot, _) = Read("choices", 200, ToTheChoices);
        // The two buttons' labels, left of the lighthouse; the long line wrapped over four lines of the box.
        Assert.InRange(TextShare(shot, 0.2, 0.39, 0.68, 0.44), 0.02, 0.6);
        Assert.InRange(TextShare(shot, 0.2, 0.48, 0.68, 0.53), 0.02, 0.6);
        Assert.InRange(TextShare(shot, 0.07, 0.885, 0.9, 0.915), 0.02, 0.6);
    }

    [Fact]
    public void PageUpAfterThreeLinesOpensTheBacklog()
    {
        var (shot, _) = Read("backlog", 200, ToTheChoices + "\n180 key pageup\n");
        // The panel dims everything; its lines of text stand in the upper left, the newest last.
        Assert.InRange(TextShare(shot, 0.05, 0.1, 0.6, 0.5), 0.03, 0.6);
        Assert.InRange(TextShare(shot, 0.05, 0.75, 0.6, 0.95), 0, 0.001);
    }

    [Fact]
    public void HeadingForTheLighthouseLeadsUpTheStairs()
    {
        // The second choice, then the stairs line read on (so it is stored in the backlog, written at exit).
        var script = ToTheChoices + "\n175 key down\n178 key down\n181 key enter\n220 key space\n225 key space\n";
        var (shot, _) = Read("stairs", 240, script);
        LocalFileStore.DataFolder = () => Path.Combine(_folder, "data-stairs");
        string? backlog;
        try
        {
            backlog = LocalFileStore.ReadText(WarmData.Language + "/backlog");
        }
        finally
        {
            LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        }

        Assert.NotNull(backlog);
        Assert.EndsWith("The stairs wind up into the dark.\n", backlog);
        Assert.Contains("Mara: You must be Alex. The keeper said you would come.\n", backlog);
        Assert.DoesNotContain("He went up three nights ago", backlog);
        // The next line of the climb, on the stairs picture.
        Assert.InRange(TextShare(shot, 0.07, 0.77, 0.9, 0.82), 0.02, 0.6);
    }
}
