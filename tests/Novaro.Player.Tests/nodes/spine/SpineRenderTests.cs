/*
 * Judges drawn Spine figures by sampling pixels. Draw places a red and a blue keeper on one stage,
 * moves both to mid-animation and renders them three times: in colour, grey, and with the left one
 * tinted under saturation 0. DrawSquare skips the stage and draws one region from a tiny atlas, to
 * compare premultiplied and straight alpha. Near compares the samples with expected colours within
 * a tolerance.
 */
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Nodes.Spine.SpineNodeTests;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The lamp keeper drawn on a real stage in both outfits, mid-animation, and grey under saturation 0.</summary>
[Collection(SerialCollection.Name)]
public sealed class SpineRenderTests
{
    private static readonly Color32 Red = new(220, 40, 40);
    private static readonly Color32 Blue = new(40, 80, 220);
    private static readonly Color32 SkinTone = new(240, 200, 160);

    /// <summary>
    /// The body stands ahead of the wave node so that the wave finds its target when first shown.
    /// The wave runs on track 1 over the idle on track 0.
    /// </summary>
    private static TransformNode.Description Placed(string id, float x, string skin) => new()
    {
        id = id,
        x = x,
        y = 100,
        children = [Keeper(id: id + "-body", skin: skin, animation: "idle"), new AnimationNode.Description { id = id + "-wave", targetID = id + "-body", animation = "wave", track = 1 }],
    };

    private static (Pixels Colour, Pixels Grey, Pixels Sepia) Draw() => OnStage(stage =>
    {
        stage.Describe(Placed("left", 200, "red"), Placed("right", 600, "blue"));
        stage.Batch(StageFixture.Add("l", "left"), StageFixture.Add("r", "right"));
        foreach (var (o, n) in new[] { ("l", "left-body"), ("r", "right-body") })
        {
            var body = (SpineNodeInstance)stage.Scene.Objects![o].Root.FindNode(n)!;
            // No frame loop runs here, so the test advances the skeletons itself. AfterUpdate has
            // to follow Advance, so that the mesh is built from the new pose before rendering.
            body.Skeleton!.Advance(0.7f);
            body.Skeleton.AfterUpdate();
        }

        var colour = stage.Render();
        // The colour picture is taken before this, because the saturation stays in force for the
        // renders that follow.
        stage.Scene.Objects!["l"].Root.SetColor("chars", Color.White, 0f);
        stage.Scene.Objects["r"].Root.SetColor("chars", Color.White, 0f);
        var grey = stage.Render();
        stage.Scene.Objects["l"].Root.SetColor("chars", new Color(1f, 0.5f, 0.25f), 0f);
        return (colour, grey, stage.Render());
    });

    /// <summary>
    /// The tolerance is inclusive and applies to each channel on its own; alpha is not compared.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void EachOutfitShowsItsColourWhereItsPartsAreAndGreyUnderSaturationZero()
    {
        var (colour, grey, sepia) = Draw();
        Gpu.Save(colour, "spine-outfits");
        Gpu.Save(grey, "spine-outfits-grey");

        // Torso centres: 55 up the torso from the hip at (x, 220); the face 35 above the neck at (x, 330).
        Assert.True(Near(colour.AtWorld(200, 280), Red), $"left torso {colour.AtWorld(200, 280)}");
        Assert.True(Near(colour.AtWorld(600, 280), Blue), $"right torso {colour.AtWorld(600, 280)}");
        Assert.True(Near(colour.AtWorld(200, 340), SkinTone), $"left face {colour.AtWorld(200, 340)}");
        Assert.True(Near(colour.AtWorld(600, 340), SkinTone), $"right face {colour.AtWorld(600, 340)}");
        // Mid-wave the right arm is raised: its sleeve is level with the shoulder, right of the torso.
        Assert.True(Near(colour.AtWorld(200 + 45 + 35, 320), Red) || Near(colour.AtWorld(200 + 45 + 35, 318), Red), "left figure's raised sleeve");
        // Halfway between the figures at 200 and 600 there must be bare background.
        Assert.Equal(Color32Of(0, 0, 0), colour.AtWorld(400, 280));

        foreach (var (x, y) in new[] { (200, 280), (600, 280), (200, 340) })
        {
            var p = grey.AtWorld(x, y);
            Assert.True(Math.Abs(p.R - p.G) <= 2 && Math.Abs(p.G - p.B) <= 2, $"grey at ({x}, {y}) is {p}");
        }

        var redGrey = grey.AtWorld(200, 280).R;
        // The grey is a weighted sum of the red outfit: 65.78 + 23.48 + 4.56 = 93.82, give or take
        // 4.
        Assert.Equal(0.299 * 220 + 0.587 * 40 + 0.114 * 40, redGrey, 4.0);

        // A tint under saturation 0 colours the grey.
        var tinted = sepia.AtWorld(200, 280);
        // The tint is applied after the greying: about 94 becomes 94, 47 and 23. Tinting first
        // would leave three equal channels.
        Assert.Equal(redGrey, tinted.R, 3.0);
        Assert.Equal(redGrey * 0.5, tinted.G, 3.0);
        Assert.Equal(redGrey * 0.25, tinted.B, 3.0);
    }

