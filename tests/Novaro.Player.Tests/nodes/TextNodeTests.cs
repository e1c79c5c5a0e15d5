/*
 * Checks text nodes through their meshes and through the pixels of rendered frames. Text builds a
 * description, Make turns it into a node at the middle of a fresh stage, and Lit measures what a
 * frame shows; the scene test instead goes through the stage's own descriptions and command batch.
 * The work on the stage runs inside Gpu.Run, which hands values back so that nearly all assertions
 * run once the stage is disposed. Text fixes the layer to "middle", so a stage must be made with
 * that layer for its nodes to exist.
 */
using System.Numerics;
using Novaro.Player.Nodes;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;
using Align = Novaro.Player.Nodes.TextNode.TextAlignment;

namespace Novaro.Player.Tests.Nodes;

[Collection(SerialCollection.Name)]
public sealed class TextNodeTests
{
    /// <summary>
    /// The colour is white, so a rendered channel shows the tint and alpha directly: 128 out of 255
    /// means half. Alpha is left at the description's default unless a test sets it.
    /// </summary>
    private static TextNode.Description Text(string id, string? text, Align alignment = Align.Center, int fontSize = 40) =>
        new() { id = id, text = text, layer = "middle", alignment = alignment, fontSize = fontSize, r = 1, g = 1, b = 1 };

    /// <summary>A group at the middle of the stage (one scene unit a pixel) holding one text made by the node type.</summary>
    private static (TextNodeInstance? Node, TransformNodeInstance Parent) Make(StageFixture f, TextNode.Description d)
    {
        var parent = new TransformNodeInstance("p", f.Scene.CameraRoot);
        parent.SetPosition(f.Width / 2f, f.Height / 2f);
        // Create returns null for a text it won't make, so the cast keeps the null and callers
        // that expect a node use "!". The parent is returned as well so a test can add more nodes
        // to it or look at what was left under it.
        return ((TextNodeInstance?)new TextNode().Create(new ResourceCache(), d, parent), parent);
    }

