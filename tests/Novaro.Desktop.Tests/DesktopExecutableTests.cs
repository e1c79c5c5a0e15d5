using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Novaro.Desktop.Tests;

/// <summary>Runs the built player as its own process, as CI and users do, under the test run's X server.</summary>
[Collection(SerialCollection.Name)]
public sealed partial class DesktopExecutableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int ExitCode, string Output) RunPlayer(string[] args, bool withDisplay = true)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["NOVARO_DATA_DIR"] = Path.Combine(_folder, "data");
        start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache");
        if (!withDisplay)
            start.Environment.Remove("DISPLAY");

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not exit within 30 seconds.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void ThreeFramesUnderXvfbWriteAPngOfTheWindowsSizeShowingTheStage()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run (./test.sh does)");
        var shot = Path.Combine(_folder, "shots", "last.png");

        var (code, output) = RunPlayer(["--frames", "3", "--screenshot", shot]);

        Assert.True(code == 0, output);
        var size = WindowOpenLine().Match(output);
        Assert.True(size.Success, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(int.Parse(size.Groups[1].Value), image.Width);
        Assert.Equal(int.Parse(size.Groups[2].Value), image.Height);

        // The empty stage fills the window's middle in its colour.
        int centre = (image.Height / 2 * image.Width + image.Width / 2) * 3;
        var stage = DesktopApp.StageColor;
        Assert.Equal([stage.R, stage.G, stage.B], image.Data[centre..(centre + 3)]);
        Assert.Contains("Closing after 3 frames.", output);
        Assert.Contains("Local content server at http://127.0.0.1:", output);
        Assert.Contains("raylib: ", output); // raylib's own lines reach the app log
    }

    [Fact]
    public void WithoutADisplayItFailsWithAMessageInsteadOfCrashing()
    {
        var (code, output) = RunPlayer(["--frames", "1"], withDisplay: false);
        Assert.Equal(1, code);
        Assert.Contains("$DISPLAY is not set", output);
    }

    [Fact]
    public void AWrongArgumentExitsWithUsage()
    {
        var (code, output) = RunPlayer(["--frames", "zero"]);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", output);
    }

    [GeneratedRegex(@"Window open: (\d+)x(\d+)")]
    private static partial Regex WindowOpenLine();
}
