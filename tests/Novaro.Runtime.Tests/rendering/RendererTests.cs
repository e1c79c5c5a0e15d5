/*
 * Checks what scene renderers and queued draws put on screen: depth and layer order, culling,
 * batching, material copies, property blocks and world bounds. All tests but the bounds one build
 * a TestScene inside Gpu.Run, add objects, call scene.Render() and look pixels up by world
 * position. The scene is disposed when the callback ends, so results are copied out before that.
 * The draw queue and the DrawCalls counter live in Graphics and outlast a scene, so tests empty
 * the first and compare differences of the second.
 */
using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class RendererTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>
    /// The first two rows vary only z within one layer. The last two give the sprite on the higher
    /// layer a z of 5 against 0, so it wins only if layer is compared before depth.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0, 0, 255, 0, 0)]
    [InlineData(1f, 0f, 0, 0, 0, 0, 255)]
    [InlineData(5f, 0f, 1, 0, 255, 0, 0)]
    [InlineData(0f, 5f, 0, 1, 0, 0, 255)]
    public void SmallerZInFrontWithinALayerAndHigherLayersOnTop(float redZ, float blueZ, int redLayer, int blueLayer, byte r, byte g, byte b)
    {
        var overlap = Gpu.Run(() =>
        {
            using var scene = new TestScene(8, 4);
            // Red spans x from 0 to 5 and blue from 3 to 8: pixel 1 is red alone, pixel 6 blue
            // alone, and pixel 4 lies under both.
            scene.Sprite("red", Texture.White, 0, 0, redZ, 5, 4, redLayer, Red.ToColor());
            scene.Sprite("blue", Texture.White, 3, 0, blueZ, 5, 4, blueLayer, Blue.ToColor());
            var p = scene.Render();
            Assert.Equal(Red, p.AtWorld(1, 1));
            Assert.Equal(Blue, p.AtWorld(6, 1));
            return p.AtWorld(4, 2);
        });
        Assert.Equal(new Color32(r, g, b), overlap);
    }

    [Fact]
    public void CullingMaskHidesALayerAndInactiveObjectsDrawNothing()
    {
        var (masked, inactive) = Gpu.Run(() =>
        {
            using var scene = new TestScene(8, 4);
            scene.Sprite("red", Texture.White, 0, 0, 0, 4, 4, 0, Red.ToColor());
            var blue = scene.Sprite("blue", Texture.White, 4, 0, 0, 4, 4, 3, Blue.ToColor());
            // The mask has one bit per layer; this clears bit 3, blue's layer, and leaves the
            // other layers visible.
            scene.Camera.CullingMask = ~(1 << 3);
            var p = scene.Render();
            // -1 has all bits set, so in the second render only the inactive flag can hide blue.
            scene.Camera.CullingMask = -1;
            blue.Owner.SetActive(false);
            var q = scene.Render();
            Assert.Equal(Red, p.AtWorld(1, 1));
            return (p.AtWorld(6, 1), q.AtWorld(6, 1));
        });
        Assert.Equal(0, masked.A);
        Assert.Equal(0, inactive.A);
    }

    [Fact]
    public void MeshRenderersAndQueuedDrawsSortAmongSprites()
    {
        var (front, queuedOnTop, afterFrame) = Gpu.Run(() =>
        {
            using var scene = new TestScene(8, 4);
            // Depths run from red at z 1 through the green mesh at 0.5 to the queued blue quad at
            // 0, nearest last. Blue covers only x from 1 to 3, so pixel 0 shows green and pixel 2
            // shows blue.
            scene.Sprite("red", Texture.White, 0, 0, 1, 8, 4, 0, Red.ToColor());
            var quad = Gpu.Quad(0, 0, 4, 4, new Color32(0, 255, 0));
            var meshObject = new EngineObject("mesh", scene.Root) { LocalPosition = new Vector3(0, 0, 0.5f) };
            meshObject.AddComponent(new MeshRenderer { Mesh = quad, SharedMaterial = Gpu.Unlit() });
            var blueQuad = Gpu.Quad(0, 0, 2, 4, Blue);
            Graphics.DrawMesh(blueQuad, Matrix4x4.CreateTranslation(1, 0, 0), Gpu.Unlit(), layer: 0);
            var p = scene.Render();
            // Once RenderAll has run, the queued quad must be gone, so q shows green where p
            // showed blue. The meshes are destroyed only after this last render, because the
            // renderer still uses one of them.
            Camera.RenderAll();
            var q = scene.Render();
            quad.Destroy();
            blueQuad.Destroy();
            return (p.AtWorld(0, 1), p.AtWorld(2, 1), q.AtWorld(2, 1));
        });
        Assert.Equal(new Color32(0, 255, 0), front);
        Assert.Equal(Blue, queuedOnTop);
        Assert.Equal(new Color32(0, 255, 0), afterFrame);
    }

    /// <summary>
    /// Only the first of the 170 offsets moves the vertices, although the whole array is passed.
    /// </summary>
    private const string OffsetVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 _Offsets[170];
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition.xy + _Offsets[0].xy, 0.0, 1.0);
        }
        """;

    [Fact]
    public void QueuedDrawsKeepTheBlockValuesTheyWereGivenWhenTheCallerRefillsIt()
    {
        var shader = Shader.Register("Test/Offsets", OffsetVertex, "uniform vec4 _Color; out vec4 finalColor; void main() { finalColor = _Color; }", BlendState.Opaque);
        var p = Gpu.Run(() =>
        {
            using var scene = new TestScene(8, 2);
            var quad = Gpu.Quad(0, 0, 1, 1);
            var material = new Material(shader) { Color = Color.Red };
            var offsets = new Vector4[170];
            var block = new MaterialPropertyBlock();
            // The array is handed over once, before it is filled. For the two draws to land apart,
            // the block has to see later writes to offsets, and each DrawMesh has to take the
            // values as they stand at the call.
            block.SetVectorArray("_Offsets", offsets);
            offsets[0] = new Vector4(1, 0, 0, 0);
            Graphics.DrawMesh(quad, Matrix4x4.Identity, material, layer: 0, block: block);
            offsets[0] = new Vector4(6, 1, 0, 0);
            Graphics.DrawMesh(quad, Matrix4x4.CreateTranslation(0, 0, -0.001f), material, layer: 0, block: block);
            var result = scene.Render();
            // The queue is static: draws left in it would turn up in a later test's render and
            // refer to the quad destroyed on the next line.
            Graphics.ClearQueuedDraws();
            quad.Destroy();
            return result;
        });

        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(1, 0));
        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(6, 1));
        // If both draws used the array as last written, they would both land on (6, 1) and the
        // count would be 1.
        Assert.Equal(2, p.Count(c => c.A != 0));
    }

    [Fact]
    public void SpritesSharingMaterialAndTextureDrawInOneCall()
    {
        var (oneTexture, twoTextures) = Gpu.Run(() =>
        {
            using var scene = new TestScene(8, 8);
            var other = Texture.FromPixels(1, 1, TextureFormat.RGBA32, [0, 255, 0, 255])!;
            for (var i = 0; i < 4; i++)
                scene.Sprite("s" + i, Texture.White, i * 2, 0, 0, 2, 2);
            // The counter keeps running across renders and tests, so only the difference around
            // one render means anything.
            var before = Graphics.DrawCalls;
            scene.Render();
            var one = Graphics.DrawCalls - before;
            // A second texture cannot join the white sprites' batch, so this one sprite raises the
            // cost from one call to two.
            scene.Sprite("other", other, 0, 4, 0, 2, 2);
            before = Graphics.DrawCalls;
            var p = scene.Render();
            Assert.Equal(new Color32(0, 255, 0), p.AtWorld(1, 5));
            var two = Graphics.DrawCalls - before;
            other.Destroy();
            return (one, two);
        });
        Assert.Equal(1, oneTexture);
        Assert.Equal(2, twoTextures);
    }

    [Fact]
    public void OwnMaterialCopiesLeaveSharedOnesAlone()
    {
        var (tinted, untouched) = Gpu.Run(() =>
        {
            using var scene = new TestScene(4, 2);
            var shared = Gpu.Unlit();
            var a = scene.Sprite("a", Texture.White, 0, 0, 0, 2, 2);
            var b = scene.Sprite("b", Texture.White, 2, 0, 0, 2, 2);
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
            // Reading Material gives this renderer its own copy and puts it in place of the shared
            // one, so the tint stays on a. Setting the colour through SharedMaterial would tint b
            // too.
            a.Material!.Color = Color.Red;
            var p = scene.Render();
            Assert.NotSame(shared, a.SharedMaterial);
            Assert.Same(shared, b.SharedMaterial);
            return (p.AtWorld(0, 0), p.AtWorld(3, 0));
        });
        Assert.Equal(Red, tinted);
        Assert.Equal(new Color32(255, 255, 255), untouched);
    }

    [Fact]
    public void WorldBoundsFollowTheObjectAndItsFlip()
    {
        var root = new EngineObject("bounds");
        try
        {
            // Only fetching the texture needs the render thread; the bounds are worked out on the
            // test's thread without drawing.
            var texture = Gpu.Run(() => Texture.White);
            var o = new EngineObject("sprite", root) { LocalPosition = new Vector3(10, 20, 3), LocalScale = new Vector3(-2, 0.5f, 1) };
            var sprite = o.AddComponent(new SpriteRenderer { Sprite = Sprite.Whole(texture) });
            var b = sprite.Bounds;
            // The texture is 4 × 4 and the sprite grows from its lower-left corner. A scale of -2
            // makes it reach 8 units to the left, from 10 to 2, and 4 × 0.5 takes y from 20 to 22.
            // Min and Max have to stay ordered despite the negative scale.
            Assert.Equal(new Vector3(2, 20, 3), b.Min);
            Assert.Equal(new Vector3(10, 22, 3), b.Max);
        }
        finally
        {
            root.Destroy();
        }
    }
}
