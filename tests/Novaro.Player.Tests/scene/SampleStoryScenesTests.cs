using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes;
using Novaro.Player.Nodes.Legacy;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Scene;

/// <summary>The sample story's scenes: every object a chapter adds is described, and the pictures draw.</summary>
[Collection(SerialCollection.Name)]
public sealed class SampleStoryScenesTests
{
    private static (Chapter Chapter, Scene2DData Scene)[] Chapters()
    {
        // As the app does at start-up: without it a scene's particle nodes read as unknown records,
        // unless an earlier test happened to register them.
        Novaro.Player.App.AppStartup.RegisterRecords();
        var data = StoryDataLoaderTests.SampleFolder("data");
        ResProvider.Provider = new FolderResProvider(data);
        try
        {
            DramaData? drama = null;
            StoryDataLoader.ReadBin<DramaData>("drama.bin", d => drama = d, null);
            var result = new List<(Chapter, Scene2DData)>();
            foreach (var c in drama!.episodes!.SelectMany(e => e.chapters!))
            {
                Chapter? chapter = null;
                Scene2DData? scene = null;
                StoryDataLoader.LoadChapter(c.path, x => chapter = x);
                SceneDataLoader.LoadScene2DData(c.modules!["Scene2D"], x => scene = x);
                result.Add((chapter!, scene!));
            }

            return [.. result];
        }
        finally
        {
            ResProvider.ResetForTests();
        }
    }

    [Fact]
    public void EveryAddedObjectIsDescribedAndEveryPictureIsInTheStory()
    {
        var data = StoryDataLoaderTests.SampleFolder("data");
        var chapters = Chapters();
        Assert.Equal(4, chapters.Length);
        foreach (var (chapter, scene) in chapters)
        {
            Assert.Equal((720, 1280), (scene.width, scene.height));
            var ids = scene.descriptions!.Select(d => d.id).ToHashSet();
            var adds = chapter.states!.SelectMany(s => s.commands!).OfType<AddObject>().ToArray();
            Assert.NotEmpty(adds);
            Assert.All(adds, a => Assert.Contains(a.descriptionID, ids));
            var layers = scene.layers!.Select(l => l.name).ToHashSet();
            var pictures = scene.descriptions!.SelectMany(Flatten).OfType<ImageNode.Description>().ToArray();
            Assert.All(pictures, p => Assert.True(File.Exists(Path.Combine(data, p.path!)), $"{chapter.id}: {p.path} is missing"));
            var heightmaps = scene.descriptions!.SelectMany(Flatten).OfType<BreathNode.Description>().Select(b => b.heightmap!);
            Assert.All(heightmaps, h => Assert.True(File.Exists(Path.Combine(data, h)), $"{chapter.id}: {h} is missing"));
            Assert.All(pictures, p => Assert.Contains(p.layer, layers));
        }
    }

    private static IEnumerable<NodeDescription> Flatten(NodeDescription d) => d switch
    {
        TransformNode.Description { children: { } children } => [d, .. children.SelectMany(Flatten)],
        SequenceNode.Description { frames: { } frames } => [d, .. frames.Select(f => f.node!).SelectMany(Flatten)],
        VariantsNode.Description { values: { } values } => [d, .. values.Values.SelectMany(Flatten)],
        _ => [d],
    };

