/*
 * Times a download of many files from a local server, by the player's web provider and by curl.
 * Setup starts the server, fills it with random files and builds an entry for each. NewFolder must
 * run before each timed round, since it prepares an unused cache folder name for DownloadSet and
 * the config file for CurlFiveParallel. BenchmarkDotNet calls these in order through the
 * attributes, while PairedWebSetDownload calls them by hand and has to keep the same order.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Novaro.LocalServer;
using Novaro.Player.Resources;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Logging;

namespace Novaro.Bench.Resources;

/// <summary>
/// Downloads 200 files of 256 KB (50 MiB) from the loopback content server: through a downloadable
/// set into an empty cache folder (frames stepped as soon as a reply is in, and at least every
/// millisecond while hash checks and cache writes run on pool threads; both included), and with curl
/// fetching the same files with 5 parallel transfers. MB/s is 50 MiB over the mean.
/// </summary>
public class WebSetDownloadBench
{
    private const int Count = 200;
    private const int FileBytes = 256 * 1024;

    private string _folder = "";
    private ContentService? _content;
    private LoopbackServer? _server;
    private TestHost? _host;
    private WebResEntry[] _entries = [];
    private string _curlConfig = "";
    /// <summary>
    /// Raised by NewFolder and used in folder names: round 3 uses set3, curl3 and curl3.cfg.
    /// </summary>
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _folder = Directory.CreateTempSubdirectory("novaro-bench-web-").FullName;
        _content = new ContentService();
        _server = LoopbackServer.Start(0, _content);
        _host = new TestHost();
        // StepFrame on the host drives this loop, so web work started by DownloadSet advances with
        // the frames stepped there. Cleanup clears it again.
        WebRunnerHost.Loop = _host.Loop;

        var random = new Random(7);
        _entries = new WebResEntry[Count];
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            var path = $"files/f{i:D3}.bin";
            _content.Put(path, bytes);
            // The hash is computed from the very bytes the server hands out, so a complete
            // download passes the hash check.
            _entries[i] = new WebResEntry
            {
                name = $"f{i:D3}.bin",
                hash = WebResProvider.ComputeMd5(bytes),
                url = _server.UrlOf(_content, path),
                sizeKb = FileBytes / 1024,
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        WebRunnerHost.Loop = null;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without a new number, DownloadSet would find the files of the round before in its cache
    /// folder.
    /// </summary>
    [IterationSetup]
    public void NewFolder()
    {
        _run++;
        var output = Path.Combine(_folder, "curl" + _run);
        Directory.CreateDirectory(output);
        // Gives curl a url and output pair for each file, the output being named by its index.
        var config = new StringBuilder();
        for (int i = 0; i < Count; i++)
            config.Append("url = \"").Append(_entries[i].url).Append("\"\noutput = \"").Append(Path.Combine(output, i.ToString())).Append("\"\n");
        _curlConfig = Path.Combine(_folder, "curl" + _run + ".cfg");
        File.WriteAllText(_curlConfig, config.ToString());
    }

    [Benchmark]
    public int DownloadSet()
    {
        var set = new WebResProvider(_entries, true, Path.Combine(_folder, "set" + _run), null);
        bool finished = false, failed = false;
        // The callback reports progress as well as the end, so the loop below goes by the finished
        // flag and looks at failed afterwards.
        set.DownloadAll((_, _, _, done, fail) => { finished = done; failed = fail; }, 0);
        int frames = 0;
        while (!finished)
        {
            _host!.StepFrame();
            frames++;
            // Waits up to 1 ms for an HTTP reply, and if none came, up to 1 ms for a worker's
            // answer. Anything that arrives cuts the wait short, so the next frame handles it at
            // once, and the loop does not spin in between.
            if (!finished)
                if (!HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(1)))
                    WorkerJob.WaitForAnswers(TimeSpan.FromMilliseconds(1));
            if (frames > 100_000)
                throw new InvalidOperationException("the set download did not finish");
        }
        if (failed)
            throw new InvalidOperationException("the set download failed");
        return frames;
    }

    [Benchmark(Baseline = true)]
    public int CurlFiveParallel()
    {
        // With -f curl turns an HTTP error into a failing exit code, so the check below catches a
        // missing file instead of timing an error page.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "--no-progress-meter", "-f", "-Z", "--parallel-max", "5", "-K", _curlConfig])
        {
            UseShellExecute = false,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed with " + curl.ExitCode);
        return curl.ExitCode;
    }
}
