using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Audio;

namespace Novaro.Bench.Audio;

/// <summary>
/// Decodes a 3-minute 44.1 kHz stereo Ogg Vorbis file, whole and streamed (4,096 frames a read).
/// The file is $NOVARO_BENCH_OGG, or made with sox and oggenc in a temporary folder. Real-time
/// factor = 180 s over the mean; compare `time oggdec -o /dev/null` on the same file.
/// </summary>
public class OggDecodeBench
{
    private string _path = "";
    private string? _made;
    private readonly float[] _chunk = new float[4096 * 2];

    [GlobalSetup]
    public void Setup()
    {
        _path = Environment.GetEnvironmentVariable("NOVARO_BENCH_OGG") ?? "";
        if (File.Exists(_path))
            return;
        _made = Directory.CreateTempSubdirectory("novaro-bench-ogg-").FullName;
        var wav = Path.Combine(_made, "music.wav");
        _path = Path.Combine(_made, "music.ogg");
        Run("sox", $"-n -r 44100 -c 2 -b 16 {wav} synth 180 pinknoise vol 0.3 synth 180 sine amod 0.5");
        Run("oggenc", $"-Q -q 3 -o {_path} {wav}");
        Console.WriteLine($"// 3-minute Ogg made at {_path} ({new FileInfo(_path).Length / 1024} kB)");
    }

    private static void Run(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{tool} did not start; install sox and vorbis-tools or set NOVARO_BENCH_OGG");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed: {process.StandardError.ReadToEnd()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_made is not null)
            Directory.Delete(_made, recursive: true);
    }

    [Benchmark]
    public long DecodeWhole()
    {
        var clip = AudioDecoder.Decode(File.OpenRead(_path), AudioFormat.OggVorbis, "music", streaming: false);
        clip.Destroy();
        return clip.Frames;
    }

    [Benchmark]
    public long DecodeStreamed()
    {
        var clip = AudioDecoder.Decode(File.OpenRead(_path), AudioFormat.OggVorbis, "music", streaming: true);
        long frame = 0;
        int got;
        while ((got = clip.ReadStreamed(frame, _chunk, 4096)) > 0)
            frame += got;
        clip.Destroy();
        return frame;
    }
}
