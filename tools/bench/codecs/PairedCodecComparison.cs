using System.Diagnostics;

namespace Novaro.Bench.Codecs;

/// <summary>
/// The record codec benchmarks run as interleaved pairs: each round times ours, then the attributed
/// formatters, on the same data, so load from other processes hits both sides alike. On a shared
/// machine the median of the per-round ratios is steadier than two separate benchmark runs.
/// Run with: dotnet run -c Release --project tools/bench -- --paired-codecs
/// </summary>
public static class PairedCodecComparison
{
    public static void Run(TextWriter output)
    {
        var b = new RecordCodecBenchmarks();
        b.Setup();
        (string Name, Func<object?> Ours, Func<object?> Theirs, int N)[] pairs =
        [
            ("EncodeStatus", () => b.EncodeStatus(), () => b.EncodeStatusAttributed(), 50_000),
            ("DecodeStatus", () => b.DecodeStatus(), () => b.DecodeStatusAttributed(), 50_000),
            ("EncodeLoadReply", () => b.EncodeLoadReply(), () => b.EncodeLoadReplyAttributed(), 2_000),
            ("DecodeLoadReply", () => b.DecodeLoadReply(), () => b.DecodeLoadReplyAttributed(), 2_000),
        ];
        foreach (var (name, ours, theirs, n) in pairs)
        {
            for (var warm = 0; warm < 3; warm++)
            {
                for (var i = 0; i < n; i++)
                {
                    ours();
                    theirs();
                }
            }

            const int rounds = 41;
            var ratios = new double[rounds];
            var oursNs = new double[rounds];
            var theirsNs = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < n; i++)
                    ours();
                oursNs[round] = watch.Elapsed.TotalNanoseconds / n;
                watch.Restart();
                for (var i = 0; i < n; i++)
                    theirs();
                theirsNs[round] = watch.Elapsed.TotalNanoseconds / n;
                ratios[round] = theirsNs[round] / oursNs[round];
            }

            Array.Sort(ratios);
            Array.Sort(oursNs);
            Array.Sort(theirsNs);
            output.WriteLine(FormattableString.Invariant(
                $"{name}: ours {oursNs[rounds / 2]:F0} ns, attributed {theirsNs[rounds / 2]:F0} ns, speed ratio {ratios[rounds / 2]:F2} (quartiles {ratios[rounds / 4]:F2} to {ratios[3 * rounds / 4]:F2})"));
        }
    }
}
