/*
 * Checks picture nodes from preloading to destruction: size, place, tint, hit testing, blend
 * layers, batching and shader replacement. Most tests build one picture through Show on a stage
 * that OnStage creates and disposes, read plain values while the stage is alive, and assert on
 * them afterwards. Requests stands in for the resource loader and records what Preload asks for.
 * Colours are sampled from a rendered picture, and draw calls are counted as a difference of a
 * running total.
 */
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;
using Mode = Novaro.Player.Scene.ImageNode.BlendMode;

namespace Novaro.Player.Tests.Scene;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static draw-call counter
/// relies on: drawing in another test would add to the difference.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class ImageNodeTests
{
    /// <summary>
    /// The stage is gone once this returns, so work has to read what the assertions need before it
    /// ends.
    /// </summary>
    private static T OnStage<T>(Func<StageFixture, T> work) => Gpu.Run(() =>
    {
        using var f = new StageFixture("back", "middle");
        return work(f);
    });

    /// <summary>Builds one picture as object "o" and answers its node.</summary>
    private static ImageNodeInstance Show(StageFixture f, ImageNode.Description d)
    {
        f.Describe(d);
        f.Batch(Add("o", d.id!));
        // Single also checks that the description produced exactly one node under the root. The
        // object is named "o" each time, so a test that calls this twice should read what it needs
        // from the first node before the second call.
        return (ImageNodeInstance)f.Scene.GetObject("o")!.Root.Children.Single();
    }

    /// <summary>
    /// Writes each request down as text in the order it came, so a test can compare the whole
    /// sequence at once. Nothing is loaded.
    /// </summary>
    private sealed class Requests : IResourceRequests
    {
        public readonly List<string> calls = [];

        /// <summary>
        /// Several names are joined with '@' into one entry, and null names leave the part after
        /// the type empty.
        /// </summary>
        public void Add<T>(string[]? names) where T : CachedResourceBase, new() => calls.Add($"{typeof(T).Name} {string.Join('@', names ?? [])}");

        /// <summary>
        /// Joins the name and the extras into one array and passes it to the overload above, so
        /// both forms are recorded alike.
        /// </summary>
        public void Add<T>(string name, params string[]? extra) where T : CachedResourceBase, new() => Add<T>(ResourceCache.PrependName(name, extra));

        public void SetLimit<T>(int limit) where T : CachedResourceBase => calls.Add($"limit {typeof(T).Name} {limit}");
    }

    [Fact]
    public void PreloadSetsTheTextureLimitAndAsksOnlyForAPath()
    {
        var node = new ImageNode();
        var withPath = new Requests();
        node.Preload(withPath, Image("a", "back", 0, 0, 1, 1, "a.png"));
        var white = new Requests();
        node.Preload(white, Image("b", "back", 0, 0, 1, 1));
        var other = new Requests();
        // An anchor description is not a picture, so no texture is asked for, but the limit is set
        // all the same.
        node.Preload(other, new AnchorNode.Description());
        Assert.Equal(["limit TextureResource 3", "TextureResource a.png"], withPath.calls);
        Assert.Equal(["limit TextureResource 3"], white.calls);
        Assert.Equal(["limit TextureResource 3"], other.calls);
    }

    [Fact]
    public void AWhitePictureIsSizedPlacedTintedOnceAndHitAnywhereInItsBox()
    {
        var (scale, position, pixel, hits) = OnStage(f =>
        {
            var d = Image("plate", "middle", 100, 50, 200, 100);
            (d.r, d.g, d.b) = (0.2f, 0.6f, 0.4f);
            var node = Show(f, d);
            var p = f.Render();
            var o = node.ImageObject!;
            // The box runs from 100 to 300 and from 50 to 150. The first two points lie one unit
            // inside opposite corners, the last two one unit outside the left and the far y edge.
            return (o.LocalScale, o.LocalPosition, p.AtWorld(200, 100),
                new[] { node.HitTest(W(f, 101, 51)), node.HitTest(W(f, 299, 149)), node.HitTest(W(f, 99, 100)), node.HitTest(W(f, 200, 151)) });
        });
        // 200 × 100 at a scale of 50 × 25 means that the white sprite itself measures 4 × 4.
        Assert.Equal(new Vector3(50, 25, 1), scale);
        Assert.Equal(new Vector2(100, 50), new Vector2(position.X, position.Y));
        Assert.Equal(new Color32(51, 153, 102), pixel);
        Assert.Equal([true, true, false, false], hits);
    }

    /// <summary>The world point of a scene point (the middle layer's space).</summary>
    private static Vector2 W(StageFixture f, float x, float y)
    {
        // Layers[1] is "middle", the second name given to the stage. The points only fit pictures
        // placed on that layer.
        var w = f.Scene.Layers[1].Root!.LocalToWorldPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void ATexturedPictureIsScaledFromItsPixelsAndHitOnlyOnOpaqueTexels()
    {
        var (scale, corner, hits) = OnStage(f =>
        {
            // Left half opaque, right half transparent.
            f.Picture("big.png", 512, 256, (x, _) => x < 256 ? new Color32(255, 0, 0) : new Color32(0, 0, 0, 0));
            // The same texture is shown twice: tiny, to check the scale against its 512 × 256
            // pixels, and at 200 × 100, to give hit testing room.
            f.Describe(Image("big", "middle", 10, 20, 5, 2, "big.png"), Image("wide", "middle", 100, 100, 200, 100, "big.png"));
            f.Batch(Add("small", "big"), Add("large", "wide"));
            var node = (ImageNodeInstance)f.Scene.GetObject("small")!.Root.Children.Single();
            var wide = (ImageNodeInstance)f.Scene.GetObject("large")!.Root.Children.Single();
            return (node.ImageObject!.LocalScale, node.ImageObject.LocalPosition,
                new[] { wide.HitTest(W(f, 150, 150)), wide.HitTest(W(f, 250, 150)), wide.HitTest(W(f, 50, 150)) });
        });
        Assert.Equal(new Vector3(5f / 512, 2f / 256, 1), scale);
        Assert.Equal(new Vector3(10, 20, 0), corner);
        Assert.Equal([true, false, false], hits);
    }

    [Fact]
    public void TwoLayerModesAddASecondPictureJustInFrontAndNormalDoesNot()
    {
        var (overlay, normal) = OnStage(f =>
        {
            var d = Image("lit", "middle", 0, 0, 10, 10);
            d.blendMode = Mode.Overlay;
            var o = Show(f, d).ImageObject!;
            var child = o.Children.Single();
            var m = child.GetComponent<SpriteRenderer>()!.SharedMaterial!;
            // Read out before the second Show, which puts another picture under the same object
            // name.
            var second = (child.Name, child.LocalPosition.Z, m.ShaderKeywords.Single(), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_BlendOp"));
            var plain = Show(f, Image("plain", "middle", 0, 0, 10, 10)).ImageObject!;
            return (second, plain.Children.Count);
        });
        // The small negative depth puts the second picture in front of the first. Its keyword and
        // integers are those of the second Overlay material.
        Assert.Equal(("lit_add_blend", -0.001f, "BLEND_OVERLAY2", 2, 0, 0), overlay);
        Assert.Equal(0, normal);
    }

    [Fact]
    public void WithoutItsLayerOrItsTextureNothingIsMade()
    {
        var (noLayer, noTexture, layerTransforms) = OnStage(f =>
        {
            var parent = new TransformNodeInstance("p", f.Scene.CameraRoot);
            var node = new ImageNode();
            var cache = new ResourceCache();
            // The two failures leave different traces: an unknown layer adds no layer transform,
            // while a missing texture leaves an empty one for "middle". Neither adds a child node
            // to the parent.
            var a = node.Create(cache, Image("a", "nowhere", 0, 0, 1, 1), parent);
            var b = node.Create(cache, Image("b", "middle", 0, 0, 1, 1, "missing.png"), parent);
            var transforms = parent.LayerNames.ToArray();
            var made = parent.FindLayerTransform("middle")?.Children.Count ?? 0;
            return (a, b, (string.Join(',', transforms), made, parent.Children.Count()));
        });
        Assert.Null(noLayer);
        Assert.Null(noTexture);
        Assert.Equal(("middle", 0, 0), layerTransforms);
    }

    [Fact]
    public void TintsApplyOnTheirOwnLayerKeepAlphaAndSwitchSaturationOnOnce()
    {
        var r = OnStage(f =>
        {
            var node = Show(f, Image("a", "middle", 0, 0, 10, 10));
            var m = node.Materials()[0];
            var before = m.Color;
            // A tint meant for another layer must leave this material untouched.
            node.SetColor("back", new Color(0, 0, 0, 1), 1f);
            var otherLayer = m.Color == before;
            m.Color = new Color(1, 1, 1, 1);
            // The tint has alpha 0, yet the material must keep its own 1. A saturation of 1.0005
            // is near enough to 1 to leave the keyword off.
            node.SetColor("middle", new Color(0.5f, 0.5f, 0.5f, 0f), 1.0005f);
            var nearOne = (m.IsKeywordEnabled("SATURATION"), m.Color);
            node.SetColor("middle", Color.White, 0.5f);
            var half = (m.IsKeywordEnabled("SATURATION"), m.GetFloat("_Saturation"));
            // Going back to 1 does not remove the keyword; only the value returns to 1. The count
            // shows that switching it on again does not list it twice.
            node.SetColor("middle", Color.White, 1f);
            return (otherLayer, nearOne, half, (m.IsKeywordEnabled("SATURATION"), m.GetFloat("_Saturation"), m.ShaderKeywords.Count(k => k == "SATURATION")));
        });
        Assert.True(r.otherLayer);
        Assert.Equal((false, new Color(0.5f, 0.5f, 0.5f, 1f)), r.nearOne);
        Assert.Equal((true, 0.5f), r.half);
        Assert.Equal((true, 1f, 1), r.Item4);
    }

    [Fact]
    public void PicturesTintedApartDrawInOneCallUntilAKeywordSetsOneApart()
    {
        // The tints reuse the same three numbers in turn, so a picture drawn with its neighbour's
        // colour would be noticed.
        Color[] tints = [new(0.2f, 0.6f, 0.4f, 1f), new(0.6f, 0.4f, 0.2f, 1f), new(0.4f, 0.2f, 0.6f, 1f)];
        var (together, apart) = OnStage(f =>
        {
            // Pictures are 50 wide and 100 apart, so they never overlap, and adding 25 samples the
            // middle of each.
            f.Describe([.. tints.Select((_, i) => Image($"p{i}", "middle", i * 100, 0, 50, 50))]);
            f.Batch([.. tints.Select((_, i) => Add($"o{i}", $"p{i}"))]);
            var nodes = tints.Select((_, i) => (ImageNodeInstance)f.Scene.GetObject($"o{i}")!.Root.Children.Single()).ToArray();
            for (var i = 0; i < nodes.Length; i++)
                nodes[i].SetColor("middle", tints[i], 1f);
            (long, Color32[]) Draw()
            {
                // The counter keeps running across renders, so only the difference belongs to this
                // one.
                var before = Graphics.DrawCalls;
                var p = f.Render();
                return (Graphics.DrawCalls - before, [.. tints.Select((_, i) => p.AtWorld(i * 100 + 25, 25))]);
            }

            // Has to be measured before the keyword goes on, since the keyword stays on once set.
            var one = Draw();
            // Saturation switches a keyword on: that picture draws on its own, the batch breaks around it.
            nodes[1].SetColor("middle", tints[1], 0.5f);
            return (one, Draw());
        });
        Color32[] expected = [new(51, 153, 102), new(153, 102, 51), new(102, 51, 153)];
        Assert.Equal(1L, together.Item1);
        Assert.Equal(expected, together.Item2);
        // The middle picture splits the run into three calls: the one before it, itself and the
        // one after. The colours expected are unchanged, so the batching is the only difference.
        Assert.Equal(3L, apart.Item1);
        Assert.Equal(expected, apart.Item2);
    }

    [Fact]
    public void ReplacingTheShaderCarriesKeywordsAndBlendIntegersInOrder()
    {
        var (before, after, fresh) = OnStage(f =>
        {
            var d = Image("x", "middle", 0, 0, 10, 10);
            // This mode has two materials with different keywords and blend integers, so a swap of
            // their order would be seen.
            d.blendMode = Mode.LinearLight;
            var node = Show(f, d);
            node.SetColor("middle", Color.White, 0.5f);
            // Copied into an array so that the old materials can still be read and compared after
            // ReplaceShader has put new ones in place.
            var old = node.Materials().ToArray();
            var other = Shader.Register("Test/Other", BuiltinShaders.StandardVertex, "out vec4 finalColor; void main() { finalColor = vec4(1.0); }");
            node.ReplaceShader(other);
            var now = node.Materials();
            string Row(Material m) => $"{m.Shader.Name}|{string.Join(',', m.ShaderKeywords)}|{m.GetInt("_SrcBlend")},{m.GetInt("_DstBlend")},{m.GetInt("_BlendOp")}";
            return (old.Select(Row).ToArray(), now.Select(Row).ToArray(), now.All(m => !old.Contains(m)));
        });
        Assert.Equal(["Player/Image|BLEND_LINEAR_LIGHT,SATURATION|1,1,0", "Player/Image|BLEND_LINEAR_LIGHT2,SATURATION|1,1,2"], before);
        Assert.Equal(["Test/Other|BLEND_LINEAR_LIGHT,SATURATION|1,1,0", "Test/Other|BLEND_LINEAR_LIGHT2,SATURATION|1,1,2"], after);
        // Replacing must create new materials, not change the shader on the ones already there.
        Assert.True(fresh);
    }

    [Fact]
    public void DestroyTakesThePictureAndItsChildrenAway()
    {
        var (gone, childGone, materials) = OnStage(f =>
        {
            var d = Image("x", "middle", 0, 0, 10, 10);
            d.blendMode = Mode.SoftLight;
            var node = Show(f, d);
            var obj = node.ImageObject!;
            // The object and its blend child are fetched first, so that their destroyed state can
            // still be asked for after the node has let go of them.
            var child = obj.Children[0];
            node.Destroy();
            return (obj.IsDestroyed, child.IsDestroyed, node.Materials().Count);
        });
        Assert.True(gone);
        Assert.True(childGone);
        Assert.Equal(0, materials);
    }
}