    /// <summary>The box of lit pixels (x from the left, y from the bottom) and the brightest value in each channel.</summary>
    private static (int MinX, int MaxX, int MinY, int MaxY, Color32 Max) Lit(Pixels p)
    {
        // The box starts inside out, so the first lit pixel sets both ends of each range. If
        // nothing is lit, MaxX stays -1 and MinX int.MaxValue, which makes the width negative and
        // fails a minimum-width check.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        byte r = 0, g = 0, b = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var c = p.AtWorld(x, y);
                // The bytes add up as an int, so the sum can't wrap. A pixel of (9, 10, 10) sums
                // to 29 and is skipped, while (10, 10, 10) sums to 30 and counts as lit.
                if (c.R + c.G + c.B < 30)
                    continue;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                (r, g, b) = (Math.Max(r, c.R), Math.Max(g, c.G), Math.Max(b, c.B));
            }
        }

        return (minX, maxX, minY, maxY, new Color32(r, g, b));
    }

    /// <summary>
    /// Three states are kept apart: no SetVariables call yet (the description's text), a call that
    /// has the variable (its value), and a call without it or with null (empty, not a return to
    /// "nobody").
    /// </summary>
    [Fact]
    public void AVariableTextShowsItsTextUntilVariablesArriveThenTheirValueAndEmptyWhenItGoes()
    {
        var texts = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var d = Text("name", "nobody");
            d.variable = "who";
            var node = Make(f, d).Node!;
            var shown = new List<string> { node.Mesh!.Text };
            node.SetVariables(new Dictionary<string, string> { ["who"] = "Mara" });
            shown.Add(node.Mesh.Text);
            node.SetVariables(new Dictionary<string, string> { ["who"] = "Ren" });
            shown.Add(node.Mesh.Text);
            // The new set replaces the old one for this node: "Ren" must not linger because "who"
            // is missing here.
            node.SetVariables(new Dictionary<string, string> { ["other"] = "x" });
            shown.Add(node.Mesh.Text);
            node.SetVariables(null);
            shown.Add(node.Mesh.Text);

            // Without a variable the fixed text stays whatever arrives.
            var plain = Make(f, Text("plain", null)).Node!;
            plain.SetVariables(new Dictionary<string, string> { ["who"] = "Mara" });
            // The brackets make a null and an empty text read alike as "[]", so the check accepts
            // either.
            shown.Add("[" + plain.Mesh!.Text + "]");
            return shown;
        });
        Assert.Equal(["nobody", "Mara", "Ren", "", "", "[]"], texts);
    }

    /// <summary>
    /// Covers the path from a script command to the screen: the variable is set on the object, and
    /// the label two levels below must pick it up.
    /// </summary>
    [Fact]
    public void InASceneTheObjectVariableSetByTheScriptIsShown()
    {
        var text = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var d = Text("label", "?");
            d.variable = "name";
            f.Describe(new TransformNode.Description { id = "sign", x = 100, y = 100, children = [d] });
            // SetObjectVars has no start time and the timeline is never advanced here, so the
            // value must have reached the label by the time Batch returns.
            f.Batch(Add("o", "sign"), new Novaro.Player.Engine.Commands.SetObjectVars { objectID = "o", variables = new() { ["name"] = "Harbour" } });
            var node = (TextNodeInstance)((TransformNodeInstance)f.Scene.GetObject("o")!.Root.FindChild("sign")!).FindChild("label")!;
            // The sign stands at x = 100, so a lit pixel to the right of it shows the text was
            // drawn and not only stored in the mesh.
            return (node.Mesh!.Text, Lit(f.Render()).MaxX > 100);
        });
        Assert.Equal(("Harbour", true), text);
    }

    [Theory]
    [InlineData(Align.Left)]
    [InlineData(Align.Center)]
    [InlineData(Align.Right)]
    public void TheAlignmentPutsThatSideOfTheTextAtTheNodeVerticallyCentred(Align alignment)
    {
        var (box, mid) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            Make(f, Text("t", "HHHH", alignment));
            return (Lit(f.Render()), (f.Width / 2, f.Height / 2));
        });
        var (cx, cy) = mid;
        // Guards the range checks below: a blank frame or a single glyph's sliver would otherwise
        // be measured as if it were the whole text.
        Assert.True(box.MaxX - box.MinX > 60, $"text {box}");
        switch (alignment)
        {
            case Align.Left:
                // The tolerance is lopsided: the first lit pixel may lie up to 8 pixels inside the
                // text's side of the node but only 1 outside it. The right-aligned case mirrors
                // this.
                Assert.InRange(box.MinX, cx - 1, cx + 8);
                break;
            case Align.Right:
                Assert.InRange(box.MaxX, cx - 8, cx + 1);
                break;
            default:
                Assert.InRange((box.MinX + box.MaxX) / 2, cx - 3, cx + 3);
                break;
        }

        Assert.InRange((box.MinY + box.MaxY) / 2, cy - 6, cy + 6);
    }

    /// <summary>
    /// The steps build on one node, so their order matters: the description's alpha can only be
    /// seen before the first tint of the node's own layer.
    /// </summary>
    [Fact]
    public void TheDescriptionAlphaHoldsUntilTheFirstTintAndSaturationGreysTheColourBeforeTheTint()
    {
        var (half, tinted, grey, tintAlpha) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var d = Text("t", "HHHH");
            d.a = 0.5f;
            var node = Make(f, d).Node!;
            var half = Lit(f.Render()).Max;
            // The text is on "middle", so a tint for "back" must change nothing; it must not count
            // as the first tint either.
            node.SetColor("back", new Color(0, 0, 0, 1), 1f);
            var otherLayer = Lit(f.Render()).Max;
            Assert.Equal(half, otherLayer);
            // The tint's alpha of 1 replaces the description's 0.5. If the two were multiplied,
            // the result would be near (128, 64, 128) instead of (255, 128, 255).
            node.SetColor("middle", new Color(1, 0.5f, 1, 1), 1f);
            var tinted = Lit(f.Render()).Max;
            (d.r, d.g, d.b) = (1, 0, 0);
            // The description was just changed to pure red, and SetColor reads it again. At
            // saturation 0 red becomes its luma, 0.299 × 255 ≈ 76, in all three channels; the
            // white tint then leaves it as it is.
            node.SetColor("middle", Color.White, 0f);
            var grey = Lit(f.Render()).Max;
            node.SetColor("middle", new Color(1, 1, 1, 0.25f), 1f);
            return (half, tinted, grey, node.Mesh!.Color.A);
        });
        ColorAssert.Near(new Color32(128, 128, 128), half, 3);
        ColorAssert.Near(new Color32(255, 128, 255), tinted, 3);
        ColorAssert.Near(new Color32(76, 76, 76), grey, 3);
        Assert.Equal(0.25f, tintAlpha);
    }

    [Fact]
    public void AHiddenTextHasBoundsButReportsNoneAndIsNotHit()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var node = Make(f, Text("t", "HHHH")).Node!;
            // The third value probes 0.1 world units past the right edge at the same height, so a
            // hit test that accepts any point fails.
            var shown = (node.GetBounds(out var b), node.HitTest(new Vector2(b.Center.X, b.Center.Y)), node.HitTest(new Vector2(b.Max.X + 0.1f, b.Center.Y)));
            node.SetVisible(false);
            // GetBounds returns false for a hidden node but still fills in the same box as before,
            // so the result and the out value are checked separately.
            var hidden = (node.GetBounds(out var hb), hb == b, node.HitTest(new Vector2(b.Center.X, b.Center.Y)));
            return (shown, hidden, b.Size.X > 0);
        });
        Assert.Equal((true, true, false), r.shown);
        Assert.Equal((false, true, false), r.hidden);
        // Without a real width, the comparison of the two boxes could pass on empty ones.
        Assert.True(r.Item3);
    }

    [Fact]
    public void NoSizeMakesNothingAndGiantSizesAndTextsAreHeldToTheLimits()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var (zero, parent) = Make(f, Text("zero", "x", fontSize: 0));
            var negative = new TextNode().Create(new ResourceCache(), Text("neg", "x", fontSize: -3), parent);
            // Counted after both refused texts and on the parent they share, so a leftover object
            // from either would show. A layer transform that was never made counts as 0.
            var madeObjects = parent.FindLayerTransform("middle")?.Children.Count ?? 0;
            var noLayer = new TextNode().Create(new ResourceCache(), new TextNode.Description { id = "nl", layer = "nowhere" }, parent);

            var big = Make(f, Text("big", new string('x', 5000), fontSize: 4000)).Node!;
            var mid = Make(f, Text("mid", "x", fontSize: 300)).Node!;
            // The emoji takes two UTF-16 units, giving 4097 in all. A plain cut at 4096 would
            // split the pair, so the text must end before it, at 4095.
            var pair = Make(f, Text("pair", new string('x', 4095) + "\U0001F600")).Node!;
            return (zero, negative, noLayer, madeObjects, (big.Mesh!.FontSize, big.Mesh.CharacterSize, big.Mesh.Text.Length),
                (mid.Mesh!.FontSize, mid.Mesh.CharacterSize), pair.Mesh!.Text.Length);
        });
        Assert.Null(r.zero);
        Assert.Null(r.negative);
        Assert.Null(r.noLayer);
        Assert.Equal(0, r.madeObjects);
        // Size 4000 ends as 512 pixels at character size 2, which is 1024 in all, and the 5000
        // characters are cut to 4096.
        Assert.Equal((512, 2f, 4096), r.Item5);
        // Past the mesh's largest pixel size the character size keeps the text its own size.
        Assert.Equal(512, r.Item6.FontSize);
        // Size 300 asks for 600 pixels, twice its number; 512 × (600 / 512) gives the 600 back.
        Assert.Equal(600f / 512, r.Item6.CharacterSize, 5);
        Assert.Equal(4095, r.Item7);
    }
}
