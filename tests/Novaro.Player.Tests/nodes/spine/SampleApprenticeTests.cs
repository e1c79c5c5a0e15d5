/*
 * Plays the sample chapter through the engine and judges the result by pixels. Chapter and scene
 * are loaded from the sample folder, the scene is installed in the Scene2D statics, and the nested
 * Show starts a named state and renders it off screen. The two pictures and the name of the waving
 * animation leave the GPU callback as plain values and are asserted afterwards.
 */
using Novaro.Player.Engine;
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The lamp room's apprentice, played from the built sample chapter: the outfit follows the chapter's variable.</summary>
[Collection(SerialCollection.Name)]
public sealed class SampleApprenticeTests
{
    [Fact]
    public void TheApprenticeWavesInRedAndChangesToBlueWhenTheBellRings()
    {
        Novaro.Player.App.AppStartup.RegisterRecords();
        var data = StoryDataLoaderTests.SampleFolder("data");
        var (start, ring, waving) = Gpu.Run(() =>
        {
            using var harness = new EngineHarness();
            Scene2D.ResetStatics();
            ResProvider.Provider = new FolderResProvider(data);
            Chapter? chapter = null;
            Scene2DData? scene = null;
            // Both loaders answer through callbacks, and the code below uses chapter and scene at
            // once, so the answers must arrive before the calls return.
            StoryDataLoader.LoadChapter("ep1/ch2.bin", c => chapter = c);
            SceneDataLoader.LoadScene2DData("ep1/ch2_scene.bin", s => scene = s);
            var target = RenderTexture.Create(360, 640)!;
            try
            {
                var stage = SceneStage.Create(harness.Root, Color.Black, target);
                Scene2D.SetSceneSize(scene!.width, scene.height);
                Scene2D.SetLayers(scene.layers);
                Scene2D.SetDescriptions(scene.descriptions, null);
                Pixels Show(string state)
                {
                    harness.Start(chapter!, state);
                    for (var i = 0; i < 20; i++)
                    {
                        // Draws queued by earlier frames are dropped before each step, so the
                        // render after the loop sees the last frame's draws alone.
                        Graphics.ClearQueuedDraws();
                        harness.Host.StepFrame();
                    }

                    stage.MainCamera.Render();
                    Graphics.ClearQueuedDraws();
                    return new Pixels(360, 640, target.GetPixels32());
                }

                var first = Show("bell-start");
                var body = (SpineNodeInstance)stage.Scene.Objects!["apprentice"].Root.FindNode("apprentice-body")!;
                // Read before "ring" starts, so the name belongs to the first state.
                var wave = body.Skeleton!.State.GetCurrent(1)?.Animation.Name;
                var second = Show("ring");
                Gpu.Save(second, "sample-apprentice-ring");
                return (first, second, wave);
            }
            finally
            {
                // The provider and the scene statics are shared by the whole process, so they are
                // reset even when a step throws.
                target.Destroy();
                ResProvider.ResetForTests();
                Scene2D.ResetStatics();
            }
        });

        // Half-size render: the torso's middle, 175 units above the group at (110, 200), scaled 1.4.
        var (x, y) = (55, (200 + (int)(175 * 1.4f)) / 2);
        // The sample point is (55, 222): 110 / 2 across, and (200 + 245) / 2 up in whole numbers.
        Assert.True(start.AtWorld(x, y) is { R: > 180, G: < 80, B: < 80 }, $"bell-start torso {start.AtWorld(x, y)}");
        Assert.True(ring.AtWorld(x, y) is { R: < 80, B: > 180 }, $"ring torso {ring.AtWorld(x, y)}");
        Assert.Equal("wave", waving);
    }
}
