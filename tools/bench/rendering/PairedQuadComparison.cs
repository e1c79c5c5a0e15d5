using System.Diagnostics;

namespace Novaro.Bench.Rendering;

/// <summary>
/// The frames of <see cref="QuadFrameBenchmarks"/> (200 and 2,000 tinted quads) as interleaved rounds:
/// each round times bare raylib's frames, then each of the engine's paths (sprites sharing a material,
/// a picture material each, pictures through the scene), every frame ending in glFinish, so load from
/// other processes and the software rasteriser's threads hit all sides alike. Only the row being timed
/// has its objects shown. Prints each row's median frame and the median of its per-round ratios to raylib,
/// and what the check for an unchanged picture costs a frame of the scene's pictures (it walks them all).
/// Run with: xvfb-run -a dotnet run -c Release --project tools/bench -- --paired-quads
/// </summary>
public static class PairedQuadComparison
{
    public static void Run(TextWriter output)
    {
        foreach (var quads in new[] { 200, 2000 })
            RunSize(output, quads);
    }

    private static void RunSize(TextWriter output, int quads)
    {
        var rows = new (string Name, QuadFrameBenchmarks Bench, Action Setup, Action Frame)[4];
        var bare = new QuadFrameBenchmarks { Quads = quads };
        var shared = new QuadFrameBenchmarks { Quads = quads };
        var own = new QuadFrameBenchmarks { Quads = quads };
        var scene = new QuadFrameBenchmarks { Quads = quads };
        rows[0] = ("bare raylib DrawTexturePro", bare, bare.SetupBare, bare.BareRaylib);
        rows[1] = ("sprite renderers, one shared material", shared, shared.SetupSprites, shared.SpritePath);
        rows[2] = ("sprite renderers, a picture material each", own, own.SetupOwnMaterials, own.OwnMaterialPath);
        rows[3] = ("pictures through the scene", scene, scene.SetupScene, scene.ScenePath);
        try
        {
            foreach (var row in rows)
                row.Setup();
            const int frames = 10, rounds = 21;
            var check = new Novaro.Runtime.Window.RedrawCheck();
            var checks = new double[rounds];
            var times = new double[rows.Length][];
            var ratios = new double[rows.Length][];
            for (var r = 0; r < rows.Length; r++)
            {
                times[r] = new double[rounds];
                ratios[r] = new double[rounds];
            }

            for (var round = -2; round < rounds; round++)
            {
                for (var r = 0; r < rows.Length; r++)
                {
                    Show(rows, r);
                    var sw = Stopwatch.StartNew();
                    for (var i = 0; i < frames; i++)
                        rows[r].Frame();
                    // The first rounds warm up and are not counted.
                    if (round >= 0)
                        times[r][round] = sw.Elapsed.TotalMilliseconds / frames;
                }

                var shown = Stopwatch.StartNew();
                Novaro.Runtime.Rendering.RenderThread.Shared.Run(() =>
                {
                    shown.Restart();
                    for (var i = 0; i < frames; i++)
                        check.StageChanged();
                    shown.Stop();
                });
                if (round >= 0)
                {
                    checks[round] = shown.Elapsed.TotalMilliseconds / frames;
                    for (var r = 0; r < rows.Length; r++)
                        ratios[r][round] = times[r][round] / times[0][round];
                }
            }

            output.WriteLine($"{quads:N0} quads of 64 × 64 a frame, {rounds} rounds of {frames} frames each, medians:");
            for (var r = 0; r < rows.Length; r++)
            {
                Array.Sort(times[r]);
                Array.Sort(ratios[r]);
                output.WriteLine($"  {rows[r].Name,-44} {times[r][rounds / 2],8:F3} ms  {ratios[r][rounds / 2],5:F2} × raylib");
            }

            Array.Sort(checks);
            output.WriteLine($"  {"unchanged-picture check of the scene",-44} {checks[rounds / 2],8:F3} ms");
        }
        finally
        {
            foreach (var row in rows)
                row.Bench.Cleanup();
        }
    }

    private static void Show((string, QuadFrameBenchmarks Bench, Action, Action)[] rows, int shown) =>
        Novaro.Runtime.Rendering.RenderThread.Shared.Run(() =>
        {
            for (var r = 0; r < rows.Length; r++)
                rows[r].Bench.Show(r == shown);
        });
}
