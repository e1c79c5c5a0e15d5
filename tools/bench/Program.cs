using BenchmarkDotNet.Running;

namespace Novaro.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (BenchmarkDotNet's switcher);
/// "--paired-codecs" runs the record codec comparison as interleaved pairs instead, "--paired-text" the
/// interface's text drawing beside raylib's, "--paired-quads" the scene's pictures beside raylib's quads.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["--video-playback"])
        {
            Nodes.VideoPlaybackBench.Run(Console.Out);
            return;
        }

        if (args is ["--paired-quads"])
        {
            Rendering.PairedQuadComparison.Run(Console.Out);
            return;
        }

        if (args is ["--paired-text"])
        {
            UI.PairedTextComparison.Run(Console.Out);
            return;
        }

        if (args is ["--paired-codecs"])
        {
            Codecs.PairedCodecComparison.Run(Console.Out);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
