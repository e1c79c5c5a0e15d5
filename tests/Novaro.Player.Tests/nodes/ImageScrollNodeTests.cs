/*
 * Checks the image scroll node, which draws a picture through its own shader and moves the texture
 * offset at a set speed. The node owns an inner image node, reached as Image, and passes
 * visibility, depth, hit tests and destruction on to it. Show builds one object with a single
 * scroll node, and the tests then call Update and read the shader vectors or the rendered pixels.
 * The offset changes with Update, while perspective and scale can be read without one.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Nodes;

[Collection(SerialCollection.Name)]
public sealed class ImageScrollNodeTests
{
    private static ImageScrollNode.Description Scroll(string id, float x, float y, float w, float h, string? path = null) =>
        new() { id = id, layer = "middle", x = x, y = y, w = w, h = h, path = path };

    /// <summary>
    /// Single throws if the object's root has no child or more than one, so a node that was not
    /// built fails here and not in a later assertion.
    /// </summary>
    private static ImageScrollNodeInstance Show(StageFixture f, ImageScrollNode.Description d)
    {
        f.Describe(d);
        f.Batch(Add("o", d.id!));
        return (ImageScrollNodeInstance)f.Scene.GetObject("o")!.Root.Children.Single();
    }

    private static Vector4 Get(ImageScrollNodeInstance node, string name) => node.Image.Materials()[0].GetVector(name);

    /// <summary>
    /// Each row is speed, time steps and the offset expected after each step. At 0.25 the sums are
    /// 0.25, 0.5 and 1, which wraps to 0; −0.25 wraps up to 0.75. Speeds that are not finite leave
    /// the offset at 0. At 3e38 a float has no fraction left, so it wraps to 0, and two such steps
    /// added without wrapping would overflow.
    /// </summary>
    public static TheoryData<float, float[], float[]> Offsets => new()
    {
        { 0.25f, [1, 1, 2], [0.25f, 0.5f, 0f] },
        { -0.25f, [1, 1], [0.75f, 0.5f] },
        { 1.5f, [1], [0.5f] },
        { float.NaN, [1], [0f] },
        { float.PositiveInfinity, [1], [0f] },
        { 3e38f, [1, 1], [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void TheOffsetMovesAtTheSpeedAndWrapsIntoZeroToOne(float speed, float[] steps, float[] expected)
    {
        var seen = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var d = Scroll("sea", 0, 0, 10, 10);
            (d.speedx, d.speedy) = (speed, 0.1f);
            var node = Show(f, d);
            // Select is lazy; ToArray makes the updates run in order here, while the fixture still
            // exists.
            return steps.Select(dt =>
            {
                node.Update(dt);
                return Get(node, "_Offset");
            }).ToArray();
        });
        Assert.Equal(expected.Length, seen.Length);
        for (var i = 0; i < seen.Length; i++)
        {
            Assert.Equal(expected[i], seen[i].X, 5);
            // The y speed is a sound 0.1 in every row, so this shows that a bad x speed does not
            // spill into y.
            Assert.False(float.IsNaN(seen[i].Y));
            Assert.InRange(seen[i].X, 0f, 1f);
        }
    }

    /// <summary>
    /// A positive perspx lowers D and a negative one B; a positive perspy lowers C and a negative
    /// one A, each to 1 minus the size: 0.3 gives 0.7. The floor is 0.001, so 1.5 gives 0.001 and
    /// not −0.5. A scale keeps its sign but at least 0.001 of size, so −0.0005 becomes −0.001.
    /// Values that are not finite count as 0 for perspective and 1 for scale.
    /// </summary>
    public static TheoryData<float, float, float, float, Vector4, Vector4> Settings => new()
    {
        // perspx, perspy, scalex, scaley -> "_Perspective" (A, B, C, D), "_Scale"
        { 0.3f, 0, 1, 1, new(1, 1, 1, 0.7f), new(1, 1, 0, 0) },
        { -0.3f, 0, 1, 1, new(1, 0.7f, 1, 1), new(1, 1, 0, 0) },
        { 0, 0.4f, 2, 3, new(1, 1, 0.6f, 1), new(2, 3, 0, 0) },
        { 0, -0.4f, 0, -0.0005f, new(0.6f, 1, 1, 1), new(0.001f, -0.001f, 0, 0) },
        { 1.5f, -7, float.NaN, float.NegativeInfinity, new(0.001f, 1, 1, 0.001f), new(1, 1, 0, 0) },
        { float.NaN, float.PositiveInfinity, 0.0005f, -2, new(1, 1, 1, 1), new(0.001f, -2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void PerspectiveAndScaleAreSetOnceAndHeldInsideTheirLimits(float perspx, float perspy, float scalex, float scaley, Vector4 perspective, Vector4 scale)
    {
        var (p, s, shader, inTree) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var d = Scroll("sky", 0, 0, 10, 10);
            (d.perspx, d.perspy, d.scalex, d.scaley) = (perspx, perspy, scalex, scaley);
            var node = Show(f, d);
            var root = f.Scene.GetObject("o")!.Root;
            // The inner image must stay out of the object's tree: the root's one child is the
            // scroll node itself.
            return (Get(node, "_Perspective"), Get(node, "_Scale"), node.Image.Materials()[0].Shader.Name,
                root.Children.Single() == node && !root.Children.Contains(node.Image));
        });
        Assert.Equal(perspective.X, p.X, 5);
        Assert.Equal(perspective.Y, p.Y, 5);
        Assert.Equal(perspective.Z, p.Z, 5);
        Assert.Equal(perspective.W, p.W, 5);
        Assert.Equal(scale, s);
        Assert.Equal(NodeShaders.ImageScroll, shader);
        Assert.True(inTree);
    }

    /// <summary>A 64 × 16 picture: eight 8-texel bands whose red steps up from the left, green marking the lower half.</summary>
    private static Color32 Band(int x, int y) => new((byte)(x / 8 * 32 + 16), (byte)(y < 8 ? 200 : 0), 60);

    [Fact]
    public void TheDrawnPictureShiftsByTheOffsetAndWrapsAndTintsDoNotReachIt()
    {
        var (before, after, tinted) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("bands.png", 64, 16, Band);
            var d = Scroll("sea", 100, 100, 64, 16, "bands.png");
            d.speedx = 0.25f;
            var node = Show(f, d);
            // A step of 0 leaves the offset at 0, so the first render is the unshifted picture.
            node.Update(0f);
            var before = f.Render();
            node.Update(1f);
            var after = f.Render();
            var o = f.Scene.GetObject("o")!;
            o.Colour = new Color(1, 0, 0, 1);
            o.Saturation = 0f;
            f.Scene.ApplyObjectColour(o);
            // The object is tinted red and its layer blue before the third render, so either tint
            // reaching the picture would alter its pixels.
            f.Scene.Layers[0].Colour = new Color(0, 0, 1, 1);
            f.Scene.ApplyLayerColour(f.Scene.Layers[0]);
            var tinted = f.Render();
            Gpu.Save(before, "scroll-offset-0");
            Gpu.Save(after, "scroll-offset-quarter");
            return (before, after, tinted);
        });
        // Steps of 3 land in each 8-texel band at least twice, and the two rows lie one in each
        // half, so a vertical shift or flip would show in the green.
        for (var x = 0; x < 64; x += 3)
        {
            foreach (var y in new[] { 2, 13 })
            {
                // After a quarter, x = 0 shows texel 16 with red 2 × 32 + 16 = 80, and x = 60
                // wraps to texel 12 with red 48.
                ColorAssert.Near(Band(x, y), before.AtWorld(100 + x, 100 + y));
                // A quarter of the width on: the texel 16 to the right, wrapping at the right edge.
                ColorAssert.Near(Band((x + 16) % 64, y), after.AtWorld(100 + x, 100 + y));
                // The tolerance is 0: the tinted render has to match the untinted one exactly.
                ColorAssert.Near(after.AtWorld(100 + x, 100 + y), tinted.AtWorld(100 + x, 100 + y), 0);
            }
        }
    }

    [Fact]
    public void PassedOnOperationsReachThePictureAndAMissingTextureMakesNothing()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var node = Show(f, Scroll("sea", 100, 100, 50, 50));
            var layers = node.GetLayers();
            // The point (120, 120) lies inside the picture, which spans 100 to 150 both ways. The
            // same point is tried again once the node is hidden and must then miss.
            var hit = node.HitTest(WorldPoint(f, 120, 120));
            node.SetVisible(false);
            var hidden = (node.Image.ImageObject!.ActiveSelf, node.HitTest(WorldPoint(f, 120, 120)));
            node.SetZ(-3);
            // Read before Destroy, since the image object is gone afterwards.
            var z = node.Image.ImageObject.LocalPosition.Z;
            var parent = new TransformNodeInstance("p", f.Scene.CameraRoot);
            // This node type is made outside the stage, so it is handed its image node type
            // directly. With the texture missing, Create returns null and must leave nothing under
            // the parent.
            var missing = new ImageScrollNode { ImageNodeType = new ImageNode() }.Create(f.Cache!, Scroll("none", 0, 0, 1, 1, "nowhere.png"), parent);
            node.Destroy();
            return (layers, hit, hidden, z, missing, parent.Children.Count(), node.Image.ImageObject is null);
        });
        Assert.Equal(["middle"], r.layers!);
        Assert.True(r.hit);
        Assert.Equal((false, false), r.hidden);
        Assert.Equal(-3f, r.z);
        Assert.Null(r.missing);
        Assert.Equal(0, r.Item6);
        Assert.True(r.Item7);
    }

    /// <summary>
    /// Hit tests take world coordinates, while descriptions use those of the layer, so the point
    /// goes through the transform of the first layer's root.
    /// </summary>
    private static Vector2 WorldPoint(StageFixture f, float x, float y)
    {
        var w = f.Scene.Layers[0].Root!.LocalToWorldPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void APlainPictureStillGoesToTheImageNodeType()
    {
        var type = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Describe(Image("plain", "middle", 0, 0, 10, 10));
            f.Batch(Add("o", "plain"), new SetObjectVars { objectID = "o" });
            return f.Scene.GetObject("o")!.Root.Children.Single().GetType();
        });
        // Compares the exact type, so an instance of a derived class would fail as well.
        Assert.Equal(typeof(ImageNodeInstance), type);
    }
}
