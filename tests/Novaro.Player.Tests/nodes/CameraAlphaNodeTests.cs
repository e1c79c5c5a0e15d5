/*
 * Checks the camera alpha node, which turns the camera zoom into an alpha and writes it to the
 * materials of its target pictures. The table-driven test covers the mapping itself; the other two
 * cover how targets are found and which input leaves the alpha alone. Each test builds an object
 * holding pictures and a fade, sets the zoom, and then makes the fade look at it through a scene
 * update or a direct call. Only after that is the alpha read from the picture's first material.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Legacy;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Nodes;

[Collection(SerialCollection.Name)]
public sealed class CameraAlphaNodeTests
{
    /// <summary>
    /// The id is fixed, so a test that puts several fades in one object must rename the others
    /// before describing them, or FindNode could not tell them apart.
    /// </summary>
    private static CameraAlphaNode.Description Fade(float from, float alphaFrom, float to, float alphaTo, params string[] targets) =>
        new() { id = "fade", scaleFrom = from, scaleAlphaFrom = alphaFrom, scaleTo = to, scaleAlphaTo = alphaTo, targets = [.. targets] };

    private static TransformNode.Description Group(string id, params NodeDescription[] children) => new() { id = id, children = [.. children] };

    /// <summary>
    /// The alpha is scaleAlphaFrom + t × (scaleAlphaTo − scaleAlphaFrom), with t = (zoom −
    /// scaleFrom) / (scaleTo − scaleFrom) held to 0 to 1. In the descending row, zoom 1.25 gives t
    /// = −0.75 / −1 = 0.75. With equal ends there is nothing to divide by: a zoom below them gives
    /// the first alpha, one at or above them the second.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Rows => new()
    {
        // scaleFrom, scaleAlphaFrom, scaleTo, scaleAlphaTo, camera zoom -> alpha
        { 1, 1, 2, 0, 1.5f, 0.5f },
        { 1, 1, 2, 0, 0.5f, 1f },
        { 1, 1, 2, 0, 3f, 0f },
        { 1, 1, 2, 0, 1f, 1f },
        // A descending range: t is clamped after the division.
        { 2, 0, 1, 1, 1.25f, 0.75f },
        { 2, 0, 1, 1, 3f, 0f },
        { 2, 0, 1, 1, 0.5f, 1f },
        // Both ends at one zoom: a step there.
        { 1.5f, 0.2f, 1.5f, 0.9f, 1.4f, 0.2f },
        { 1.5f, 0.2f, 1.5f, 0.9f, 1.5f, 0.9f },
        { 1.5f, 0.2f, 1.5f, 0.9f, 2f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheCameraZoomIsMappedOntoTheAlphaRangeAndClamped(float from, float alphaFrom, float to, float alphaTo, float zoom, float alpha)
    {
        var (seen, colour) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var picture = Image("pic", "middle", 0, 0, 10, 10);
            (picture.r, picture.g, picture.b) = (0.2f, 0.4f, 0.6f);
            f.Describe(Group("o", picture, Fade(from, alphaFrom, to, alphaTo, "pic")));
            f.Batch(Add("o", "o"), new MoveCameraXY { x = 0, y = 0, scale = zoom, time = 0 });
            // The move has a time of 0; one module update then lets the fade see the new zoom.
            f.Scene.UpdateModule(f.Timeline!, 1 / 30f);
            var m = ((ImageNodeInstance)f.Scene.GetObject("o")!.Root.FindNode("pic")!).Materials()[0];
            return (m.Color.A, m.Color);
        });
        Assert.Equal(alpha, seen, 5);
        // Alpha was checked above, so this compares the red, green and blue, which the fade must
        // leave as described.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, seen), colour);
    }

    [Fact]
    public void AGroupTargetFadesOnlyThePicturesDirectlyBelowItAndUnknownIdsAreSkipped()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            // "near" is a child of the group and fades; "far" sits one group deeper and keeps its
            // alpha of 1.
            var group = Group("set", Image("near", "middle", 0, 0, 10, 10), Group("deeper", Image("far", "middle", 0, 0, 10, 10)));
            f.Describe(Group("o", group, Image("solo", "middle", 0, 0, 10, 10), Fade(1, 1, 2, 0, "nobody", "set", "solo")));
            f.Batch(Add("o", "o"));
            f.Scene.SetCamera(0, 0, 1.5f);
            f.Scene.UpdateModule(f.Timeline!, 1 / 30f);
            var root = f.Scene.GetObject("o")!.Root;
            float A(string id) => ((ImageNodeInstance)root.FindNode(id)!).Materials()[0].Color.A;
            var fade = (CameraAlphaNodeInstance)root.FindNode("fade")!;
            return (A("near"), A("far"), A("solo"), fade.Targets!.Count);
        });
        // Zoom 1.5 lies halfway from 1 to 2, hence 0.5. Three ids are listed but two targets
        // counted, as "nobody" matches nothing.
        Assert.Equal((0.5f, 1f, 0.5f, 2), r);
    }

    [Fact]
    public void PicturesMadeAfterTheFadeAreFoundWhenItIsShownAgainAndBrokenInputLeavesTheAlpha()
    {
        var r = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            var broken = Fade(1, 1, float.NaN, 0, "late");
            broken.id = "broken";
            // Both ends are finite, but their difference of 6e38 overflows a float to infinity.
            // Dividing by it would give t = 0 and an alpha of 1, which the 0.3 set below would
            // reveal.
            var overflow = Fade(-3e38f, 1, 3e38f, 0, "late");
            overflow.id = "overflow";
            f.Describe(Group("o", Fade(1, 1, 2, 0, "late"), broken, overflow, Image("late", "middle", 0, 0, 10, 10)));
            f.Batch(Add("o", "o"));
            f.Scene.SetCamera(0, 0, 2f);
            var root = f.Scene.GetObject("o")!.Root;
            var fade = (CameraAlphaNodeInstance)root.FindNode("fade")!;
            var m = ((ImageNodeInstance)root.FindNode("late")!).Materials()[0];
            // Made before its picture, it finds it when the build hands the variables down; the zoom
            // since then shows at the next look.
            var first = (fade.Targets!.Count, m.Color.A);
            // Handing down variables, even null, makes the fade apply the zoom at once: 2 is the
            // end of its range, so the alpha falls from 1 to 0.
            fade.SetVariables(null);
            var second = m.Color.A;
            // An alpha of 0.3 is none of the fades' end values, so a write by either broken one
            // would be seen.
            m.Color = new Color(1, 1, 1, 0.3f);
            ((CameraAlphaNodeInstance)root.FindNode("broken")!).SetVisible(true);
            ((CameraAlphaNodeInstance)root.FindNode("overflow")!).Update(0f);
            f.Scene.SetCamera(0, 0, float.NaN);
            return (first, second, m.Color.A, fade.Alpha(float.NaN), fade.Alpha(float.PositiveInfinity));
        });
        Assert.Equal((1, 1f), r.first);
        Assert.Equal(0f, r.second);
        Assert.Equal(0.3f, r.Item3);
        Assert.Null(r.Item4);
        Assert.Null(r.Item5);
    }
}