    /// <summary>A 100 × 100 square of one region over black, its slot at half alpha, from a page with or without premultiplied alpha.</summary>
    private static Color32 DrawSquare(bool premultiplied, Color32 texel) => Gpu.Run(() =>
    {
        var texture = Gpu.Solid(2, 2, texel);
        texture.Name = "p";
        // The region fills the whole 2 × 2 page, so every sample has the same texel, and the pma
        // line is what tells the two cases apart.
        var atlas = Novaro.Player.Nodes.Spine.Runtime.Atlas.Parse($"p.png\n\tsize: 2, 2\n\tpma: {(premultiplied ? "true" : "false")}\nsq\n\tbounds: 0, 0, 2, 2\n", "p.atlas", [texture], null);
        // The square is centred on (50, 50) and 100 wide, so it covers the 100 × 100 picture
        // exactly. The slot's alpha of 80 in hexadecimal is 128 of 255, about a half.
        const string json = """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "sq", "color": "ffffff80" } ],
              "skins": [ { "name": "default", "attachments": { "s": { "sq": { "x": 50, "y": 50, "width": 100, "height": 100 } } } } ] }
            """;
        var obj = new Novaro.Runtime.Objects.EngineObject("square");
        var renderer = obj.AddComponent(new MeshRenderer());
        var skeleton = obj.AddComponent(new Novaro.Player.Nodes.Spine.Runtime.SkeletonAnimation(Novaro.Player.Nodes.Spine.Runtime.SkeletonJson.Read(json, "square.json", [atlas])));
        // No animation is set and no loop runs, so this one call builds the mesh in the setup
        // pose.
        skeleton.AfterUpdate();
        var pixels = Gpu.RenderNow(100, 100, Color.Black, () => Graphics.DrawMeshNow(skeleton.Mesh, System.Numerics.Matrix4x4.Identity, renderer.SharedMaterials[0]!));
        obj.Destroy();
        texture.Destroy();
        return pixels.At(50, 50);
    });

    [Fact]
    public void PremultipliedPagesBlendAsPremultipliedAndScaleTheSlotColourByItsAlpha()
    {
        // The same half-covered orange texel stored both ways draws the same: a quarter of its colour over
        // black (half from its own alpha, half from the slot's).
        var premultiplied = DrawSquare(true, new Color32(128, 64, 0, 128));
        // Red traced both ways: premultiplied, 128 is halved by the slot to 64; straight, 255 is
        // halved by the texel's alpha and again by the slot's, also giving about 64.
        var straight = DrawSquare(false, new Color32(255, 128, 0, 128));
        Assert.True(Near(premultiplied, new Color32(64, 32, 0), 3), $"premultiplied {premultiplied}");
        Assert.True(Near(straight, new Color32(64, 32, 0), 3), $"straight {straight}");
    }

    private static Color32 Color32Of(byte r, byte g, byte b) => new(r, g, b);
}
