/*
 * Checks the breath node, which puts its own material on a target picture and sways the picture's
 * texture lookup by sine waves through a heightmap. Each test builds a scene in a StageFixture
 * inside Gpu.Run, describes and adds objects, drives the node instances by hand with Update or
 * SetVisible, and returns plain values. The assertions run after Gpu.Run, when the fixture is
 * already disposed, so whatever they need must be read out inside the lambda. QueuedRandom
 * replaces the node type's random source where a test needs known phases, and has to be in place
 * before Batch builds the objects that draw from it.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes;
using Novaro.Player.Nodes.Legacy;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Nodes;

/// <summary>
/// xUnit runs the classes that share a collection name one after another, so this class does not
/// overlap the others in it.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class BreathNodeTests
{
    /// <summary>Answers the given floats in turn, then zeros.</summary>
    private sealed class QueuedRandom(params float[] values) : IRandomSource
    {
        private readonly Queue<float> _values = new(values);

        /// <summary>
        /// Holds the bounds of the float draws in call order, so a test can check the range a node
        /// asked for as well as what it made of the answer.
        /// </summary>
        public List<(float, float)> Asked { get; } = [];

        /// <summary>
        /// The bounds are recorded but do not limit the answer: a queued 8 comes back as 8 even for
        /// a range of 0 to 1.
        /// </summary>
        public float Range(float a, float b)
        {
            Asked.Add((a, b));
            return _values.Count > 0 ? _values.Dequeue() : 0f;
        }

        public int Range(int minInclusive, int maxExclusive) => minInclusive;

        /// <summary>
        /// Goes through the float Range, so reading it uses up a queued number and adds (0, 1) to
        /// Asked.
        /// </summary>
        public float Value => Range(0f, 1f);

        public string NewGuidText() => Guid.NewGuid().ToString("D");
    }

    /// <summary>
    /// The node type is a component on the stage object named "node types", and its instances share
    /// its Random. The null-forgiving marks make a missing object or component fail here with an
    /// exception.
    /// </summary>
    private static BreathNode NodeType(StageFixture f) => f.Stage.Object.FindDescendant("node types")!.GetComponent<BreathNode>()!;

    private static BreathNode.Description Breath(string id, string? target, string? heightmap = "hm.png") =>
        new() { id = id, target = target, heightmap = heightmap };

    private static TransformNode.Description Body(string id, params NodeDescription[] children) => new() { id = id, children = [.. children] };

    /// <summary>
    /// Gives null both when the id is unknown and when the node found is of another type; an
    /// unknown object throws instead.
    /// </summary>
    private static BreathNodeInstance? Find(StageFixture f, string objectId, string id) =>
        f.Scene.GetObject(objectId)!.Root.FindNode(id) as BreathNodeInstance;

    [Fact]
    public void EachNodeDrawsItsOwnPhasesAndTheWavesFollowTheFormula()
    {
        // Every weight and speed differs from its neighbours, so a swapped channel or axis changes
        // the expected vectors.
        var d = Breath("b", "pic");
        (d.weightRX, d.weightRY, d.weightGX, d.weightGY) = (1, 2, 3, 4);
        (d.weightBX, d.weightBY, d.weightAX, d.weightAY) = (5, 6, 7, 8);
        (d.speedR, d.speedG, d.speedB, d.speedA) = (0.5f, 1, 1.5f, 2);
        var (random, first, second, zero) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("hm.png", 4, 4, (_, _) => new Color32(255, 0, 0));
            // Eight numbers feed two nodes with four phases each: 1 to 4 go to object "a" and 5 to
            // 8 to "b". The third node finds the queue empty and gets zeros.
            var random = new QueuedRandom(1, 2, 3, 4, 5, 6, 7, 8);
            NodeType(f).Random = random;
            f.Describe(Body("one", Image("pic", "middle", 0, 0, 10, 10), d), Body("calm", Image("pic2", "middle", 0, 0, 10, 10), Breath("c", "pic2")));
            f.Batch(Add("a", "one"), Add("b", "one"), Add("still", "calm"));
            var nodes = new[] { Find(f, "a", "b")!, Find(f, "b", "b")!, Find(f, "still", "c")! };
            // Two steps of 0.25 rather than one of 0.5 show that the time adds up across updates.
            foreach (var n in nodes)
            {
                n.Update(0.25f);
                n.Update(0.25f);
            }

            Vector4[] Offsets(BreathNodeInstance n) => [n.Materials![0].GetVector("_OffsetRG"), n.Materials[0].GetVector("_OffsetBA")];
            return (random, Offsets(nodes[0]), Offsets(nodes[1]), Offsets(nodes[2]));
        });

        // Assert.All also passes on an empty list; that draws did take place is shown by the
        // phases in the vectors checked below.
        Assert.All(random.Asked, r => Assert.Equal((0f, 10f), r));
        // Each wave is sin(phase + time × 2 × speed), and wave i scales component i of both
        // vectors, so weightRX and weightBX share the speedR wave. For the first node that wave is
        // sin(1 + 0.5 × 2 × 0.5) = sin(1.5), about 0.997, giving 0.997 for weight 1 and 4.987 for
        // weight 5.
        static Vector4[] Expected(float p0, float p1, float p2, float p3)
        {
            const float t = 0.5f;
            var s = new Vector4(MathF.Sin(p0 + t * 2 * 0.5f), MathF.Sin(p1 + t * 2 * 1), MathF.Sin(p2 + t * 2 * 1.5f), MathF.Sin(p3 + t * 2 * 2));
            return [s * new Vector4(1, 2, 3, 4), s * new Vector4(5, 6, 7, 8)];
        }

        AssertNear(Expected(1, 2, 3, 4), first);
        AssertNear(Expected(5, 6, 7, 8), second);
        Assert.NotEqual(first[0], second[0]);
        // The third node's weights were left unset. Its waves are not zero, being sin(0 + 0.5 × 2
        // × 1), about 0.84 at the default speed, so the zero vectors come from the weights.
        Assert.Equal([Vector4.Zero, Vector4.Zero], zero);
    }

    /// <summary>
    /// Allows for float rounding in the sines. A not-a-number component fails too, since its
    /// distance does not compare as smaller.
    /// </summary>
    private static void AssertNear(Vector4[] expected, Vector4[] actual)
    {
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector4.Distance(expected[i], actual[i]) < 1e-4f, $"expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void AGroupTargetIsNeverBoundAndATargetMadeLaterIsBoundWhenShownKeepingItsTint()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("hm.png", 4, 4, (_, _) => new Color32(255, 0, 0));
            var group = Body("inner", Image("deep", "middle", 0, 0, 10, 10));
            // The second breath comes before its picture, so the first build can't find it.
            f.Describe(Body("hero", group, Breath("on-group", "inner"), Breath("early", "late"), Image("late", "middle", 0, 0, 10, 10)));
            f.Batch(Add("o", "hero"));
            var onGroup = Find(f, "o", "on-group")!;
            // Updating a node that has no material to write to must pass without an exception.
            onGroup.Update(1f);
            var deep = (ImageNodeInstance)f.Scene.GetObject("o")!.Root.FindNode("deep")!;
            var early = Find(f, "o", "early")!;
            // Taken before anything is shown again, so it records the state the build left behind.
            var unbound = (onGroup.Materials, deep.Materials()[0].Shader.Name, early.Materials);

            var late = (ImageNodeInstance)f.Scene.GetObject("o")!.Root.FindNode("late")!;
            // The tint goes onto the picture's plain material before the breath binds, so finding
            // it on the breath material later proves it was carried over.
            late.Materials()[0].Color = new Color(0.5f, 0.25f, 1f, 0.75f);
            // Hiding comes first to show that SetVisible binds only when it shows the node.
            early.SetVisible(false);
            var hiddenStillUnbound = early.Materials is null;
            early.SetVisible(true);
            var m = early.Materials![0];
            // The picture is asked for its material again here, because the comparison has to be
            // with the one it holds after binding.
            return (unbound, hiddenStillUnbound, m.Shader.Name, m.Color, m.GetTexture("_HeightTex") is not null, ReferenceEquals(m, late.Materials()[0]));
        });
        Assert.Null(r.unbound.Item1);
        Assert.Equal(SceneShaders.Image, r.unbound.Item2);
        Assert.Null(r.unbound.Item3);
        Assert.True(r.hiddenStillUnbound);
        Assert.Equal(NodeShaders.Breath, r.Item3);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), r.Item4);
        Assert.True(r.Item5);
        Assert.True(r.Item6);
    }

    [Fact]
    public void WithoutItsHeightmapNoNodeIsMade()
    {
        var (missing, noPath) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            // The target picture exists, so only the heightmap can be the reason: one path was
            // never registered with the fixture, the other is null.
            f.Describe(Body("hero", Image("pic", "middle", 0, 0, 10, 10), Breath("b", "pic", "absent.png"), Breath("n", "pic", null)));
            f.Batch(Add("o", "hero"));
            var root = f.Scene.GetObject("o")!.Root;
            return (root.FindNode("b"), root.FindNode("n"));
        });
        Assert.Null(missing);
        Assert.Null(noPath);
    }

    [Fact]
    public void AKnownHeightmapDisplacesTheLookupWhereItsRedChannelIs()
    {
        var (p, tinted) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            // A white band at texels 40 to 43 on black; red in the heightmap's lower half only.
            f.Picture("band.png", 64, 64, (x, _) => x is >= 40 and < 44 ? new Color32(255, 255, 255) : new Color32(0, 0, 0));
            f.Picture("hm.png", 64, 64, (_, y) => new Color32((byte)(y < 32 ? 255 : 0), 0, 0, 255));
            // Phases of a quarter turn and no speed hold every wave at 1.
            NodeType(f).Random = new QueuedRandom(MathF.PI / 2, MathF.PI / 2, MathF.PI / 2, MathF.PI / 2);
            var d = Breath("b", "pic");
            // Only this weight is set, so the shift follows the red channel and runs along x
            // alone.
            d.weightRX = 0.125f;
            (d.speedR, d.speedG, d.speedB, d.speedA) = (0, 0, 0, 0);
            f.Describe(Body("hero", Image("pic", "middle", 100, 100, 64, 64, "band.png"), d));
            f.Batch(Add("o", "hero"));
            Find(f, "o", "b")!.Update(0.1f);
            var pixels = f.Render();
            Gpu.Save(pixels, "breath-displaced");
            // Tints reach a breathing picture as they reach a plain one.
            var o = f.Scene.GetObject("o")!;
            (o.Colour, o.Saturation) = (new Color(1, 0.5f, 0, 1), 1f);
            f.Scene.ApplyObjectColour(o);
            return (pixels, f.Render().AtWorld(100 + 33, 100 + 10));
        });
        // Lower half: each pixel shows the texel 8 (0.125 × 64) to its right, so the band sits at 32 to 35.
        Assert.Equal(new Color32(255, 255, 255), p.AtWorld(100 + 33, 100 + 10));
        // In the lower half, pixel 41 looks up texel 49, which is past the band. In the upper half
        // red is 0, nothing shifts, and the band stays at 40 to 43.
        Assert.Equal(new Color32(0, 0, 0), p.AtWorld(100 + 41, 100 + 10));
        Assert.Equal(new Color32(255, 255, 255), p.AtWorld(100 + 41, 100 + 50));
        Assert.Equal(new Color32(0, 0, 0), p.AtWorld(100 + 33, 100 + 50));
        ColorAssert.Near(new Color32(255, 128, 0), tinted);
    }

    [Fact]
    public void WeightsAndSpeedsThatAreNotNumbersCountAsZero()
    {
        var offsets = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("hm.png", 4, 4, (_, _) => new Color32(255, 0, 0));
            // These values hit the first and last components of "_OffsetRG" and the first wave. A
            // bad speed would show even beside a weight of 0, because NaN × 0 is NaN; with all of
            // them read as zero, the phases drawn do not matter.
            var d = Breath("b", "pic");
            (d.weightRX, d.weightGY, d.speedR) = (float.NaN, float.PositiveInfinity, float.NaN);
            f.Describe(Body("hero", Image("pic", "middle", 0, 0, 10, 10), d));
            f.Batch(Add("o", "hero"), new SetObjectVars { objectID = "o" });
            var n = Find(f, "o", "b")!;
            n.Update(1f);
            return n.Materials![0].GetVector("_OffsetRG");
        });
        Assert.Equal(Vector4.Zero, offsets);
    }
}
