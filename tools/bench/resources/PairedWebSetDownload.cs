using System.Diagnostics;

namespace Novaro.Bench.Resources;

/// <summary>
/// The set download beside curl as interleaved pairs: each round downloads the 200 files into a new cache
/// folder, then lets curl fetch them with the same number of transfers, so load from other processes hits
/// both alike. Prints the medians and the median of the per-round throughput ratios.
/// Run with: dotnet run -c Release --project tools/bench -- --paired-web-set
/// </summary>
public static class PairedWebSetDownload
{
    public static void Run(TextWriter output)
    {
        var bench = new WebSetDownloadBench();
        bench.Setup();
        try
        {
            for (var warm = 0; warm < 3; warm++)
            {
                bench.NewFolder();
                bench.DownloadSet();
                bench.CurlFiveParallel();
            }

            const int rounds = 15;
            var ours = new double[rounds];
            var curl = new double[rounds];
            var ratios = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                bench.NewFolder();
                var watch = Stopwatch.StartNew();
                bench.DownloadSet();
                ours[round] = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                bench.CurlFiveParallel();
                curl[round] = watch.Elapsed.TotalMilliseconds;
                ratios[round] = curl[round] / ours[round];
            }

            Array.Sort(ours);
            Array.Sort(curl);
            Array.Sort(ratios);
            const double mib = 50.0;
            output.WriteLine(FormattableString.Invariant(
                $"Set download of 200 x 256 KB: ours {ours[rounds / 2]:F1} ms ({mib * 1000 / ours[rounds / 2]:F0} MiB/s), curl {curl[rounds / 2]:F1} ms ({mib * 1000 / curl[rounds / 2]:F0} MiB/s), throughput ratio {ratios[rounds / 2]:F2} (quartiles {ratios[rounds / 4]:F2} to {ratios[3 * rounds / 4]:F2})"));
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
