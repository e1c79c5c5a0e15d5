using System.Diagnostics;

namespace Novaro.Bench.UI;

/// <summary>
/// The 2,000-glyph text frame of <see cref="InterfaceBenchmarks"/> as interleaved pairs: each round times
/// raylib's DrawTextEx frames, then the interface's, each ending in glFinish, so load from other processes
/// (and the software rasteriser's threads) hits both sides alike. Answers the median of the per-round ratios.
/// Run with: xvfb-run -a dotnet run -c Release --project tools/bench -- --paired-text
/// </summary>
public static class PairedTextComparison
{
    public static void Run(TextWriter output)
    {
        var b = new InterfaceBenchmarks();
        b.Setup();
        try
        {
            const int frames = 20, rounds = 31;
            for (var warm = 0; warm < 3; warm++)
            {
                for (var i = 0; i < frames; i++)
                {
                    b.RaylibText();
                    b.InterfaceText();
                }
            }
            var ratios = new double[rounds];
            var ray = new double[rounds];
            var ours = new double[rounds];
            for (var round = 0; round < rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < frames; i++)
                    b.RaylibText();
                ray[round] = sw.Elapsed.TotalMilliseconds / frames;
                sw.Restart();
                for (var i = 0; i < frames; i++)
                    b.InterfaceText();
                ours[round] = sw.Elapsed.TotalMilliseconds / frames;
                ratios[round] = ours[round] / ray[round];
            }
            Array.Sort(ratios);
            Array.Sort(ray);
            Array.Sort(ours);
            output.WriteLine($"2,000 glyphs a frame, {rounds} rounds of {frames} frames each, medians:");
            output.WriteLine($"  raylib DrawTextEx (DejaVu Sans atlas): {ray[rounds / 2]:F3} ms");
            output.WriteLine($"  interface labels (Noto Sans CJK):      {ours[rounds / 2]:F3} ms");
            output.WriteLine($"  ratio (interface / raylib), median of rounds: {ratios[rounds / 2]:F2}");
        }
        finally
        {
            b.Cleanup();
        }
    }
}
