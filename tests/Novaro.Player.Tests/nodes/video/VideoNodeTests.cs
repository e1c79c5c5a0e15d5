/*
 * Checks how video nodes are sized, trimmed, tinted, played and blended, using a fake decoder on a
 * real stage. OnStage does the shared work: it builds a stage with the layers bg and fx, applies
 * descriptions and commands, updates the players until they have a picture, and passes the video
 * nodes to the test's callback. A test picks its decoder by setting _backend before the stage
 * creates a node. The recorded backends sit in a static list, so each test starts by clearing it.
 */
using System.Numerics;
using Novaro.Player.Nodes.Video;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using VideoCommand = Novaro.Player.Engine.Commands.Video;

namespace Novaro.Player.Tests.Nodes.Video;

/// <summary>The video node on a real stage, with a recording backend standing in for the decoder.</summary>
[Collection(SerialCollection.Name)]
public sealed class VideoNodeTests : IDisposable
{
    private readonly string _folder;
    private Func<INativeVideoPlayer> _backend = () => new RecordingVideoBackend();

    public VideoNodeTests()
    {
        // The list is static and would still hold backends of earlier tests, while
        // TintsShowsAndHides reads entry 0 as its own.
        RecordingVideoBackend.Made.Clear();
        // The outer lambda reads _backend at the time a player needs a backend. Passing the
        // field's value instead would fix the default here, and later assignments in the tests
        // would have no effect.
        NativeVideoPlayer.ResetStatics(() => _backend());
        _folder = Directory.CreateTempSubdirectory("novaro-video-node-").FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "video"));
        // The fake backend decodes nothing, so the file only has to exist for the provider to find
        // it.
        File.WriteAllBytes(Path.Combine(_folder, "video", "clip.mp4"), [1, 2, 3]);
    }

    public void Dispose()
    {
        NativeVideoPlayer.ResetStatics();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A width or height of 0 means that side is not given.
    /// </summary>
    private static VideoNode.Description Clip(float x = 0, float y = 0, float w = 0, float h = 0, VideoNode.SeparateAlpha alpha = VideoNode.SeparateAlpha.Interleaved) =>
        new() { id = "vid", path = "video/clip.mp4", layer = "fx", x = x, y = y, w = w, h = h, separateAlpha = alpha };

    /// <summary>Adds <paramref name="objects"/> to a stage, steps every video player until its first picture, and runs <paramref name="look"/>.</summary>
    private T OnStage<T>(NodeDescription[] descriptions, Func<StageFixture, VideoNodeInstance[], T> look, params Novaro.Player.Engine.Command[] commands) => Gpu.Run(() =>
    {
        // The stage is disposed when this lambda ends, so look has to read or render what it needs
        // and return the result, not use the stage afterwards.
        using var stage = new StageFixture("bg", "fx");
        ResProvider.Provider = new FolderResProvider(_folder);
        stage.Describe(descriptions);
        // Without commands only the first description is placed, as object "o". A test with
        // several descriptions must pass its own commands.
        stage.Batch(commands.Length > 0 ? commands : [StageFixture.Add("o", descriptions[0].id!)]);
        // Only direct children of an object's root are collected. A node whose load was refused is
        // not among them, which leaves the array empty.
        var nodes = stage.Scene.Objects!.Values.SelectMany(o => o.Root.Children).OfType<VideoNodeInstance>().ToArray();
        for (var i = 0; i < 4; i++)
        {
            foreach (var n in nodes)
                n.Player.Update();
        }

        return look(stage, nodes);
    });

    private T OnStage<T>(VideoNode.Description d, Func<VideoNodeInstance, T> look) => OnStage([d], (_, nodes) => look(Assert.Single(nodes)));

    /// <summary>
    /// Mesh vertices are relative to the node, so its position is added. Corner 0 is the one with
    /// the lowest x and y, corner 3 the one with the highest.
    /// </summary>
    private static Vector3[] Corners(VideoNodeInstance node) =>
        [.. node.NodeObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(v => v + node.NodeObject.LocalPosition)];

    [Fact]
    public void AMissingSideFollowsTheAspectCentredOnItsAxis()
    {
        _backend = () => new RecordingVideoBackend { width = 1280, height = 720 };
        var corners = OnStage(Clip(x: 700, y: 10, h: 720), Corners);
        // A height of 720 at 1280 by 720 gives a width of 1280. The given x of 700 is then the
        // centre, so the quad runs from 700 - 640 = 60 to 1340, while y stays the lower edge: 10
        // to 730.
        Assert.Equal(new Vector3(60, 10, 0), corners[0]);
        Assert.Equal(new Vector3(1340, 730, 0), corners[3]);
        // With neither side given the quad shrinks to a point at its position; it does not take
        // the video's own size.
        var none = OnStage(Clip(x: 5, y: 5), Corners);
        Assert.All(none, c => Assert.Equal(new Vector3(5, 5, 0), c));
    }

    /// <summary>
    /// A side that is not a multiple of 16 loses 1.5 pixels. 1080 is 67 × 16 + 8, so the bottom
    /// starts at 1.5 / 1080; 330 is 20 × 16 + 10, so the right edge ends at 1 - 1.5 / 330. The
    /// sides 1920, 1280, 720 and 240 divide evenly and keep their full range.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1.5f / 1080f)]
    [InlineData(1280, 720, 1f, 0f)]
    [InlineData(330, 240, 1f - 1.5f / 330f, 0f)]
    public void EdgesOfFramesNotAMultipleOf16AreTrimmed(int w, int h, float right, float bottom)
    {
        _backend = () => new RecordingVideoBackend { width = w, height = h };
        var uv = OnStage(Clip(w: 100, h: 100), n => n.NodeObject.GetComponent<MeshRenderer>()!.Mesh!.Uv);
        // The trim comes off the bottom and the right only: the left edge stays at 0 and the top
        // at 1.
        Assert.Equal(new Vector2(0f, bottom), uv[0]);
        Assert.Equal(new Vector2(right, 1f), uv[3]);
    }

    [Fact]
    public void TintsShowsAndHides()
    {
        var d = Clip(w: 10, h: 10);
        d.r = 0.5f;
        var (before, other, calls) = OnStage(d, n =>
        {
            var colour = n.Material.Color;
            // The node is on layer fx, so a tint for bg must leave its colour as it was.
            n.SetColor("bg", new Color(0, 0, 1), 0.2f);
            var afterOther = n.Material.Color;
            n.SetVisible(false);
            n.SetVisible(true);
            return (colour, afterOther, RecordingVideoBackend.Made[0].calls.ToList());
        });
        Assert.Equal(new Color(0.5f, 1, 1, 1), before);
        Assert.Equal(before, other);
        // The first Play comes from the node itself once the picture is there. Hiding then pauses
        // and showing plays again, without a second load.
        Assert.Equal(["LoadLocal clip.mp4 False", "Play", "Pause", "Play"], calls);
    }

    [Fact]
    public void ATintBeforeTheFirstPictureGivesWayToTheDescriptionsColour()
    {
        // OnStage is not used here because it updates the players before the callback runs, and
        // the tint has to arrive before the first update.
        var colour = Gpu.Run(() =>
        {
            using var stage = new StageFixture("bg", "fx");
            ResProvider.Provider = new FolderResProvider(_folder);
            stage.Describe(Clip(w: 10, h: 10));
            stage.Batch(StageFixture.Add("o", "vid"));
            var n = (VideoNodeInstance)stage.Scene.Objects!["o"].Root.FindNode("vid")!;
            n.SetColor("fx", new Color(0, 1, 0), 1f);
            for (var i = 0; i < 4; i++)
                n.Player.Update();
            return n.Material.Color;
        });
        Assert.Equal(Color.White, colour);
    }

    [Theory]
    [InlineData(false, typeof(VideoPathResource))]
    [InlineData(true, typeof(VideoResource))]
    public void LoopingVideosPreloadTheirBytesOthersAPath(bool loop, Type resource)
    {
        var requests = new RecordingRequests();
        var d = Clip();
        d.loop = loop;
        // Preload only files requests, and the recorder keeps the type of each, so nothing is read
        // from disk.
        new VideoNode().Preload(requests, d);
        Assert.Equal([resource], requests.Added);
    }

    [Fact]
    public void ARefusedLoadLeavesNothingBehind()
    {
        _backend = () => new RefusingBackend();
        // The second number counts what hangs under the object's fx layer, so a transform left
        // over from the refused node would show even though the node itself is gone.
        var (nodes, children) = OnStage([Clip(w: 10, h: 10)], (stage, nodes) =>
            (nodes.Length, stage.Scene.Objects!["o"].Root.GetLayerTransform("fx")!.Children.Count));
        Assert.Equal(0, nodes);
        Assert.Equal(0, children);
    }

    [Fact]
    public void TheVideoCommandFillsTheScenesHeightCentred()
    {
        _backend = () => new RecordingVideoBackend { width = 320, height = 240 };
        // The command brings its own id, path and layer, so the video needs no description on the
        // stage.
        var (c, w, h) = OnStage(
            [StageFixture.Image("bg", "bg", 0, 0, 10, 10)],
            (stage, nodes) => (Corners(Assert.Single(nodes)), stage.Width, stage.Height),
            StageFixture.Add("bg", "bg"), new VideoCommand { id = "v", path = "video/clip.mp4", layer = "fx" });
        // The fake picture is 4:3, so a scene height of 720, for example, would give a width of
        // 960, split evenly about the scene's middle.
        var width = h * 320f / 240f;
        Assert.Equal(w / 2f - width / 2f, c[0].X, 2);
        Assert.Equal(0f, c[0].Y);
        Assert.Equal(w / 2f + width / 2f, c[3].X, 2);
        Assert.Equal(h, c[3].Y, 2);
    }

    [Theory]
    [InlineData(VideoNode.SeparateAlpha.AlphaOnRight)]
    [InlineData(VideoNode.SeparateAlpha.AlphaOnBottom)]
    public void SeparateAlphaTakesColourFromOneHalfAndAlphaFromTheOther(VideoNode.SeparateAlpha layout)
    {
        var right = layout == VideoNode.SeparateAlpha.AlphaOnRight;
        _backend = () => new RecordingVideoBackend { picture = () => Picture(right) };
        // The quad covers 0 to 64 on both axes and the ground lies beneath it on bg, so x 16 falls
        // in the quad's left half and x 48 in its right.
        var p = OnStage(
            [StageFixture.Image("ground", "bg", 0, 0, 400, 400), Clip(w: 64, h: 64, alpha: layout)],
            (stage, _) =>
            {
                var pixels = stage.Render();
                Gpu.Save(pixels, "video-alpha-" + layout);
                return pixels;
            },
            StageFixture.Add("ground", "ground"), StageFixture.Add("o", "vid"));
        // Over the white ground: red where the alpha half is opaque (the quad's left), white where it is clear.
        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(16, 32));
        Assert.Equal(new Color32(255, 255, 255), p.AtWorld(48, 32));
    }

    // 32 × 32: the colour half red; the alpha half white over the quad's left half and black over its right.
    private static Texture Picture(bool alphaOnRight)
    {
        const int n = 32;
        var data = new byte[n * n * 4];
        for (var row = 0; row < n; row++)
        {
            for (var x = 0; x < n; x++)
            {
                // Rows run top first: the picture's bottom half is row 16 and below.
                var inAlpha = alphaOnRight ? x >= 16 : row >= 16;
                // Each half is stretched over the whole quad. Side by side, a half is 16 pixels
                // wide, so x counts double: 23 maps to 14 (opaque) and 24 to 16 (clear). Stacked
                // halves already have the full width and use x as it is.
                var quadX = alphaOnRight ? (x % 16) * 2 : x;
                var i = (row * n + x) * 4;
                if (!inAlpha)
                {
                    (data[i], data[i + 1], data[i + 2], data[i + 3]) = (255, 0, 0, 255);
                    continue;
                }

                // The alpha byte is 255 in both halves, so transparency can only come from the
                // brightness of this half. Reading the texture's own alpha would leave the quad
                // opaque and fail the test.
                var v = quadX < 16 ? (byte)255 : (byte)0;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (v, v, v, 255);
            }
        }

        return Texture.FromPixels(n, n, TextureFormat.RGBA32, data)!;
    }

    /// <summary>
    /// Turns down each kind of load, so the result does not depend on which one the node chooses.
    /// </summary>
    private sealed class RefusingBackend : INativeVideoPlayer
    {
        public Texture? Texture => null;

        public bool HasTexture => false;

        public bool LoadLocal(string path, bool loop) => false;

        public bool LoadUrl(string url, bool loop) => false;

        public bool LoadData(byte[] data, bool loop) => false;

        public void SetVolume(float volume) { }

        public void Play() { }

        public void Pause() { }

        public void Stop() { }

        public void Update() { }

        public void Release() { }
    }

    private sealed class RecordingRequests : IResourceRequests
    {
        public readonly List<Type> Added = [];

        /// <summary>
        /// Only the resource type is recorded; names are dropped because the test compares types.
        /// </summary>
        public void Add<T>(string[]? names) where T : CachedResourceBase, new() => Added.Add(typeof(T));

        public void Add<T>(string name, params string[]? extra) where T : CachedResourceBase, new() => Added.Add(typeof(T));

        public void SetLimit<T>(int limit) where T : CachedResourceBase { }
    }
}
