/*
 * Runs the video player component against a real clip, a file of junk bytes and a path that does
 * not exist. The two tests that wait for decoding run inside RenderThread.Shared.Run, step a
 * TestHost until the player is prepared or reports an error, and return plain values to check
 * afterwards. ErrorReceived is subscribed before Prepare is called, so an error raised during that
 * call is caught too.
 */
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Video;

namespace Novaro.Runtime.Tests.Video;

[Collection(SerialCollection.Name)]
public sealed class EngineVideoPlayerTests
{
    [Fact]
    public void AClipPreparesToItsFirstPictureWithItsQuadrantsInPlaceAndWaitsPaused()
    {
        var result = RenderThread.Shared.Run(() =>
        {
            var host = new TestHost();
            var obj = new EngineObject("video", host.Loop);
            var player = obj.AddComponent(new EngineVideoPlayer { Url = VideoFixtures.Clip });
            string? error = null;
            player.ErrorReceived += e => error = e;
            Assert.True(player.Prepare());
            // Waiting for either outcome lets a decoding error end the wait early, and the next
            // assert then shows its message instead of a timeout.
            Assert.True(VideoFixtures.StepUntil(host, () => player.IsPrepared || error is not null), "no first picture within 10 s");
            Assert.Null(error);
            var texture = player.Texture!;
            var size = (texture.Width, texture.Height);
            var pixels = VideoFixtures.Draw(texture, 320, 240);
            var uploaded = player.FramesUploaded;
            // Paused on the first picture: a while later no more pictures have come.
            Thread.Sleep(300);
            // Pictures are counted as frames are stepped, so the sleep alone would prove nothing.
            // The check below allows one late picture.
            host.StepFrame();
            var afterWait = player.FramesUploaded;
            player.Play();
            VideoFixtures.StepUntil(host, () => player.FramesUploaded > afterWait + 3, 5);
            var playing = player.FramesUploaded;
            obj.Destroy();
            return (size, pixels, uploaded, afterWait, playing);
        });

        Assert.Equal((320, 240), result.size);
        Assert.True(result.afterWait - result.uploaded <= 1, $"{result.afterWait - result.uploaded} pictures while paused");
        Assert.True(result.playing > result.afterWait + 3, "playing brought no pictures");
        var p = result.pixels;
        // A channel may be off by up to 39, so 216 still passes for 255, which leaves room for
        // lossy video colours.
        static void Near((byte R, byte G, byte B) c, int r, int g, int b) =>
            Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40, $"{c} is not ({r}, {g}, {b})");
        // The quadrants meet at (160, 120), so these four points lie well inside one each.
        Near(VideoFixtures.At(p, 320, 100, 60), 255, 0, 0);
        Near(VideoFixtures.At(p, 320, 240, 60), 0, 255, 0);
        Near(VideoFixtures.At(p, 320, 100, 180), 0, 0, 255);
        Near(VideoFixtures.At(p, 320, 240, 180), 255, 255, 0);
    }

    [Fact]
    public void BytesThatAreNoVideoEndTheWaitWithAnError()
    {
        var path = Path.Combine(Path.GetTempPath(), "novaro-not-a-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        // The cast wraps at 256 (0, 37, … 222, 3), giving the same bytes on every run.
        File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        try
        {
            var (prepared, error, texture) = RenderThread.Shared.Run(() =>
            {
                var host = new TestHost();
                var obj = new EngineObject("video", host.Loop);
                var player = obj.AddComponent(new EngineVideoPlayer { Url = path });
                string? error = null;
                player.ErrorReceived += e => error = e;
                player.Prepare();
                VideoFixtures.StepUntil(host, () => player.IsPrepared || error is not null);
                // Read before Destroy, so the answer describes the live player.
                var answer = (player.IsPrepared, error, player.Texture);
                obj.Destroy();
                return answer;
            });
            Assert.False(prepared);
            Assert.NotNull(error);
            Assert.Null(texture);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AMissingFileIsRefusedAtOnce()
    {
        var host = new TestHost();
        var player = new EngineObject("video", host.Loop).AddComponent(new EngineVideoPlayer { Url = "/nowhere/clip.mp4" });
        string? error = null;
        player.ErrorReceived += e => error = e;
        // No frame is stepped here, so both the refusal and the error must come from Prepare
        // itself.
        Assert.False(player.Prepare());
        Assert.NotNull(error);
    }
}
