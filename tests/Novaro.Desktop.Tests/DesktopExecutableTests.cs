/*
 * Starts the player as a child process and judges it from outside: by exit code, log text,
 * screenshot files and, for signals, whether its port is free again. Most tests go through
 * RunPlayer, which waits for the exit and returns the code with the collected output; the signal
 * test uses StartPlayer directly because it must act while the player runs. Working, data and
 * cache folders lie in one temporary folder, so runs within a test share it while separate tests
 * do not. Assertions depend on exact log wording, so changing a player message can break them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Novaro.Desktop.Tests;

/// <summary>Runs the built player as its own process, as CI and users do, under the test run's X server.</summary>
[Collection(SerialCollection.Name)]
public sealed partial class DesktopExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case begins with an empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("novaro-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Starts the player; <paramref name="display"/> null leaves $DISPLAY as the test run has it, "" removes it.
    /// With <paramref name="defaultInterrupt"/> the player starts with Ctrl+C's default action even when the
    /// test run was started in the background, which ignores it for every process below (the runtime then
    /// keeps ignoring it).
    /// </summary>
    private Process StartPlayer(string[] args, string? display = null, bool defaultInterrupt = false)
    {
        // Perl sets SIGINT back to its default and then execs dotnet in its own place. The process
        // id stays the same, so a signal sent to it reaches the player and not a wrapper.
        var start = new ProcessStartInfo(defaultInterrupt ? "perl" : "dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (defaultInterrupt)
        {
            foreach (var a in (string[])["-e", "$SIG{INT} = 'DEFAULT'; exec { $ARGV[0] } @ARGV or die $!", "dotnet"])
                start.ArgumentList.Add(a);
        }

        // Must come before the player's arguments: dotnet takes the first path as the program to
        // run and hands it the rest.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaro.Desktop.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["NOVARO_DATA_DIR"] = Path.Combine(_folder, "data");
        start.Environment["NOVARO_CACHE_DIR"] = Path.Combine(_folder, "cache");
        // An empty string has to remove the variable, since the player reports an unset display
        // differently from one that cannot be opened.
        if (display == "")
            start.Environment.Remove("DISPLAY");
        else if (display is not null)
            start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    private (int ExitCode, string Output) RunPlayer(string[] args, string? display = null)
    {
        // Both streams are read while the player runs; waiting first could hang once a pipe's
        // buffer filled up. The result holds all of stdout and then all of stderr, so it does not
        // show how lines of the two interleaved.
        using var process = StartPlayer(args, display);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // Takes child processes down too, so that a hung player leaves nothing running into
            // the next test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The player did not exit within 30 seconds.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void SixtyFramesOnAnEmptyDataFolderWriteAPngOfTheWindowShowingTheLanguageList()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run (./test.sh does)");
        var shot = Path.Combine(_folder, "shots", "last.png");

        var (code, output) = RunPlayer(["--frames", "60", "--screenshot", shot]);

        Assert.True(code == 0, output);
        // The expected image size comes from the player's own log line, because the window may be
        // shrunk to fit the monitor.
        var size = WindowOpenLine().Match(output);
        Assert.True(size.Success, output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(int.Parse(size.Groups[1].Value), image.Width);
        Assert.Equal(int.Parse(size.Groups[2].Value), image.Height);

        // The list's dialog in the middle: its orange OK button below the choice, nothing of it near the top.
        bool Orange(int x, int y)
        {
            // Three bytes a pixel, rows from the top: in an image 720 wide, x = 5, y = 2 starts at
            // byte (2 × 720 + 5) × 3 = 4335.
            int i = (y * image.Width + x) * 3;
            return image.Data[i] > 180 && image.Data[i + 1] is > 110 and < 180 && image.Data[i + 2] < 100;
        }
        // Counts orange pixels in a band given as fractions of the height, measured from the top.
        // At a height of 1280, 0 to 0.25 covers rows 0 to 319.
        int Count(double y0, double y1) =>
            Enumerable.Range((int)(y0 * image.Height), (int)((y1 - y0) * image.Height)).Sum(y => Enumerable.Range(0, image.Width).Count(x => Orange(x, y)));
        // The threshold grows with the width, equal to five full rows of orange: at a width of
        // 720, more than 3600 pixels. A few stray orange pixels therefore do not pass for the
        // button.
        Assert.True(Count(0.55, 0.7) > image.Width * 5, "no OK button in the middle");
        Assert.Equal(0, Count(0, 0.25));
        Assert.Contains("Closing after 60 frames.", output);
        Assert.Contains("Local game server at http://127.0.0.1:", output);
        Assert.Contains("raylib: ", output); // raylib's own lines reach the app log
    }

    /// <summary>
    /// The first value goes to StartPlayer as the display: the empty one removes the variable, the
    /// other replaces it. Null would keep the test run's working display.
    /// </summary>
    public static TheoryData<string, string> NoDisplayRows => new()
    {
        { "", "$DISPLAY is not set" },
        // A display number no X server of the test run uses.
        { ":4242", "The X display \":4242\" ($DISPLAY) cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(NoDisplayRows))]
    public void WithoutADisplayItFailsWithAMessageInsteadOfCrashing(string display, string message)
    {
        var (code, output) = RunPlayer(["--frames", "1"], display);
        // Exit code 1 is the player's own reported failure; a crash by signal would give another
        // code.
        Assert.True(code == 1, output);
        Assert.Contains(message, output);
        Assert.Contains("./run.sh", output);
        Assert.DoesNotContain("Window open", output);
    }

    /// <summary>
    /// The exit codes follow the shell's convention of 128 plus the signal number: 128 + 2 = 130
    /// and 128 + 15 = 143.
    /// </summary>
    public static TheoryData<int, int> SignalRows => new()
    {
        { 2, 130 },  // SIGINT
        { 15, 143 }, // SIGTERM
    };

    [Theory]
    [MemberData(nameof(SignalRows))]
    public void ASignalClosesThePlayerAndItsGameServer(int signal, int exitCode)
    {
        // The SIGINT row needs the default action restored, or a test run started in the
        // background would pass on an ignored signal and the player would never close.
        using var process = StartPlayer([], defaultInterrupt: true);
        var output = new System.Text.StringBuilder();
        using var firstFrame = new ManualResetEventSlim();
        void OnLine(object _, DataReceivedEventArgs e)
        {
            // A null line marks the end of a stream, not an empty line.
            if (e.Data is null)
                return;
            // The two streams raise their events on separate threads, and StringBuilder does not
            // allow concurrent use.
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data.Contains("Started in ", StringComparison.Ordinal))
                firstFrame.Set();
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(firstFrame.Wait(TimeSpan.FromSeconds(30)), "no first frame: " + output);
            // The server starts beside the first frame; wait for its address too.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            Match port;
            // Polls every 20 ms for up to 10 seconds. The match is tried before the deadline is
            // looked at, so port is always assigned when the loop ends.
            while (!(port = ServerLine().Match(Snapshot())).Success && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            Assert.True(port.Success, Snapshot());

            // Zero means that the signal was sent, not that the player has handled it.
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(2)), "still running 2 s after the signal: " + Snapshot());
            // The wait with a timeout can return before the last output events have run; this one
            // without a timeout also waits for both streams to end, so the snapshot below is
            // complete.
            process.WaitForExit();
            Assert.True(process.ExitCode == exitCode, Snapshot());

            // The port is free again: this binds it.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, int.Parse(port.Groups[1].Value));
            // Throws when the address is still in use, which fails the test if the server outlived
            // the player.
            listener.Start();
            listener.Stop();
        }
        finally
        {
            // Reached with a live player only when an assertion failed before it exited; without
            // the kill it would keep running and hold its port.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }

        // Takes the same lock as the handlers, since lines may still arrive while the text is
        // copied.
        string Snapshot()
        {
            lock (output)
                return output.ToString();
        }
    }

    [Fact]
    public void CountedFramesGiveTheSamePictureEveryRun()
    {
        // 130 frames run into the sample story's first transition, where timing shows most.
        string Shot(string name)
        {
            var path = Path.Combine(_folder, name);
            var (code, output) = RunPlayer(["--frames", "130", "--screenshot", path]);
            Assert.True(code == 0, output);
            return path;
        }

        // Compares the files byte for byte, so a single differing pixel fails. The second run
        // starts with the data and cache folders the first one left.
        Assert.Equal(File.ReadAllBytes(Shot("first.png")), File.ReadAllBytes(Shot("second.png")));
    }

    [Fact]
    public void WithoutAServerConfigTheLocalGameServerStartsAndItsSecretStaysOutOfTheLog()
    {
        // No server config is passed, which is what makes the player start its own server; the
        // story is given explicitly so the run does not depend on the working folder.
        var (code, output) = RunPlayer(["--frames", "3", "--story", SampleStory()]);
        Assert.True(code == 0, output);
        Assert.Matches(@"Local game server at http://127\.0\.0\.1:\d+/", output);
        Assert.True(Directory.Exists(Path.Combine(_folder, "data", ServerSetup.DataFolderName)), output);
        // Ignores case and looks for the word itself, so even a harmless log line that mentions a
        // secret fails here.
        Assert.DoesNotContain("secret", output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AServerConfigOthersCanReadIsRefusedNamingItsMode()
    {
        var config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, """{ "apiUrl": "https://example.org/api", "clientSecret": "s3cr3t-value" }""");
        if (OperatingSystem.IsWindows())
            return;
        // Read and write for the owner (6), read for group (4) and others (4) give the 0644
        // expected in the message. The call is not supported on Windows, hence the return before
        // it.
        File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var (code, output) = RunPlayer(["--frames", "1", "--server-config", config]);
        Assert.True(code == 1, output);
        Assert.Contains($"\"{config}\" has mode 0644", output);
        Assert.DoesNotContain("s3cr3t-value", output);
        // The refusal has to come before a window is opened, not merely before the server is
        // contacted.
        Assert.DoesNotContain("Window open", output);
    }

    /// <summary>
    /// Walks up from the test's output folder to the first ancestor that holds the sample, so it
    /// works at any build output depth; reaching the root without a match throws.
    /// </summary>
    private static string SampleStory()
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
    public void AWrongArgumentExitsWithUsage()
    {
        // Usage errors exit with 2, which keeps them apart from the start-up failures that exit
        // with 1.
        var (code, output) = RunPlayer(["--frames", "zero"]);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", output);
    }

    /// <summary>
    /// Groups 1 and 2 are the width and height that the screenshot must have.
    /// </summary>
    [GeneratedRegex(@"Window open: (\d+)x(\d+)")]
    private static partial Regex WindowOpenLine();

    /// <summary>
    /// Group 1 is the port, which the signal test binds after the player has gone.
    /// </summary>
    [GeneratedRegex(@"Local game server at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ServerLine();

    /// <summary>
    /// Called directly because Process.Kill cannot send a chosen signal such as SIGINT or SIGTERM.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
