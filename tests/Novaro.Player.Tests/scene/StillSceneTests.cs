/*
 * Drives a FrameLoop by hand over a stage with two images and checks that RedrawCheck reports a
 * change in the frame where something drawn changes and none in the frame after. Step runs one
 * frame: the update applies the change, then the render phase asks the check and renders only if
 * it says so. The stage work happens inside Gpu.Run, which hands back two pixels and one text line
 * per change to be asserted afterwards.
 */
using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Window;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>Frames of a still scene draw nothing, and every change of what is drawn is drawn in its own frame.</summary>
[Collection(SerialCollection.Name)]
public sealed class StillSceneTests
{
    [Fact]
    public void AStillSceneDrawsNothingAndEachChangeIsDrawnInItsOwnFrame()
    {
        var (pixelsBefore, tintFrame, frames) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Describe(Image("a", "middle", 0, 0, 50, 50), Image("b", "middle", 100, 0, 50, 50));
            f.Batch(Add("oa", "a"), Add("ob", "b"));
            ImageNodeInstance Node(string id) => (ImageNodeInstance)f.Scene.GetObject(id)!.Root.Children.Single();
            var a = Node("oa");
            var b = Node("ob");

            // The frame loop as the desktop runs it: the render phase draws only when the picture would change.
            var check = new RedrawCheck();
            var clock = new ManualFrameClock();
            var loop = new FrameLoop(clock) { RethrowExceptions = true };
            Action? change = null, everyFrame = null;
            var drawn = false;
            Pixels? picture = null;
            loop.FrameUpdate += () =>
            {
                // The one-off change runs first, so a per-frame action it installs or removes
                // takes effect in this same frame; the two queued mesh cases depend on that.
                change?.Invoke();
                everyFrame?.Invoke();
            };
            loop.RenderPhase += () =>
            {
                drawn = check.StageChanged();
                if (drawn)
                {
                    Camera.RenderAll();
                    picture = new Pixels(f.Width, f.Height, f.Target.GetPixels32());
                }

                // Emptied on still frames too, where nothing was rendered: otherwise a mesh queued
                // per frame would pile up, one, then two, and the queue would differ from the
                // frame before.
                Graphics.ClearQueuedDraws();
            };
            bool Step(Action? what = null)
            {
                change = what;
                clock.Advance(1 / 30.0);
                loop.RunFrame();
                change = null;
                return drawn;
            }

            // This frame takes the initial draw, so that the first listed change is measured
            // against a settled picture.
            Step();
            var before = picture!.AtWorld(125, 25);
            var tinted = default(Color32);
            var extra = new EngineObject("extra", a.ImageObject!.Parent!);
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(10, 0, 0), new(0, 10, 0)] };
            mesh.SetTriangles([0, 1, 2]);
            var material = new Material(Shader.Find(BuiltinShaders.Unlit)!);
            // Order matters, as each entry starts from the state the last one left: the colour and
            // removal cases need the renderer added before them, and the camera is moved back by
            // the amount it was moved.
            var changes = new (string Name, Action Change)[]
            {
                ("a tint", () => b.SetColor("middle", new Color(0.2f, 0.6f, 0.4f, 1f), 1f)),
                ("a move", () => a.ImageObject!.LocalPosition += new Vector3(1, 0, 0)),
                ("a hidden picture", () => a.SetVisible(false)),
                ("a shown picture", () => a.SetVisible(true)),
                ("a material keyword", () => b.Materials()[0].EnableKeyword("SATURATION")),
                ("the camera", () => f.Stage.MainCamera.Owner.LocalPosition += new Vector3(0, 0.5f, 0)),
                ("the camera back", () => f.Stage.MainCamera.Owner.LocalPosition -= new Vector3(0, 0.5f, 0)),
                ("a new renderer", () => extra.AddComponent(new SpriteRenderer { Sprite = Sprite.Whole(Texture.White) })),
                ("its colour", () => extra.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0f, 0f, 1f)),
                ("a renderer gone", () => extra.Destroy()),
                // Queued draws last one frame: queued again every frame, the mesh stays still.
                ("a queued mesh", () => everyFrame = () => Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, a.ImageObject!.Layer)),
                ("the queued mesh gone", () => everyFrame = null),
            };
            var frames = new List<string>();
            foreach (var (name, what) in changes)
            {
                var changed = Step(what);
                // Read at once, before a later change can replace the picture.
                if (name == "a tint")
                    tinted = picture!.AtWorld(125, 25);
                var still = Step();
                frames.Add($"{name}: {(changed ? "drawn" : "missed")}, then {(still ? "drawn again" : "still")}");
            }

            mesh.Destroy();
            material.Destroy();
            return (before, tinted, frames);
        });
        Assert.All(frames, line => Assert.EndsWith("drawn, then still", line));
        Assert.Equal(new Color32(255, 255, 255), pixelsBefore);
        // White times the tint at full strength: 0.2, 0.6 and 0.4 of 255 are 51, 153 and 102.
        Assert.Equal(new Color32(51, 153, 102), tintFrame);
    }
}
