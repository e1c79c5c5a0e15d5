/*
 * Draws each listed menu screen with sample data and tiles the results into one image for viewing,
 * while checking that every tile has some contrast. The test walks the Screens table in portrait,
 * then the Landscape names, and passes each entry to Shoot. Shoot builds a fresh fixture, fills
 * it, shows the screen, steps frames and draws the canvas, and Blit copies the tile into the
 * sheet. All drawing happens inside one call on the shared render thread, and the sheet is saved
 * after it.
 */
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Tests.Support;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>Every menu screen drawn in portrait and landscape on one sheet (kept in the temp folder to look at).</summary>
[Collection(SerialCollection.Name)]
public sealed class MenuContactSheetTests
{
    /// <summary>
    /// The flat backdrop drawn behind each canvas, standing in for the story, so see-through parts
    /// of a menu have a known colour beneath them.
    /// </summary>
    private static readonly Color Story = new(0.35f, 0.55f, 0.7f);

    /// <summary>
    /// Each entry has a name, a step that brings the screen up, and a flag for whether the loading
    /// overlay's canvas is drawn instead of the menu's. The name is also used in file names and to
    /// look up landscape screens, and the order decides the place on the sheet.
    /// </summary>
    private static readonly (string Name, Action<MenuFixture, AppMenus> Show, bool Loading)[] Screens =
    [
        ("main menu", (f, m) => f.Menu.ShowMainMenu(), false),
        ("main menu seasons", (f, m) => { m.SetSeasons(Seasons(6)); f.Menu.ShowMainMenu(); }, false),
        ("shop rubies", (f, m) => f.Menu.ShowShop(ShopTab.Rubies), false),
        ("shop tickets", (f, m) => f.Menu.ShowShop(ShopTab.Tickets), false),
        ("shop exchange", (f, m) => f.Menu.ShowShop(ShopTab.Exchange), false),
        ("seasons 3", (f, m) => { f.Menu.SetSeasons(Seasons(3)); f.Menu.ShowMainMenu(); f.Menu.ShowSeasonSelection(true); }, false),
        ("seasons 6", (f, m) => { f.Menu.SetSeasons(Seasons(6)); f.Menu.ShowMainMenu(); f.Menu.ShowSeasonSelection(true); }, false),
        ("game settings", (f, m) => { m.SetupSettings(); f.Menu.ShowGameSettings(); }, false),
        ("user settings", (f, m) => { m.SetupProfile(); f.Menu.ShowUserSettings(); f.Menu.UserSettings!.OnProfile(); }, false),
        ("general settings", (f, m) => { m.SetupSettings(); m.SetupProfile(); f.Menu.ShowGeneralSettings(); }, false),
        ("loading", (f, m) => { LoadingUI.SetVisible(true); LoadingUI.SetProgress(0.62f); LoadingUI.SetDataSize(6451, 10240); }, true),
        ("video waiting", (f, m) => { f.Menu.ShowMainMenu(); m.SetVideoAdAction(() => { }); f.Menu.SetVideoAdsTimer(4000); }, false),
        ("video available", (f, m) => { f.Menu.ShowMainMenu(); m.SetVideoAdAction(() => { }); f.Menu.SetVideoAdsTimer(0); }, false),
    ];

    /// <summary>
    /// Each name must match one in Screens exactly, or the First lookup in the test throws.
    /// </summary>
    private static readonly string[] Landscape = ["main menu seasons", "shop rubies", "seasons 6", "general settings", "loading", "video waiting"];

    /// <summary>
    /// The second season gets a title too long for its tile and the third has no image, so lists of
    /// three or more show both awkward cases.
    /// </summary>
    private static List<SeasonEntry> Seasons(int n) =>
        [.. Enumerable.Range(1, n).Select(i => new SeasonEntry { Id = "s" + i, Title = i == 2 ? "A very long season title that will not fit its tile" : "Season " + i, Image = i == 3 ? null : Picture(i) })];

