using BenchmarkDotNet.Running;

namespace Novaro.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (BenchmarkDotNet's switcher);
/// "--paired-codecs" and "--paired-server" run the record codec and server pipeline comparisons as
/// interleaved pairs instead, "--paired-text" the interface's text drawing beside raylib's,
/// "--paired-quads" the scene's pictures beside raylib's quads, "--picture-prepare" a large-picture preparation
/// frame by frame, "--take-over-growth" the cache take-over at two sizes, "--paired-web-set" the set download beside
/// curl, "--transition-first-frame" the frame a transition starts in;
/// "--load-test [--seconds N]" puts the local game server under load (30 s unless set).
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

        if (args is ["--paired-quads"])
        {
            Rendering.PairedQuadComparison.Run(Console.Out);
            return;
        }

        if (args is ["--paired-server"])
        {
            Server.PairedServerComparison.Run(Console.Out);
            return;
        }

        if (args is ["--load-test", ..])
        {
            var seconds = args is [_, "--seconds", var text] ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 30;
            Environment.Exit(Server.GameServerLoadTest.Run(Console.Out, TimeSpan.FromSeconds(seconds)));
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
