/*
 * Checks how DesktopOptions.Parse turns command-line arguments into either options or one error
 * message. The table drives a theory that compares the message first and reads the options only
 * when no error is expected. Two facts cover options the table has no column for.
 */
namespace Novaro.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The columns are the arguments, the expected frame count, the expected screenshot path and
    /// the expected error. In an error row the two middle values are null and are not compared. The
    /// "shots/Last.PNG" row holds that the .png ending is matched without regard to case and that
    /// the path is kept as typed.
    /// </summary>
    public static TheoryData<string[], int?, string?, string?> Rows => new()
    {
        { [], null, null, null },
        { ["--frames", "3", "--screenshot", "a.png"], 3, "a.png", null },
        { ["--frames", "0"], null, null, "--frames needs a whole number above 0." },
        { ["--frames", "-2"], null, null, "--frames needs a whole number above 0." },
        { ["--frames"], null, null, "--frames needs a whole number above 0." },
        { ["--screenshot"], null, null, "--screenshot needs a file name." },
        { ["--screenshot", "shots/Last.PNG"], null, "shots/Last.PNG", null },
        { ["--screenshot", "last"], null, null, "--screenshot writes PNG: \"last\" needs a name ending in .png." },
        { ["--screenshot", "last.jpg"], null, null, "--screenshot writes PNG: \"last.jpg\" needs a name ending in .png." },
        { ["--fast"], null, null, "Unknown argument \"--fast\"." },
        { ["--content", "samples"], null, null, "Unknown argument \"--content\"." },
        { ["--story"], null, null, "--story needs a folder." },
        { ["--input"], null, null, "--input needs a file name." },
        { ["--server-config"], null, null, "--server-config needs a file name." },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ParsesTheCommandLine(string[] args, int? frames, string? screenshot, string? error)
    {
        var (options, message) = DesktopOptions.Parse(args);
        Assert.Equal(error, message);
        if (error is null)
        {
            Assert.Equal(frames, options!.Frames);
            Assert.Equal(screenshot, options.ScreenshotPath);
        }
    }

    [Fact]
    public void ExitWhenPlayingIsAFlag() =>
        Assert.True(DesktopOptions.Parse(["--exit-when-playing"]).Options!.ExitWhenPlaying);

    [Fact]
    public void TheServerConfigNamesItsFile() =>
        Assert.Equal("server.json", DesktopOptions.Parse(["--server-config", "server.json"]).Options!.ServerConfigPath);
}
