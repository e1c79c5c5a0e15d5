using System.Diagnostics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Video;
using Raylib_cs;

namespace Novaro.Bench.Nodes;

/// <summary>
/// Plays a 10 s 1280 × 720, 30 fps clip (made with ffmpeg into a temporary folder) in real time through the
/// runtime's video player while a frame loop steps at 60 Hz, then reports libVLC's decoded and lost
/// pictures beside the pictures uploaded, and the main thread's time per frame with a new picture
/// against a bare raylib UpdateTexture of the same bytes into a texture of the same size.
/// Run with: dotnet run -c Release --project tools/bench -- --video-playback (under xvfb-run).
/// </summary>
public static class VideoPlaybackBench
{
    public static void Run(TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("novaro-video-bench-").FullName;
        var clip = Path.Combine(folder, "clip.mp4");
        try
        {
            try
            {
                using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
                    ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=10", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", clip]));
                ffmpeg!.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                output.WriteLine("The video bench makes its clip with ffmpeg, which is not installed (apt-get install -y ffmpeg).");
                return;
            }

            RenderThread.Shared.Run(() =>
            {
                var host = new TestHost { FrameStep = 1.0 / 60 };
                var obj = new EngineObject("video", host.Loop);
                var player = obj.AddComponent(new EngineVideoPlayer { Url = clip });
                player.Prepare();
                host.StepUntil(() => player.IsPrepared, 1000, "the first picture", () => Thread.Sleep(5));
                player.Play();
                var withPicture = new List<double>();
                var clock = Stopwatch.StartNew();
                var next = 0.0;
                while (clock.Elapsed.TotalSeconds < 10.5)
                {
                    var before = player.FramesUploaded;
                    var t = Stopwatch.GetTimestamp();
                    host.StepFrame();
                    var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    if (player.FramesUploaded > before)
                        withPicture.Add(ms);
                    next += 1.0 / 60;
                    var wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                var stats = player.Statistics;
                var bare = BareUpload(1280, 720, 100);
                withPicture.Sort();
                var median = withPicture.Count > 0 ? withPicture[withPicture.Count / 2] : double.NaN;
                output.WriteLine($"pictures decoded {stats?.DecodedVideo}, displayed {stats?.DisplayedPictures}, lost {stats?.LostPictures}; uploaded {player.FramesUploaded}");
                output.WriteLine($"main-thread frame with a new picture: median {median:F3} ms over {withPicture.Count}; bare raylib UpdateTexture of the same bytes: median {bare:F3} ms; ratio {median / bare:F2}");
                obj.Destroy();
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static unsafe double BareUpload(int w, int h, int rounds)
    {
        var bytes = new byte[w * h * 3];
        new Random(3).NextBytes(bytes);
        uint id;
        fixed (byte* p = bytes)
            id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8, 1);
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var t = Stopwatch.GetTimestamp();
            fixed (byte* p = bytes)
                Rlgl.UpdateTexture(id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8, p);
            Gl.Finish();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        Rlgl.UnloadTexture(id);
        times.Sort();
        return times[rounds / 2];
    }
}
