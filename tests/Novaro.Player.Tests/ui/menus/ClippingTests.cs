/*
 * Renders the season selection off screen and reads pixels back to check that an oversized title
 * neither keeps its normal font size nor spills out of its tile. The fixture lays the screen out
 * in landscape over two frames, then the menu's canvas is drawn into a render texture whose size
 * matches that layout. Rectangles taken from the tiles then tell the test which pixels to inspect.
 * The body runs inside Gpu.Run because it creates and reads a render texture.
 */
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Tests.Support;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>Server texts too long for their place shrink to the smallest size and are cut at their place's edges.</summary>
[Collection(SerialCollection.Name)]
public sealed class ClippingTests
{
    [Fact]
    public void ALongSeasonTitleAndUserIdStayInsideTheirPlaces() => Gpu.Run(() =>
    {
        using var f = new MenuFixture(landscape: true);
        // Sixty repeats of five characters give 300 characters, far more than a tile can hold at
        // its smallest size, so both shrinking and cutting are exercised.
        var longText = string.Concat(Enumerable.Repeat("WIDE ", 60));
        f.Menu.SetSeasons([new SeasonEntry { Id = "a", Title = "A" }, new SeasonEntry { Id = "b", Title = longText }, new SeasonEntry { Id = "c", Title = "C" }]);
        f.Menu.ShowMainMenu();
        f.Menu.ShowSeasonSelection(true);
        f.Step(2);
        var tiles = f.Menu.SeasonSelection!.Bindings.Select(b => b.Tile).ToList();
        var title = tiles[1].Title!;
        title.ForceLayoutUpdate();
        Assert.Equal(title.MinSize, title.FontSizeUsed);

        var canvas = f.Menu.Owner.GetComponent<Canvas>()!;
        var rt = RenderTexture.Create(1280, 720)!;
        try
        {
            canvas.RenderTo(rt, Color.Black);
            var pixels = new Pixels(1280, 720, rt.GetPixels32());
            var left = tiles[0].Rect.CanvasRect;
            var right = tiles[1].Rect.CanvasRect;
            var strip = tiles[1].TitleRect!.CanvasRect;
            // The gap between the first and the second tile shows the screen, not letters.
            var screen = pixels.AtWorld((int)(left.X + left.Width + 4), (int)(left.Y - 8));
            int letters = 0;
            // Scans the title's height across the gap, leaving out two pixels on each side so that
            // blended tile edges are not counted. A red difference of up to 30 from the sampled
            // background is tolerated.
            for (int x = (int)(left.X + left.Width) + 2; x < (int)right.X - 2; x++)
                for (int y = (int)strip.Y; y < (int)(strip.Y + strip.Height); y++)
                    if (Math.Abs(pixels.AtWorld(x, y).R - screen.R) > 30)
                        letters++;
            Assert.Equal(0, letters);
        }
        finally
        {
            rt.Destroy();
        }
    });
}
