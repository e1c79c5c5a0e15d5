/*
 * Checks camera geometry, clearing and draw order by rendering small scenes and reading pixels
 * back. Work goes through Gpu.Run to the render thread; a test either returns plain pixel values
 * from there and asserts on them after the scene is disposed, or asserts inside. The class runs in
 * the serial collection, and Camera.Main and Camera.RenderAll are static, so they are not tied to
 * one test's scene.
 */
using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class CameraTests
{
    [Fact]
    public void OrthographicSizeIsHalfTheViewHeightCentredOnTheCamera()
    {
        var p = Gpu.Run(() =>
        {
            using var scene = new TestScene(20, 10);
            // Size 1 shows world y from -1 to 1 around the camera at (0, 0): one unit is five pixels.
            scene.Camera.Owner.LocalPosition = new Vector3(0, 0, -10);
            scene.Camera.OrthographicSize = 1;
            scene.Sprite("unit", Texture.White, 0, 0, 0, 1, 1, color: Color.Red);
            return scene.Render();
        });

        // The 1 × 1 sprite covers 5 × 5 pixels. World (0, 0) falls on pixel (10, 5), so the sprite
        // fills x 10 to 14 and y 5 to 9, and x 9 is empty.
        Assert.Equal(25, p.Count(c => c.A == 255));
        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(10, 5));
        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(14, 9));
        Assert.Equal(0, p.AtWorld(9, 5).A);
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWays()
    {
        Gpu.Run(() =>
        {
            using var scene = new TestScene(200, 100);
            var cam = scene.Camera;
            cam.Owner.LocalPosition = new Vector3(3, 4, -10);
            cam.OrthographicSize = 5;
            Assert.Equal(100, cam.PixelHeight);
            Assert.Equal(2f, cam.Aspect);
            // Size 5 shows 10 units over 100 pixels, so 10 pixels a unit and 20 units across. The
            // corner is 10 left of and 5 below the camera: (3 - 10, 4 - 5). The z given is the
            // distance from the camera, so -10 + 10 = 0.
            var world = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
            Assert.Equal(new Vector3(-7, -1, 0), world);
            var centre = cam.ScreenToWorldPoint(new Vector3(100, 50, 0));
            Assert.Equal(new Vector3(3, 4, -10), centre);
            var screen = cam.WorldToScreenPoint(new Vector3(8, 9, 0));
            Assert.Equal(new Vector3(150, 100, 10), screen);
        });
    }

    [Fact]
    public void RenderOnDemandAndClearAlphaZero()
    {
        var (first, kept, clearedOpaque) = Gpu.Run(() =>
        {
            using var scene = new TestScene(4, 4);
            scene.Camera.Enabled = false;
            var s = scene.Sprite("s", Texture.White, 0, 0, 0, 2, 4, color: Color.Green);
            var p = scene.Render();
            s.Owner.SetActive(false);
            scene.Camera.ClearsTarget = false;
            // Nothing is drawn or cleared here, so the green of the first render must remain.
            var q = scene.Render();
            scene.Camera.ClearsTarget = true;
            scene.Camera.BackgroundColor = new Color(0, 0, 1, 1);
            var r = scene.Render();
            Assert.Equal(0, p.AtWorld(3, 0).A);
            return (p.AtWorld(0, 0), q.AtWorld(0, 0), r.AtWorld(0, 0));
        });
        Assert.Equal(new Color32(0, 255, 0), first);
        Assert.Equal(new Color32(0, 255, 0), kept);
        Assert.Equal(new Color32(0, 0, 255), clearedOpaque);
    }

    [Fact]
    public void RenderAllDrawsCamerasInDepthOrderAndMainIsTheMarkedOne()
    {
        var pixel = Gpu.Run(() =>
        {
            using var scene = new TestScene(2, 2);
            scene.Camera.Depth = 0;
            scene.Sprite("red", Texture.White, 0, 0, 0, 2, 2, layer: 1, color: Color.Red);
            // The bit matches the sprite's layer 1; the second camera's mask has bit 2 and takes
            // in no sprite, so its blue clear is its whole effect. Drawn in the other order, the
            // pixel would end blue.
            scene.Camera.CullingMask = 1 << 1;
            scene.Camera.BackgroundColor = Color.Clear;
            var overlay = new EngineObject("overlay camera", scene.Root) { LocalPosition = new Vector3(1, 1, -10) };
            var second = overlay.AddComponent(new Camera { OrthographicSize = 1, TargetTexture = scene.Target, CullingMask = 1 << 2, Depth = -1, ClearsTarget = true, BackgroundColor = Color.Blue, IsMain = true });
            Assert.Same(second, Camera.Main);
            // The overlay camera has the lower depth: it clears to blue first, then the first camera clears to transparent and draws red.
            Camera.RenderAll();
            return scene.Target.GetPixel(0, 0);
        });
        Assert.Equal(new Color32(255, 0, 0), pixel);
    }
}