    [Fact]
    public void EveryDescriptionOfEverySampleSceneBuildsWithEveryVariantPicked()
    {
        var data = StoryDataLoaderTests.SampleFolder("data");
        var chapters = Chapters();
        var missing = Gpu.Run(() =>
        {
            using var harness = new EngineHarness();
            var result = new List<string>();
            var target = RenderTexture.Create(36, 64)!;
            try
            {
                foreach (var (chapter, scene) in chapters)
                {
                    Scene2D.ResetStatics();
                    ResProvider.Provider = new FolderResProvider(data);
                    var stage = SceneStage.Create(harness.Root, Color.Black, target);
                    Scene2D.SetSceneSize(scene.width, scene.height);
                    Scene2D.SetLayers(scene.layers);
                    var all = scene.descriptions!.SelectMany(Flatten).ToArray();
                    result.AddRange(all.Where(n => Scene2D.FindNodeType(n) is null).Select(n => $"{chapter.id}: no node type for {n.id}"));
                    // Every value of every variants switch at once, so each variant is built somewhere.
                    var picks = all.OfType<VariantsNode.Description>().SelectMany(v => v.values!.Keys.Select(k => (v.name!, k))).ToArray();
                    var cache = new ResourceCache();
                    var choices = picks.Length == 0 ? [new Dictionary<string, string>()] : picks.Select(p => new Dictionary<string, string> { [p.Item1] = p.Item2 }).ToArray();
                    foreach (var d in scene.descriptions!)
                        foreach (var vars in choices)
                            Scene2D.PreloadTree(cache, null, d, vars);
                    cache.Load(() => { });
                    foreach (var d in scene.descriptions!)
                    {
                        foreach (var vars in choices)
                        {
                            var root = new TransformNodeInstance("object " + d.id, stage.Scene.CameraRoot);
                            Scene2D.BuildNodes(cache, d, root, vars);
                            var keys = new SortedSet<int>();
                            Scene2D.PreloadTree(null, keys, d, vars);
                            foreach (var node in Flatten(d).Where(n => keys.Contains(NodeInstance.GetNodeKey(n.id, false))))
                            {
                                if (root.FindNode(node.id) is null)
                                    result.Add($"{chapter.id}: {node.id} ({node.GetType().Name})");
                            }
                        }
                    }

                    cache.Unload();
                    stage.Object.Destroy();
                }
            }
            finally
            {
                target.Destroy();
                ResProvider.ResetForTests();
                Scene2D.ResetStatics();
            }

            return result;
        });
        Assert.Empty(missing);
    }

    /// <summary>
    /// Plays sample chapter <paramref name="chapterIndex"/> from <paramref name="state"/> on the real engine and
    /// stage, runs <paramref name="play"/> for what the test needs, and renders it at half size (360 × 640),
    /// saved as <paramref name="name"/> for a person to look at.
    /// </summary>
    private static Pixels RenderState(int chapterIndex, string state, string name, Action<EngineHarness, SceneStage>? play = null)
    {
        var (chapter, scene) = Chapters()[chapterIndex];
        var data = StoryDataLoaderTests.SampleFolder("data");
        return Gpu.Run(() =>
        {
            using var harness = new EngineHarness();
            Scene2D.ResetStatics();
            ResProvider.Provider = new FolderResProvider(data);
            var target = RenderTexture.Create(360, 640)!;
            try
            {
                var stage = SceneStage.Create(harness.Root, Color.Black, target);
                Scene2D.SetSceneSize(scene.width, scene.height);
                Scene2D.SetLayers(scene.layers);
                Scene2D.SetDescriptions(scene.descriptions, null);
                harness.Start(chapter, state);
                play?.Invoke(harness, stage);
                // Effects queue their draws as they update; only the last frame's are drawn here.
                Graphics.ClearQueuedDraws();
                harness.Host.StepFrame();
                stage.MainCamera.Render();
                Graphics.ClearQueuedDraws();
                var pixels = new Pixels(360, 640, target.GetPixels32());
                Assert.True(File.Exists(Gpu.Save(pixels, name)));
                return pixels;
            }
            finally
            {
                target.Destroy();
                Scene2D.ResetStatics();
            }
        });
    }

    [Fact]
    public void TheFirstChaptersArrivalShowsMaraInFrontOfTheIslandBehindTheRailing()
    {
        var p = RenderState(0, "arrival", "sample-arrival");
        // Half-size render: Mara's coat (red) at scene (180, 400), the railing's left post at (36, 100).
        var coat = p.AtWorld(90, 200);
        Assert.True(coat.R > 150 && coat.G < 90 && coat.B < 90, $"coat {coat}");
        var post = p.AtWorld(18, 50);
        Assert.True(post.R is > 80 and < 130 && post.B < 70, $"post {post}");
    }

