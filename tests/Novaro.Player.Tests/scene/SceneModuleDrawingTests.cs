/*
 * Draws small stages on the GPU and taps them, checking which picture is in front, see-through,
 * hidden or flat. Each test builds a StageFixture inside Gpu.Run, gives it descriptions and a
 * batch of commands, and moves the timeline on first where commands start later than zero. Results
 * leave the lambda as plain values, because the stage is disposed when the lambda ends, and the
 * main assertions run on them afterwards. A tap that lands uses up the object's NextID, so the
 * order of taps within a test matters.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class SceneModuleDrawingTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    [Fact]
    public void ThreeLayersAndFourPicturesDrawInLayerThenObjectOrderTintedAndDesaturated()
    {
        var (p, path) = Gpu.Run(() =>
        {
            using var f = new StageFixture("back", "middle", "front");
            f.Picture("hero.png", 8, 8, (_, _) => Red);
            // Left half transparent, right half opaque green.
            f.Picture("friend.png", 8, 8, (x, _) => x < 4 ? Clear : Green);
            // Sky and rail name no picture and draw as plain white, so their pixels show nothing
            // but the tints.
            f.Describe(
                Image("sky", "back", 0, 0, f.Width, f.Height),
                Image("hero", "middle", 100, 50, 200, 200, "hero.png"),
                Image("friend", "middle", 200, 100, 200, 200, "friend.png"),
                Image("rail", "front", 0, 0, f.Width, 40));
            // The sky comes last in the batch and still lies behind: the first layer is the farthest back.
            f.Batch(Add("hero", "hero"), Add("friend", "friend"), Add("rail", "rail"), Add("sky", "sky"));
            // The description changes after the batch has built the node, so ApplyObjectColour has
            // to follow before the render.
            var sky = (ImageNode.Description)f.Scene.GetDescription("sky")!;
            (sky.r, sky.g, sky.b) = (0.2f, 0.4f, 0.8f);
            f.Scene.ApplyObjectColour(f.Scene.GetObject("sky")!);
            // Each batch starts the layers white; a tint set afterwards reaches every object on the layer.
            f.Scene.Layers[0].Colour = new Color(1f, 0.5f, 0.5f);
            f.Scene.ApplyLayerColour(f.Scene.Layers[0]);
            var friend = f.Scene.GetObject("friend")!;
            friend.Saturation = 0f;
            f.Scene.ApplyObjectColour(friend);
            var rail = f.Scene.GetObject("rail")!;
            rail.Colour = new Color(0.5f, 0.5f, 0.5f);
            f.Scene.ApplyObjectColour(rail);
            var pixels = f.Render();
            return (pixels, Gpu.Save(pixels, "scene-three-layers"));
        });

        // Pure green without saturation keeps its luma weight in all three channels: 0.587 × 255 =
        // 149.7, rounded to 150.
        var grey = (byte)MathF.Round(0.587f * 255);
        // Channel by channel 0.2 × 1, 0.4 × 0.5 and 0.8 × 0.5, times 255, gives 51, 51 and 102.
        Assert.Equal(new Color32(51, 51, 102), p.AtWorld(20, 300));     // sky × the back layer's tint
        Assert.Equal(Red, p.AtWorld(150, 150));                          // hero alone
        // Friend spans x 200 to 400, so x 250 falls in texel 50 / 200 × 8 = 2, a clear one; x 350
        // below falls in texel 6, a green one.
        Assert.Equal(Red, p.AtWorld(250, 200));                          // through friend's transparent half
        Assert.Equal(new Color32(grey, grey, grey), p.AtWorld(350, 200)); // friend in front, grey
        // Rail covers y 0 to 40 and hero starts at y 50, so at this point the rail lies over the
        // sky; 0.5 × 255 = 127.5 comes out as 128.
        Assert.Equal(new Color32(128, 128, 128), p.AtWorld(150, 20));    // rail over hero, halved
        Assert.Equal(new Color32(51, 51, 102), p.AtWorld(450, 320));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void ATapOnATransparentTexelOfTheFrontPictureFallsThroughToThePictureBehind()
    {
        var (throughFront, onFront, missed, clickable) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("hero.png", 8, 8, (_, _) => Red);
            f.Picture("friend.png", 8, 8, (x, _) => x < 4 ? Clear : Green);
            f.Describe(Image("hero", "middle", 100, 50, 200, 200, "hero.png"), Image("friend", "middle", 200, 100, 200, 200, "friend.png"));
            // Friend comes first in the batch (so taps test it first) but is built later, in front.
            f.Batch(Add("friend", "friend", at: 0.1f), Add("hero", "hero"),
                new SetObjectClickable { objectID = "friend", nextID = "f", startTime = 0.2f },
                new SetObjectClickable { objectID = "hero", nextID = "h", startTime = 0.2f });
            // A single update to 0.5 s passes friend's add at 0.1 s and both clickable commands at
            // 0.2 s.
            f.Timeline!.Update(0.5f);
            var hero = f.Scene.GetObject("hero")!;
            var friend = f.Scene.GetObject("friend")!;
            // Read before the taps, since a tap that lands clears the id.
            var both = (hero.NextID, friend.NextID);
            // The tap meets friend's clear texel 2 and goes on to hero, which spends "h" while
            // friend keeps "f". The checks follow the tap in the same expression, before the next
            // tap can change the ids.
            var a = f.Scene.OnInput(250, 200, 0, 0) && hero.NextID == null && friend.NextID == "f";
            var b = f.Scene.OnInput(350, 200, 0, 0) && friend.NextID == null;
            // Same point again: friend has no id left and hero ends at x 300, so nothing takes the
            // tap.
            var c = f.Scene.OnInput(350, 200, 0, 0);
            return (a, b, c, both);
        });
        Assert.Equal(("h", "f"), clickable);
        Assert.True(throughFront);
        Assert.True(onFront);
        Assert.False(missed);
    }
    [Fact]
    public void APictureTheVariablesNoLongerPickIsNeitherDrawnNorTapped()
    {
        var (drawn, tappedHidden, tappedShown) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            // The node type has to be known before the batch builds a PickDescription.
            Scene2D.RegisterNodeType<PickDescription>(new PickNodeType());
            f.Describe(new PickDescription
            {
                id = "hero",
                name = "pose",
                values = new() { ["a"] = Image("left", "middle", 0, 0, 100, 100), ["b"] = Image("right", "middle", 300, 0, 100, 100) },
            });
            // Pose a is built first, then b hides it: the left picture stays in the tree, hidden.
            f.Batch(Add("hero", "hero"),
                new SetObjectVars { objectID = "hero", variables = new() { ["pose"] = "a" } },
                new SetObjectVars { objectID = "hero", variables = new() { ["pose"] = "b" }, startTime = 0.1f },
                new SetObjectClickable { objectID = "hero", nextID = "next", startTime = 0.2f });
            f.Timeline!.Update(0.5f);
            // The left picture would be white here, so black means that nothing was drawn.
            var pixel = f.Render().AtWorld(50, 50);
            // This tap must miss without spending "next", or the tap on the right picture below
            // would fail too.
            var hidden = f.Scene.OnInput(50, 50, 0, 0);
            var shown = f.Scene.OnInput(350, 50, 0, 0);
            return (pixel, hidden, shown);
        });
        Assert.Equal(new Color32(0, 0, 0), drawn);
        Assert.False(tappedHidden);
        Assert.True(tappedShown);
    }
    [Fact]
    public void APictureFlattenedToNothingCatchesNoTapAnywhere()
    {
        var (tapped, card, thin) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            f.Picture("card.png", 8, 8, (_, _) => Red);
            f.Describe(Image("card", "middle", 100, 100, 100, 100, "card.png"), Image("thin", "middle", 300, 300, 0, 100, "card.png"));
            // The card flips out and is left shown but zero wide; the thin picture has no width at all.
            f.Batch(Add("card", "card"), Add("thin", "thin"),
                new SetObjectClickable { objectID = "card", nextID = "c", startTime = 0.2f },
                new SetObjectClickable { objectID = "thin", nextID = "t", startTime = 0.2f },
                new ObjectTransition { objectID = "card", type = ObjectTransition.Type.Flip, outTransition = true, time = 0.5f, startTime = 0.3f });
            // The flip runs from 0.3 s to 0.8 s, so one second is past its end.
            f.Timeline!.Update(1f);
            // The points are one outside both pictures, one in the middle of the card's unflipped
            // area, and one on the line x = 300 where the thin picture stands.
            var taps = new[] { f.Scene.OnInput(500, 20, 0, 0), f.Scene.OnInput(150, 150, 0, 0), f.Scene.OnInput(300, 350, 0, 0) };
            return (taps, f.Scene.GetObject("card")!.NextID, f.Scene.GetObject("thin")!.NextID);
        });
        Assert.Equal([false, false, false], tapped);
        // Both ids are still set, which shows that the pictures were clickable and that no tap
        // spent them.
        Assert.Equal(("c", "t"), (card, thin));
    }
}
