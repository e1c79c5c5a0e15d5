/*
 * Runs a two-state chapter on the engine harness and checks what a tap does to the scene. The work
 * happens inside Gpu.Run: the stage, layers and descriptions are set up first, then the chapter
 * starts, taps are fed to the host's input and frames are stepped until the second state has taken
 * over. Results come back as a tuple, and the assertions run on it afterwards. Scene2D keeps
 * static state, so it is reset before the stage is made and again in the finally block.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>The scene module under the real engine on the test host: states prepare it, taps reach it.</summary>
[Collection(SerialCollection.Name)]
public sealed class SceneEngineTests
{
    private static Chapter.CommandState State(string id, params Command[] commands) => new() { id = id, commands = commands };

    [Fact]
    public void ATapOnAClickablePictureJumpsToItsStateWhichKeepsOnlyTheObjectsItNames()
    {
        var r = Gpu.Run(() =>
        {
            using var harness = new EngineHarness();
            Scene2D.ResetStatics();
            var target = RenderTexture.Create(640, 360)!;
            try
            {
                var stage = SceneStage.Create(harness.Root, Color.Black, target);
                var scene = stage.Scene;
                // Input screen, scene and render target share one size, 640 by 360, so a tap at
                // (150, 150) lands in the door's square, which spans 100 to 200 both ways.
                harness.Host.Input.ScreenWidth = 640;
                harness.Host.Input.ScreenHeight = 360;
                Scene2D.SetSceneSize(640, 360);
                Scene2D.SetLayers([new LayerDescription { name = "middle" }]);
                Scene2D.SetDescriptions([Image("door", "middle", 100, 100, 100, 100), Image("lamp", "middle", 400, 100, 50, 50)], null);
                harness.Start(new Chapter
                {
                    states =
                    [
                        State("hall", Add("door", "door"), Add("lamp", "lamp"),
                            new SetObjectClickable { objectID = "door", nextID = "room" },
                            new WaitInput()),
                        State("room", Add("lamp", "lamp")),
                    ],
                });
                var lamp = scene.GetObject("lamp")!;
                var lampNode = lamp.Root.Children.Single();
                // ToArray copies the keys now; the live table loses the door once the second state
                // is in.
                var first = (scene.Objects!.Keys.ToArray(), lamp.IsVisible, scene.GetObject("door")!.NextID);

                // A tap beside the door does nothing; one on it goes to the next state.
                harness.Host.Input.Tap(new Vector2(50, 50));
                harness.Host.StepFrames(2);
                var stayed = scene.GetObject("door") is not null;
                harness.Host.Input.Tap(new Vector2(150, 150));
                harness.Host.StepUntil(() => scene.GetObject("door") is null, 20, "the room state");
                harness.Host.StepFrames(3);
                stage.MainCamera.Render();
                var pixels = new Pixels(640, 360, target.GetPixels32());
                // The lamp is named by both states, so it must keep the very same node rather than
                // get an equal new one.
                return (first, stayed, scene.Objects.Keys.ToArray(), ReferenceEquals(lampNode, lamp.Root.Children.Single()) && lamp.IsVisible,
                    pixels.AtWorld(150, 150), pixels.AtWorld(420, 120));
            }
            finally
            {
                // The finally block runs before the harness is disposed, since the harness's using
                // scope is the whole lambda.
                target.Destroy();
                Scene2D.ResetStatics();
            }
        });
        Assert.Equal(["door", "lamp"], r.first.Item1);
        Assert.True(r.first.IsVisible);
        Assert.Equal("room", r.first.NextID);
        Assert.True(r.stayed);
        Assert.Equal(["lamp"], r.Item3);
        Assert.True(r.Item4);
        Assert.Equal(new Color32(0, 0, 0), r.Item5);
        Assert.Equal(new Color32(255, 255, 255), r.Item6);
    }
}
