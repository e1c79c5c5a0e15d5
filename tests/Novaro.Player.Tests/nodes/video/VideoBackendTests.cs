/*
 * Plays a short sample clip through both real video backends and checks the decoded pixels. Both
 * tests run inside Gpu.Run and wait with Until, which alternates one step (a backend update or a
 * host frame) with a short sleep until a condition holds or time runs out. Picture draws the video
 * texture into a 320 by 240 image, which AssertQuadrants and Bar then sample. The player's static
 * state is reset before and after each test, so nothing set in one test reaches the next.
 */
using Novaro.LocalServer;
using Novaro.Player.Nodes.Video;
using Novaro.Player.Tests.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Video;

/// <summary>Both real backends over the machine's libVLC, playing the sample clip (quadrants red, green / blue, yellow; a white bar sweeping right).</summary>
[Collection(SerialCollection.Name)]
public sealed class VideoBackendTests : IDisposable
{
    private static readonly string Clip = Path.Combine(StoryDataLoaderTests.SampleFolder("data"), "video", "clip.mp4");

    public VideoBackendTests() => NativeVideoPlayer.ResetStatics();

    public void Dispose() => NativeVideoPlayer.ResetStatics();

    /// <summary>Steps until <paramref name="done"/>, at most <paramref name="seconds"/> of real time (libVLC decodes in real time).</summary>
    private static bool Until(Func<bool> done, Action step, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds succeeds without
        // a step.
        while (!done())
        {
            if (DateTime.UtcNow > until)
                return false;
            step();
            Thread.Sleep(5);
        }

        return true;
    }

    /// <summary>
    /// The image has the clip's own size, so one world unit is one video pixel and the sample
    /// positions below can be read as clip coordinates.
    /// </summary>
    private static Pixels Picture(Texture texture) => Gpu.RenderNow(320, 240, Color.Black, () =>
    {
        var m = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = texture };
        Gpu.FullQuad(320, 240, m);
        m.Destroy();
    });

    private static void AssertQuadrants(Pixels p)
    {
        // Decoded video colours are not exact, so each channel may be off by up to 39: a red of
        // 216 passes for 255, 215 does not.
        static void Near(Color32 c, int r, int g, int b) =>
            Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40, $"{c} is not ({r}, {g}, {b})");
        // World y grows upwards, so 180 is the top half and 60 the bottom. A picture delivered
        // upside down would show blue here and fail.
        Near(p.AtWorld(100, 180), 255, 0, 0);
        Near(p.AtWorld(240, 180), 0, 255, 0);
        Near(p.AtWorld(100, 60), 0, 0, 255);
        Near(p.AtWorld(240, 60), 255, 255, 0);
    }

    // Where the white bar is along the top row of red and green: the first white column.
    private static int Bar(Pixels p) => Enumerable.Range(0, 320).FirstOrDefault(x => p.AtWorld(x, 200) is { R: > 200, G: > 200, B: > 200 }, -1);

    [Fact]
    public void TheLibVlcBackendStopsOnItsFirstPictureAndPlaysRestartsAndLoops()
    {
        Assert.Equal(["--no-xlib", "--no-video-title-show", "--video-filter=transform{type=vflip}"], NativeVideoPlayer_VLC.BuildOptions(false));
        // The repeat option comes after the three common ones, hence index 3 and a total of four.
        Assert.Equal("--input-repeat=65545", NativeVideoPlayer_VLC.BuildOptions(true)[3]);
        Assert.Equal(4, NativeVideoPlayer_VLC.BuildOptions(true).Length);

        Gpu.Run(() =>
        {
            var vlc = new NativeVideoPlayer_VLC();
            try
            {
                vlc.Play(); // nothing before the first picture
                Assert.True(vlc.LoadLocal(Clip, loop: true));
                Assert.True(Until(() => vlc.HasTexture, vlc.Update), "no first picture within 10 s");
                Assert.Equal((320, 240), (vlc.Texture!.Width, vlc.Texture.Height));
                var first = Picture(vlc.Texture);
                AssertQuadrants(first);
                // A bar still at the left edge shows that playback halted on the first picture.
                // Bar gives -1 when no column is white, and the lower bound of 0 rejects that too.
                Assert.InRange(Bar(first), 0, 20);

                vlc.Play();
                Assert.True(Until(() => Bar(Picture(vlc.Texture!)) > 100, vlc.Update, 5), "the bar did not move while playing");
                // Looping: past the two seconds the bar comes round to the left again.
                Assert.True(Until(() => Bar(Picture(vlc.Texture!)) is >= 0 and < 40, vlc.Update, 5), "the clip did not loop");
            }
            finally
            {
                // Released in a finally block so that a failed assertion does not leave the native
                // player running into later tests.
                vlc.Release();
            }
        });
    }

    [Fact]
    public void TheEngineBackendPlaysTheClipFromTheLocalServerAndRefusesAddressesWithAQuery()
    {
        // Port 0 lets the system pick a free port, so the address has to be built from
        // BaseAddress.
        using var server = LoopbackServer.Start(0, new ContentService(Path.GetDirectoryName(Clip)));
        var url = new Uri(server.BaseAddress, "content/clip.mp4").ToString();
        Gpu.Run(() =>
        {
            var host = new TestHost();
            var player = new NativeVideoPlayer(host.Loop);
            var loaded = false;
            Assert.True(player.Load(url, false, () => loaded = true));
            // Load itself picks the backend, and an http address gets the engine one.
            Assert.IsType<NativeVideoPlayer_Engine>(player.Backend);
            player.Play();
            Assert.True(Until(() => loaded, host.StepFrame), "no first picture within 10 s");
            Assert.Equal((320, 240), (player.Width(), player.Height()));
            AssertQuadrants(Picture(player.Texture()!));
            var engine = (NativeVideoPlayer_Engine)player.Backend!;
            Assert.True(Until(() => engine.EnginePlayer!.FramesUploaded > 5, host.StepFrame, 5), "no pictures while playing");
            // Stop goes back to the start; playing again runs from there.
            engine.Stop();
            Assert.True(engine.EnginePlayer!.PlaybackTime < 0.5);
            player.Release();
            host.StepFrames(5);

            var refused = false;
            // A refused load returns false and still runs its callback, before Load returns, since
            // no frame is stepped in between.
            Assert.False(player.Load(url + "?x=1", false, () => refused = true));
            Assert.True(refused);
        });
    }
}