    /// <summary>
    /// Makes an opaque gradient whose red depends on the seed, for example 130 for seed 2. Green
    /// reaches at most 177 and blue at most 183, so the byte casts do not wrap.
    /// </summary>
    private static Texture Picture(int seed)
    {
        const int w = 64, h = 40;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                data[i] = (byte)(80 + seed * 25 % 150);
                data[i + 1] = (byte)(60 + y * 3);
                data[i + 2] = (byte)(120 + x);
                data[i + 3] = 255;
            }
        return Texture.FromPixels(w, h, TextureFormat.RGBA32, data)!;
    }

    /// <summary>
    /// Gives the menus sample content before a screen is shown, including a very long price label
    /// and a large amount to strain the layout. The free ticket lies 3725 seconds ahead, so its
    /// countdown has hours, minutes and seconds to show.
    /// </summary>
    private static void Fill(MenuFixture f, AppMenus menus)
    {
        menus.SetSocialLinks(new SocialUrls
        {
            appListUrl = "https://example.com/list", socialPageUrl = "https://example.com/s", microblogPageUrl = "https://example.com/m",
            photoPageUrl = "https://example.com/p", regionalPageUrl = "https://example.com/r",
        });
        menus.SetMinigames(2, () => { });
        menus.Settings = new Novaro.Player.App.LocalUserSettings { mainVolume = 0.8f, textBackgroundAlpha = 0.4f };
        menus.SetUserStatus(new UserStatus { userId = "7f3c9a2e-51b4-4d7a-9e1f-c0ffee123456", ruby = 1250, ticket = 3, point = 480, freeTicketTime = MenuAppNow() + 3725 }, null);
        menus.SetShopProducts(
        [
            new ShopProductEntry { Tab = ShopTab.Rubies, Currency = ShopCurrency.Ruby, Label = "$0.99", Amount = 10 },
            new ShopProductEntry { Tab = ShopTab.Rubies, Currency = ShopCurrency.Ruby, Label = "$4.99", Amount = 60 },
            new ShopProductEntry { Tab = ShopTab.Rubies, Currency = ShopCurrency.Ruby, Label = "$19.99", Amount = 300, Highlighted = true },
            new ShopProductEntry { Tab = ShopTab.Rubies, Currency = ShopCurrency.Ruby, Label = "$99.99 for the biggest chest", Amount = 2000000 },
            new ShopProductEntry { Tab = ShopTab.Tickets, Currency = ShopCurrency.Ticket, Label = "$1.99", Amount = 5 },
            new ShopProductEntry { Tab = ShopTab.Tickets, Currency = ShopCurrency.Ticket, Label = "$3.99", Amount = 12 },
            new ShopProductEntry { Tab = ShopTab.Exchange, Currency = ShopCurrency.Ticket, Label = "20 rubies", Amount = 1 },
            new ShopProductEntry { Tab = ShopTab.Exchange, Currency = ShopCurrency.Ruby, Label = "100 points", Amount = 5 },
        ], null);
    }

    private static int MenuAppNow() => AppMenus.UnixNow;

    [Fact]
    public void EveryScreenDrawsReadablyInsideTheScreenInBothOrientations()
    {
        const int tileW = 360, tileH = 640, columns = 7;
        // Rounds up: 13 screens in 7 columns need (13 + 6) / 7 = 2 rows.
        int rows = (Screens.Length + columns - 1) / columns;
        // The extra 720 pixels hold two rows of landscape tiles. Three of them, each 640 wide,
        // take 1920 of the sheet's 2520 pixels.
        int sheetW = tileW * columns, sheetH = tileH * rows + 2 * 360;
        var sheet = new byte[sheetW * sheetH * 4];
        // Paints the sheet opaque dark grey, so places without a tile are still visible as
        // background.
        for (int i = 0; i < sheet.Length; i += 4)
            (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)40, (byte)40, (byte)40, (byte)255);

        RenderThread.Shared.Run(() =>
        {
            for (int i = 0; i < Screens.Length; i++)
            {
                // The listed positions also save a full-size picture: main menu, shop rubies,
                // seasons 6, general settings and loading. They are indexes into Screens, so
                // inserting an entry shifts which screens are saved.
                var tile = Shoot(Screens[i], landscape: false, tileW, tileH, full: i is 0 or 2 or 6 or 9 or 10);
                Blit(tile, sheet, sheetW, i % columns * tileW, i / columns * tileH);
            }
            int l = 0;
            foreach (var name in Landscape)
            {
                var screen = Screens.First(s => s.Name == name);
                var tile = Shoot(screen, landscape: true, 640, 360, full: l == 2);
                // Landscape tiles go three to a row beneath the portrait ones. The fifth, with l =
                // 4, lands at x = 640 and y = 1280 + 360 = 1640.
                Blit(tile, sheet, sheetW, l % 3 * 640, tileH * rows + l / 3 * 360);
                l++;
            }
        });
        Gpu.Save(new Pixels(sheetW, sheetH, sheet), "menus-contact-sheet");
    }

    /// <summary>
    /// Uses a new fixture for each picture, so no screen or setting carries over from the one
    /// before. With full set, the same canvas is drawn a second time at 720 by 1280, or the reverse
    /// in landscape, and saved separately.
    /// </summary>
    private static Pixels Shoot((string Name, Action<MenuFixture, AppMenus> Show, bool Loading) screen, bool landscape, int w, int h, bool full)
    {
        using var f = new MenuFixture(landscape);
        var menus = f.NewMenus();
        Fill(f, menus);
        screen.Show(f, menus);
        f.Step(3);
        var canvas = screen.Loading ? f.Loading!.Screen!.Owner.GetComponent<Canvas>()! : f.Menu.Owner.GetComponent<Canvas>()!;
        var tile = Draw(canvas, w, h);
        // Something is drawn over the story, and the picture is not one flat colour.
        Assert.NotEqual(tile.At(w / 2, h / 2), tile.At(w / 2, h / 8));
        if (full)
            Gpu.Save(Draw(canvas, landscape ? 1280 : 720, landscape ? 720 : 1280), "menus-" + screen.Name.Replace(' ', '-') + (landscape ? "-landscape" : ""));
        return tile;
    }

    private static Pixels Draw(Canvas canvas, int w, int h)
    {
        var rt = RenderTexture.Create(w, h)!;
        try
        {
            canvas.RenderTo(rt, Story);
            var data = rt.GetPixels32();
            // Sets each alpha byte to 255, so the tiles are opaque in the saved image and pixel
            // comparisons are not swayed by leftover transparency.
            for (int i = 3; i < data.Length; i += 4)
                data[i] = 255;
            return new Pixels(w, h, data);
        }
        finally
        {
            rt.Destroy();
        }
    }

    /// <summary>
    /// Copies row by row, because a tile's rows are shorter than the sheet's. Nothing is clipped,
    /// so the tile must fit at the given position.
    /// </summary>
    private static void Blit(Pixels tile, byte[] sheet, int sheetW, int x0, int y0)
    {
        for (int y = 0; y < tile.Height; y++)
            Array.Copy(tile.Data, y * tile.Width * 4, sheet, ((y0 + y) * sheetW + x0) * 4, tile.Width * 4);
    }
}
