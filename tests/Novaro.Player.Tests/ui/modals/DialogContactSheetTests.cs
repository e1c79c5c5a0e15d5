/*
 * Draws the dialogs off screen into fixed-size tiles, checks that each dims the story at a corner
 * and shows something else in the middle, and joins the tiles into one saved picture. A table
 * pairs each name with a delegate that opens the dialog and one that picks the canvas to draw. The
 * single test walks that table on the render thread with fresh hosts per row, adds one landscape
 * tile, and saves the sheet afterwards. Draw owns the render target and Blit does the byte
 * arithmetic, so the test only works out tile positions.
 */
using Novaro.Tests.Support;
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Modals;

/// <summary>Every dialog kind drawn in portrait, and the confirmation in landscape, on one sheet (kept in the temp folder to look at).</summary>
[Collection(SerialCollection.Name)]
public sealed class DialogContactSheetTests
{
    /// <summary>
    /// 0.7 * 255 is about 178, so a corner that kept this blue undimmed would fail the check for
    /// less than 130.
    /// </summary>
    private static readonly Color Story = new(0.35f, 0.55f, 0.7f);

    /// <summary>
    /// The order fixes each tile's place on the sheet. Show and Canvas of a row must name the same
    /// host, or the tile would be drawn from a canvas without the dialog.
    /// </summary>
    private static readonly (string Name, Action<DialogHosts> Show, Func<DialogHosts, Canvas> Canvas)[] Portrait =
    [
        ("message", h => h.Game.ShowMessage("A letter", "The rain had stopped by the time she reached the station.", null), h => Of(h.Game)),
        ("message ja", h => h.Game.ShowMessage(null, "雨がやんだころ、彼女は駅に着いた。誰も待っていなかった。", null), h => Of(h.Game)),
        ("prize", h => h.Menu.ShowLoginBonus(3, null), h => Of(h.Menu)),
        ("confirm", h => h.Menu.ShowConfirm(null, I18NTextRegistry.Translate("TXT_CONFIRM_EXIT"), null), h => Of(h.Menu)),
        ("chapter end", h => h.Game.ShowChapterEnd(false, null, null, null), h => Of(h.Game)),
        ("story end", h => h.Game.ShowGameEnd(null, null, () => { }, null), h => Of(h.Game)),
        ("name", h => h.Menu.ShowNameInput(I18NTextRegistry.Translate("SETTING_NAME"), "Anna", 10, true, null), h => Of(h.Menu)),
        ("list", h => h.Loading.ShowList(I18NTextRegistry.Translate("CHOOSE_LANGUAGE"), ["English", "Deutsch", "日本語"], null), h => Of(h.Loading)),
        ("rubies", h => h.Menu.ShowNotEnoughRuby(null, null), h => Of(h.Menu)),
        ("tickets", h => h.Menu.ShowNotEnoughTicket(null, null), h => Of(h.Menu)),
        ("review", h => { h.Menu.ShowReview(null); h.Menu.Review.Stars[2].IsOn = true; }, h => Of(h.Menu)),
        ("advert", h => h.Menu.ShowAd(DialogHosts.Banner(600, 300), null), h => Of(h.Menu)),
    ];

    private static Canvas Of(ModalUI host) => host.Owner.GetComponent<Canvas>()!;

    [Fact]
    public void EveryDialogDrawsInsideTheScreenOverTheDimmedStory()
    {
        const int tileW = 360, tileH = 640, columns = 6;
        // Rounds up: 12 dialogs in 6 columns give (12 + 5) / 6 = 2 rows, and a 13th would give 3.
        int rows = (Portrait.Length + columns - 1) / columns;
        // Four bytes per pixel. The extra tileW of height is the strip for the landscape tile,
        // which is 360 high, so two rows make a sheet of 2160 by 1640.
        var sheet = new byte[tileW * columns * (tileH * rows + tileW) * 4];
        int sheetW = tileW * columns, sheetH = tileH * rows + tileW;
        // Opaque dark grey for the parts no tile covers, such as the space to the right of the
        // landscape tile.
        for (int i = 0; i < sheet.Length; i += 4)
            (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)40, (byte)40, (byte)40, (byte)255);

        RenderThread.Shared.Run(() =>
        {
            for (int i = 0; i < Portrait.Length; i++)
            {
                using var h = new DialogHosts();
                // Must follow the hosts, whose constructor resets the text registry, and precede
                // show, whose delegates translate their keys when they run.
                EnglishTexts.InstallIfNoTable();
                h.Frames.StepFrame();
                var (name, show, canvas) = Portrait[i];
                show(h);
                h.Frames.StepFrame();
                var tile = Draw(canvas(h), tileW, tileH);
                // The backdrop dims the story at the corners; the dialog's panel sits in the middle.
                Assert.True(tile.At(4, 4).B < 130, name);
                // Equal pixels would mean that only the backdrop was drawn.
                Assert.NotEqual(tile.At(4, 4), tile.At(tileW / 2, tileH / 2));
                // Dialog 7 lands in column 7 % 6 = 1 and row 7 / 6 = 1, at x 360 and y 640.
                Blit(tile, sheet, sheetW, i % columns * tileW, i / columns * tileH);
                if (i == 0)
                    Gpu.Save(Draw(canvas(h), 720, 1280), "dialogs-message-full-size");
                h.Menu.CloseAll();
            }

            using (var h = new DialogHosts(landscape: true))
            {
                EnglishTexts.InstallIfNoTable();
                h.Menu.ShowConfirm("Restart", I18NTextRegistry.Translate("EPISODE_DATA_RESET"), null);
                h.Frames.StepFrame();
                var tile = Draw(Of(h.Menu), 640, 360);
                Assert.True(tile.At(4, 4).B < 130);
                Blit(tile, sheet, sheetW, 0, tileH * rows);
            }
        });

        Gpu.Save(new Pixels(sheetW, sheetH, sheet), "dialogs-contact-sheet");
    }

    private static Pixels Draw(Canvas canvas, int w, int h)
    {
        var rt = RenderTexture.Create(w, h)!;
        try
        {
            canvas.RenderTo(rt, Story);
            var data = rt.GetPixels32();
            // Shown as the window shows it: the target's alpha is not part of the picture.
            for (int i = 3; i < data.Length; i += 4)
                data[i] = 255;
            return new Pixels(w, h, data);
        }
        finally
        {
            // Releases the target even when drawing or reading it throws.
            rt.Destroy();
        }
    }

    private static void Blit(Pixels tile, byte[] sheet, int sheetW, int x0, int y0)
    {
        // Goes row by row because a sheet row is longer than a tile row. For a tile at (360, 640),
        // row y starts at byte ((640 + y) * 2160 + 360) * 4. A tile reaching past the right edge
        // would spill into the next row without an error.
        for (int y = 0; y < tile.Height; y++)
            Array.Copy(tile.Data, y * tile.Width * 4, sheet, ((y0 + y) * sheetW + x0) * 4, tile.Width * 4);
    }
}
