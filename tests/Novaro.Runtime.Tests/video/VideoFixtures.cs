using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Video;

/// <summary>The sample story's clip (four coloured quadrants, 320 × 240, two seconds) and a bounded real-time wait for libVLC.</summary>
internal static class VideoFixtures
{
    public static string Clip
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Novaro.slnx")))
                dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? ".", "samples", "story", "data", "video", "clip.mp4");
        }
    }

    /// <summary>
    /// Steps <paramref name="host"/> until <paramref name="done"/> holds, at most <paramref name="seconds"/>
    /// of real time: libVLC decodes in real time on its own threads, so these tests wait for it.
    /// </summary>
    public static bool StepUntil(TestHost host, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                return false;
            host.StepFrame();
            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>Draws <paramref name="texture"/> over a w × h target and reads it back, top row first.</summary>
    public static byte[] Draw(Texture texture, int w, int h)
    {
        var rt = RenderTexture.Create(w, h)!;
        try
        {
            Graphics.Clear(rt, Color.Black);
            Graphics.SetRenderTarget(rt);
            Graphics.ViewProjection = Graphics.Ortho(0, w, 0, h);
            var quad = Gpu.Quad(0, 0, w, h);
            Graphics.DrawMeshNow(quad, System.Numerics.Matrix4x4.Identity, Gpu.Unlit(texture));
            quad.Destroy();
            Graphics.SetRenderTarget(null);
            return rt.GetPixels32();
        }
        finally
        {
            Graphics.SetRenderTarget(null);
            rt.Destroy();
        }
    }

    /// <summary>The pixel at (x, y), y from the top, of a picture read back by <see cref="Draw"/>.</summary>
    public static (byte R, byte G, byte B) At(byte[] p, int w, int x, int y) => (p[(y * w + x) * 4], p[(y * w + x) * 4 + 1], p[(y * w + x) * 4 + 2]);
}