    [Fact]
    public void TheLampRoomsFlameBurnsOverTheLensWhileSnowFalls()
    {
        // The effects draw from the shared random source: seeded, the same flakes fall every run.
        var random = Novaro.Runtime.Randomness.SystemRandomSource.Shared;
        Novaro.Runtime.Randomness.SystemRandomSource.Shared = new Novaro.Runtime.Randomness.SystemRandomSource(12);
        Pixels p;
        try
        {
            p = RenderState(1, "quiet", "sample-lamp-room", (harness, _) =>
            {
                for (var i = 0; i < 90; i++)
                {
                    Graphics.ClearQueuedDraws();
                    harness.Host.StepFrame();
                }
            });
        }
        finally
        {
            Novaro.Runtime.Randomness.SystemRandomSource.Shared = random;
        }

        // Half-size render: above the flame's base at scene (360, 600) the additive flame brightens the lens
        // (itself about (242, 184, 75)) towards white.
        var flame = Count(p, 160, 200, 300, 380, c => c is { R: > 240, G: > 225, B: > 120 });
        Assert.True(flame > 20, $"only {flame} flame pixels over the lens");
        // Snowflakes fall from the top: light pixels in the dark band above the lens and the windows.
        var flakes = Count(p, 0, 360, 530, 640, c => c is { R: > 170, G: > 170, B: > 170 });
        Assert.True(flakes > 10, $"only {flakes} snow pixels at the top");
    }

    [Fact]
    public void TheSignalShowsTheClipAcrossTheBackgroundBehindTheRailing()
    {
        Novaro.Player.Nodes.Video.NativeVideoPlayer.ResetStatics();
        try
        {
            var p = RenderState(3, "signal", "sample-signal-video", (harness, stage) =>
            {
                // libVLC decodes in real time: wait (bounded) for pictures, half a second into the clip.
                var video = () => stage.Scene.Objects!.Values.SelectMany(o => o.Root.Children).OfType<Novaro.Player.Nodes.Video.VideoNodeInstance>().FirstOrDefault();
                harness.Host.StepUntil(() => video()?.Player.Texture() is not null, 600, "the first picture", () => Thread.Sleep(10));
                Thread.Sleep(500);
                harness.Host.StepFrames(3);
            });

            // The clip fills the scene's height, centred, wider than the scene: its red and blue quadrants on the
            // left, green and yellow on the right; the railing stays in front at the bottom.
            static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 60 && Math.Abs(c.G - g) < 60 && Math.Abs(c.B - b) < 60;
            Assert.True(Near(p.AtWorld(40, 500), 255, 0, 0), $"top left {p.AtWorld(40, 500)}");
            Assert.True(Near(p.AtWorld(320, 500), 0, 255, 0), $"top right {p.AtWorld(320, 500)}");
            Assert.True(Near(p.AtWorld(320, 250), 255, 255, 0), $"lower right {p.AtWorld(320, 250)}");
        }
        finally
        {
            Novaro.Player.Nodes.Video.NativeVideoPlayer.ResetStatics();
        }
    }

    [Fact]
    public void TheLampRoomsCatIsFollowedByTheCameraThenDressedForTheColdWhenTheLampIsLit()
    {
        static Pixels Frames(int chapter, string state, string name, int frames) => RenderState(chapter, state, name, (harness, _) =>
        {
            harness.Tap(1);
            for (var i = 0; i < frames; i++)
            {
                Graphics.ClearQueuedDraws();
                harness.Host.StepFrame();
            }
        });

        static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 25 && Math.Abs(c.G - g) < 25 && Math.Abs(c.B - b) < 25;

        // A second after the first line the camera is on the cat's head: it sits at the middle of the view
        // (half size: (180, 320)), seen just under its eyes.
        var lamp = Frames(2, "lamp", "sample-cat-lamp", 30);
        Assert.True(Near(lamp.AtWorld(180, 310), 232, 148, 58), $"head {lamp.AtWorld(180, 310)}");
        // Once lit (the camera back at rest): the cat at (500, 40), 1.2 times its size, wears the winter coat
        // round its body (250, 68 at half size) and the blue collar under its head (301, 80).
        var lit = Frames(2, "lit", "sample-cat-lit", 45);
        Assert.True(Near(lit.AtWorld(250, 68), 58, 160, 160), $"coat {lit.AtWorld(250, 68)}");
        Assert.True(Near(lit.AtWorld(301, 80), 32, 64, 208), $"collar {lit.AtWorld(301, 80)}");
    }

    private static int Count(Pixels p, int x0, int x1, int y0, int y1, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(p.AtWorld(x, y)))
                    n++;
            }
        }

        return n;
    }
}
