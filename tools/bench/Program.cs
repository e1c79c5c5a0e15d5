using BenchmarkDotNet.Running;

namespace Novaro.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (BenchmarkDotNet's switcher);
/// "--paired-codecs" runs the record codec comparison as interleaved pairs instead, "--paired-text" the
/// interface's text drawing beside raylib's, "--picture-prepare" a large-picture preparation frame by frame,
/// "--take-over-growth" the cache take-over at two sizes, "--paired-web-set" the set download beside curl,
/// "--transition-first-frame" the frame a transition starts in.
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

        if (args is ["--picture-prepare"])
        {
            Resources.PicturePrepareBench.Run(Console.Out);
            return;
        }

        if (args is ["--take-over-growth"])
        {
            Resources.TakeOverGrowthBench.Run(Console.Out);
            return;
        }

        if (args is ["--paired-web-set"])
        {
            Resources.PairedWebSetDownload.Run(Console.Out);
            return;
        }

        if (args is ["--transition-first-frame"])
        {
            Scene.TransitionFirstFrameBench.Run(Console.Out);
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
