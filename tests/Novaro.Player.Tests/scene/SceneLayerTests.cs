/*
 * Checks how scene layers are fitted to a camera, how the camera root spreads its position, zoom
 * and shake over them, and how they stack when drawn. The first two tests compare transforms; the
 * third builds real nodes through Scene2D, renders them before and after a camera move and reads
 * pixels back. Scene size is static on Scene2D and is set before the layers that should be fitted
 * by it. A SceneFixture provides the registered node types for the build.
 */
using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.SceneFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class SceneLayerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so node tables start
    /// fresh and are emptied again by Dispose.
    /// </summary>
    private readonly SceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Allows for float rounding: the fitted scale, 10 / 1920, has no exact binary form.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ALayerFitsTheSceneHeightToTheCameraViewAndIsCentred()
    {
        var parent = new EngineObject("root") { Layer = 3 };
        var cameraObject = new EngineObject("camera");
        var camera = cameraObject.AddComponent(new Camera { OrthographicSize = 5 });

        var early = new SceneLayer("early", camera, parent);
        early.SetDepth(7);
        Assert.Equal(new Vector3(0, 0, 7), early.Root!.LocalPosition); // no scene size yet: not fitted

        Scene2D.SceneWidth = 1080;
        Scene2D.SceneHeight = 1920;
        var layer = new SceneLayer("bg", camera, parent);
        // An orthographic size of 5 shows 10 units of height, shared by 1920 scene units. The
        // width is then 1080 × 10 / 1920 = 5.625, so centring shifts the layer left by 2.8125 and
        // down by 5.
        var u = 10f / 1920;
        Assert.Equal("layer<bg>", layer.Root!.Name);
        Assert.Same(parent, layer.Root.Parent);
        Assert.Equal(3, layer.Root.Layer);
        Near(new Vector3(u, u, 1), layer.Root.LocalScale);
        Near(new Vector3(-2.8125f, -5, 0), layer.Root.LocalPosition);

        // Fitting again after the size is known changes x, y and scale but must keep the depth of
        // 7 set earlier.
        early.FitToCamera();
        Near(new Vector3(-2.8125f, -5, 7), early.Root.LocalPosition);
        // Scene point (540, 1920) is the top centre of the view.
        Near(new Vector3(0, 5, 7), early.Root.LocalToWorldPoint(new Vector3(540, 1920, 0)));

        // Without a camera there is no view to fit to, so the scale stays one even though the
        // scene size is set.
        var unfitted = new SceneLayer("no camera", null, parent);
        Assert.Equal(Vector3.One, unfitted.Root!.LocalScale);

        layer.Destroy();
        // A second Destroy, and SetDepth after it, must do nothing rather than throw, as Root is
        // already null.
        layer.Destroy();
        Assert.Null(layer.Root);
        Assert.Null(parent.FindChild("layer<bg>"));
        layer.SetDepth(1);
        parent.Destroy();
        cameraObject.Destroy();
    }

    [Fact]
    public void TheCameraRootWeighsPositionAndZoomByEachLayersInfluence()
    {
        var (camera, sceneRoot) = Stage("bg", "fg", "far", "back", "bg");
        // The four influences cover a part, more than one, a negative one and a name without a
        // layer. The last is dropped: it adds no weighted transform, and asking for it gives the
        // default of 1.
        camera.SetInfluence("bg", 0.5f);
        camera.SetInfluence("far", 1.5f);
        camera.SetInfluence("back", -1f);
        camera.SetInfluence("missing", 2f);
        var fg = camera.GetLayerTransform("fg")!;
        Assert.Equal(3, camera.WeightedTransforms!.Count);
        Assert.Equal(1f, camera.GetInfluence("missing"));

        // Position is multiplied by the raw influence, while zoom moves from 1 towards 2 by the
        // influence held within 0 to 1. So bg at 0.5 gets (50, 25) and 1.5, far at 1.5 gets (150,
        // 75) but only 2, and back at -1 gets (-100, -50) and stays at 1.
        camera.SetPosition(100, 50);
        camera.SetScale(2);
        var bg = camera.FindLayerTransform("bg")!;
        Assert.Equal((new Vector3(50, 25, 0), new Vector3(1.5f, 1.5f, 1)), (bg.LocalPosition, bg.LocalScale));
        Assert.Equal((new Vector3(100, 50, 0), new Vector3(2, 2, 1)), (fg.LocalPosition, fg.LocalScale));
        var far = camera.FindLayerTransform("far")!;
        Assert.Equal((new Vector3(150, 75, 0), new Vector3(2, 2, 1)), (far.LocalPosition, far.LocalScale));
        var back = camera.FindLayerTransform("back")!;
        Assert.Equal((new Vector3(-100, -50, 0), Vector3.One), (back.LocalPosition, back.LocalScale));

        // The first of two layers with one name serves it; the transform sits under its object, named "camera".
        Assert.Same(sceneRoot.Children[0], bg.Parent);
        Assert.Equal("camera", bg.Name);

        // A shake moves a layer by the offset times its influence, from the unshaken place each time.
        camera.Shake(["bg", "none"], new Vector2(4, 0));
        Assert.Equal(new Vector3(52, 25, 0), bg.LocalPosition);
        camera.Shake(["bg"], new Vector2(-4, 0));
        Assert.Equal(new Vector3(48, 25, 0), bg.LocalPosition);
        Assert.Equal(new Vector3(100, 50, 0), fg.LocalPosition);

        // Destroying the camera root removes the transforms it made but leaves the layers, which
        // go with the scene root.
        camera.Destroy();
        Assert.Empty(camera.WeightedTransforms);
        Assert.Equal(5, camera.Layers.Count);
        Assert.True(bg.IsDestroyed);
        sceneRoot.Destroy();
    }

    private static ProbeDescription Square(string id, string layer, float x, float y, float size, Color colour) =>
        new() { id = id, layer = layer, at = new Vector2(x, y), size = new Vector2(size, size), colour = colour };

    /// <summary>
    /// Takes y from the bottom, while the buffer holds the top row first. With a height of 100, y =
    /// 45 is read from row 54.
    /// </summary>
    private static Color32 At(byte[] pixels, int width, int height, int x, int y)
    {
        var i = ((height - 1 - y) * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    [Fact]
    public void LayersDrawFirstListedFarthestBackAndFollowTheCameraByInfluence()
    {
        const int w = 200, h = 100;
        Scene2D.SceneWidth = w;
        Scene2D.SceneHeight = h;
        var blue = new Color32(20, 40, 160);
        var green = new Color32(30, 200, 60);
        var red = new Color32(230, 30, 30);

        // Drawing and reading back need the render thread; the assertions wait until the results
        // are returned from it.
        var (before, after, shot) = RenderThread.Shared.Run(() =>
        {
            var stage = new EngineObject("stage");
            var target = RenderTexture.Create(w, h)!;
            // Set back to z = -10, so that the layers at depths 1 to 3 lie in front of it.
            var cameraObject = new EngineObject("main camera", stage) { LocalPosition = new Vector3(0, 0, -10) };
            var mainCamera = cameraObject.AddComponent(new Camera { OrthographicSize = h / 2f, TargetTexture = target, BackgroundColor = Color.Black });
            try
            {
                // Scene units are pixels here: u = 2 × 50 / 100.
                var layers = new List<SceneLayer>();
                var root = new EngineObject("_root", stage);
                foreach (var name in new[] { "bg", "mid", "fg" })
                    layers.Add(new SceneLayer(name, mainCamera, root));
                var camera = new CameraRoot(layers);
                // Influence 0 pins the background: it must not move with the camera root.
                camera.SetInfluence("bg", 0);
                camera.SetInfluence("mid", 0.5f);
                for (var i = 0; i < layers.Count; i++)
                    layers[i].SetDepth(layers.Count - i); // one object: depths 3, 2, 1

                var obj = new TransformNodeInstance("Object<o>", camera);
                // The children are listed front to back, the reverse of the drawing order wanted,
                // so only the layer depths can put red on top.
                var description = Group("o", children:
                [
                    Square("fg square", "fg", 60, 40, 20, red.ToColor()),
                    Square("mid square", "mid", 50, 30, 40, green.ToColor()),
                    Square("bg square", "bg", 0, 0, 200, blue.ToColor()),
                ]);
                Scene2D.BuildNodes(_scene.Resources, description, obj, null);

                mainCamera.Render();
                var first = target.GetPixels32();
                camera.SetPosition(20, 0);
                mainCamera.Render();
                var second = target.GetPixels32();
                var path = Path.Combine(Path.GetTempPath(), "novaro-shots", "scene-layers.png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Joins both shots into one picture of double height, the first above the second,
                // for a person to look at.
                var both = new byte[first.Length * 2];
                first.CopyTo(both, 0);
                second.CopyTo(both, first.Length);
                File.WriteAllBytes(path, Screenshot.EncodePng(both, w, h * 2));
                camera.Destroy();
                return (first, second, path);
            }
            finally
            {
                stage.Destroy();
                target.Destroy();
            }
        });

        // Before the move: red over green over blue.
        Assert.Equal(red, At(before, w, h, 65, 45));
        Assert.Equal(green, At(before, w, h, 55, 35));
        Assert.Equal(blue, At(before, w, h, 5, 5));
        Assert.Equal(blue, At(before, w, h, 95, 35));

        // The camera root moved 20 to the right: bg stays, mid moves 10, fg 20.
        Assert.Equal(blue, At(after, w, h, 5, 5));
        Assert.Equal(blue, At(after, w, h, 55, 35));
        Assert.Equal(green, At(after, w, h, 65, 35));
        Assert.Equal(green, At(after, w, h, 95, 35));
        Assert.Equal(red, At(after, w, h, 85, 45));
        Assert.Equal(green, At(after, w, h, 75, 45));
        Assert.True(File.Exists(shot));
    }
}
