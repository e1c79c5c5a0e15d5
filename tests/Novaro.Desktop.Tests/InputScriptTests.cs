/*
 * Tests input scripts, whose lines hold a frame number, an event and its values, at two levels.
 * Two tests work in-process: one steps a parsed script by calling Sample once per frame, the other
 * checks the error for a bad line. The last test starts the player twice as a separate process
 * with one script and compares the two pictures. Its files live in a temporary folder that Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Numerics;
using Novaro.Runtime.Input;
using StbImageSharp;

namespace Novaro.Desktop.Tests;

[Collection(SerialCollection.Name)]
public sealed class InputScriptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EventsReachTheirFramesMergedIntoTheWindowsInput()
    {
        var (script, error) = InputScript.Parse("""
            # a comment
            2 click 100 200
            2 key Enter
            3 text "a # b"
            4 wheel -1.5
            4 key escape
            """);
        // The comment line is not an event, so five are counted, while the # inside the quoted
        // text must survive.
        Assert.Null(error);
        Assert.Equal(5, script!.EventCount);
        // Each Sample call moves the script on by one frame, so the five samples stand for frames
        // 1 to 5, and ToArray makes the calls run once and in order. Every sample starts with the
        // pointer at (7, 7), as if the window had put it there.
        var frames = Enumerable.Range(1, 5).Select(_ =>
        {
            var s = new InputSample { PointerPosition = new Vector2(7, 7) };
            script.Sample(s);
            return s;
        }).ToArray();
        Assert.Equal(new Vector2(7, 7), frames[0].PointerPosition);
        Assert.True(frames[1].PointerPressed && frames[1].IsPressed(Key.Enter));
        Assert.Equal(new Vector2(100, 200), frames[1].PointerPosition);
        // One click line covers two frames: pressed in frame 2, released in frame 3.
        Assert.True(frames[2].PointerReleased);
        Assert.Equal("a # b", frames[2].TypedText.ToString());
        Assert.Equal(-1.5f, frames[3].WheelDelta);
        Assert.True(frames[3].IsPressed(Key.Back));
        // Frame 5 has no event, yet the pointer stays where the click put it instead of going back
        // to the window's (7, 7).
        Assert.Equal(new Vector2(100, 200), frames[4].PointerPosition);
    }

    [Theory]
    [InlineData("click 1 2", "line 2: expected a frame number")]
    [InlineData("0 key space", "frame number")]
    [InlineData("3 key hyperspace", "unknown key")]
    [InlineData("3 click 1", "click needs")]
    [InlineData("3 text unquoted", "double quotes")]
    [InlineData("3 wheel NaN", "wheel needs")]
    [InlineData("3 window 800", "window needs")]
    [InlineData("3 window 0 600", "window needs")]
    [InlineData("3 jump", "unknown event")]
    public void ABadLineIsNamed(string line, string fragment)
    {
        var (script, error) = InputScript.Parse("1 key space\n" + line);
        Assert.Null(script);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void OneScriptRunTwiceGivesIdenticalScreenshots()
    {
        var input = Path.Combine(_folder, "input.txt");
        File.WriteAllText(input, "5 click 360 400\n12 key space\n20 click 360 900\n28 wheel -2\n");
        byte[] Run(string name)
        {
            var shot = Path.Combine(_folder, name);
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
            foreach (var a in new[] { "--frames", "40", "--screenshot", shot, "--story", SampleFolder(), "--input", input })
                start.ArgumentList.Add(a);
            // Each run gets its own data and cache folders, so the second can't start from
            // anything the first one stored.
            start.Environment["NOVARO_DATA_DIR"] = Path.Combine(_folder, "data-" + name);
            start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache-" + name);
            using var process = Process.Start(start)!;
            // Both streams are read while the player runs; a full pipe would block it and the wait
            // below would time out.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The player did not exit within 60 seconds.");
            }
            Assert.True(process.ExitCode == 0, stdout.Result + stderr.Result);
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue).Data;
        }
        var first = Run("a.png");
        var second = Run("b.png");
        Assert.True(first.AsSpan().SequenceEqual(second), "the two runs drew different pictures");
    }

    private static string SampleFolder()
    {
        // Climbs from the test binaries' folder to the nearest ancestor that holds
        // samples/story/data, so the depth of the build output doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("samples/story/data");
    }
}
