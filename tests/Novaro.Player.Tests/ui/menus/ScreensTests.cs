/*
 * Checks the shop, season selection and settings screens by calling the menu host and reading back
 * the widgets' state. Each test makes its own MenuFixture, drives it through f.Menu or the screen
 * itself, and steps frames where a screen must start, lay out or animate. Small builders supply
 * shop rows, an opened shop and numbered seasons. The order of calls is part of what is tested,
 * such as asking for a tab before the shop has started or binding a new listener to a slider that
 * already has one.
 */
using Novaro.Player.UI.Menus;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>The shop, season selection and settings screens inside the menu host.</summary>
[Collection(SerialCollection.Name)]
public sealed class ScreensTests
{
    private static ShopProductEntry Row(ShopTab tab, ShopCurrency c, string label, int amount, bool hot = false, Action? action = null) =>
        new() { Tab = tab, Currency = c, Label = label, Amount = amount, Highlighted = hot, Action = action };

    /// <summary>
    /// Products are set before the shop is shown, and the one step lets the shop start, so callers
    /// get a screen whose rows are already built.
    /// </summary>
    private static ShopUI OpenShop(MenuFixture f, IReadOnlyList<ShopProductEntry>? products, ShopTab tab = ShopTab.Rubies)
    {
        f.Menu.SetShopProducts(products, null);
        f.Menu.ShowShop(tab);
        f.Step();
        return f.Menu.Shop!;
    }

    [Fact]
    public void RowsTakeTheirIconsInTurnAndTheLastHighlightedRowIsTheHotDeal()
    {
        using var f = new MenuFixture();
        int bought = 0;
        // Two ruby rows are highlighted, $4.99 and then $9.99, so the checks below can tell the
        // last one from the first. The ticket row is not highlighted.
        var shop = OpenShop(f,
        [
            Row(ShopTab.Rubies, ShopCurrency.Ruby, "$0.99 each", 10),
            Row(ShopTab.Rubies, ShopCurrency.Ruby, "$4.99", 60, hot: true),
            Row(ShopTab.Tickets, ShopCurrency.Ticket, "$1.99", 5),
            Row(ShopTab.Rubies, ShopCurrency.Ruby, "$9.99", 130, hot: true, action: () => bought++),
        ]);
        // Two icons serve three ruby rows: the third row gets the last icon again and does not
        // wrap round to Gem. The rows were built by OpenShop with the earlier icons, so the tab
        // has to be updated for these to show.
        shop._rubyIcons = [MenuArtShape.Gem, MenuArtShape.Gems2];
        shop.UpdateProducts(ShopTab.Rubies);
        var rows = shop.Rows.ToList();
        Assert.Equal([MenuArtShape.Gem, MenuArtShape.Gems2, MenuArtShape.Gems2], rows.Select(r => r.Icon!.Shape));
        // The plain space in the label comes back as a no-break space.
        Assert.Equal("$0.99\u00A0each", rows[0].Price!.Text);
        Assert.Equal("10 rubies", rows[0].Info!.Text);
        Assert.True(shop.RubyHotDeal!.Owner.ActiveSelf);
        Assert.False(shop.TicketHotDeal!.Owner.ActiveSelf);
        Assert.Equal("$9.99", shop.RubyHotDeal.Price!.Text);
        Assert.Equal("130 rubies", shop.RubyHotDeal.Title!.Text);
        // The hot deal carries the same action as the row it was taken from, so one click on each
        // makes 2.
        shop.RubyHotDeal.OnClick();
        rows[2].OnClick();
        Assert.Equal(2, bought);
        // A row's button is bound on its copy.
        rows[2].Owner.GetComponent<Button>()!.Press();
        Assert.Equal(3, bought);

        shop.TabToggle(ShopTab.Tickets)!.IsOn = true;
        Assert.Equal(ShopTab.Tickets, shop.CurrentTab);
        Assert.Single(shop.Rows);
        // No ticket row is highlighted, yet the single one still fills the ticket deal.
        Assert.True(shop.TicketHotDeal.Owner.ActiveSelf);
        Assert.Equal("$1.99", shop.TicketHotDeal.Price!.Text);
        Assert.False(shop.RubyHotDeal.Owner.ActiveSelf);
    }

    [Fact]
    public void TheExchangeTabShowsEarnPointsAndANullListLeavesTheDealRowsAlone()
    {
        using var f = new MenuFixture();
        // The ruby row belongs to another tab and must be filtered out, which is what Single
        // relies on below.
        var shop = OpenShop(f, [Row(ShopTab.Exchange, ShopCurrency.Ticket, "50 points", 1), Row(ShopTab.Rubies, ShopCurrency.Ruby, "$1 plan", 5)], ShopTab.Exchange);
        Assert.Equal(ShopTab.Exchange, shop.CurrentTab);
        Assert.True(shop.EarnPoints!.Owner.ActiveSelf);
        Assert.False(shop.RubyHotDeal!.Owner.ActiveSelf);
        Assert.Equal("1 tickets", shop.Rows.Single().Info!.Text);
        Assert.True(shop.Rows.Single().Owner.Name == "TicketExchangeItem");
        Assert.Equal("Earn\u00A0points", shop.EarnPoints.ButtonText!.Text);

        // Null clears the rows but does not touch the deal rows, so EarnPoints stays active even
        // after the switch to the Rubies tab.
        f.Menu.SetShopProducts(null, null);
        Assert.Empty(shop.Rows);
        Assert.True(shop.EarnPoints.Owner.ActiveSelf);
        shop.SelectTab(ShopTab.Rubies);
        Assert.Empty(shop.Rows);
        Assert.True(shop.EarnPoints.Owner.ActiveSelf);
    }

    [Fact]
    public void ATabAskedForBeforeTheShopStartedIsAppliedAtItsStart()
    {
        using var f = new MenuFixture();
        f.Menu.ShowShop(ShopTab.Tickets);
        // No frame has run yet, so the shop must report the requested tab before its start. The
        // step below then has to keep that tab, turn its toggle on and fill its rows.
        Assert.Equal(ShopTab.Tickets, f.Menu.Shop!.CurrentTab);
        f.Menu.SetShopProducts([Row(ShopTab.Tickets, ShopCurrency.Ticket, "$2", 3)], null);
        f.Step();
        Assert.Equal(ShopTab.Tickets, f.Menu.Shop.CurrentTab);
        Assert.True(f.Menu.Shop.TabToggle(ShopTab.Tickets)!.IsOn);
        Assert.Single(f.Menu.Shop.Rows);
        Assert.True(f.Menu.ShopHeader!.TicketCounter!.Owner.ActiveSelf);
        Assert.False(f.Menu.ShopHeader.RubyCounter!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Ids run from s1 to s followed by n. Season 2 gets an empty title to cover tiles without one,
    /// and with no list passed a press records nothing.
    /// </summary>
    private static List<SeasonEntry> Seasons(int n, List<string>? pressed = null) =>
        [.. Enumerable.Range(1, n).Select(i => new SeasonEntry { Id = "s" + i, Title = i == 2 ? "" : "Season " + i, Action = () => pressed?.Add("s" + i) })];

    /// <summary>
    /// The boundary lies between 3 and 4 seasons. The 40 case is there for the wheel check, which
    /// needs content taller than the viewport.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(40, true)]
    public void FewSeasonsStandInTheScreenAndManyScrollFromTheTop(int count, bool scrolls)
    {
        using var f = new MenuFixture();
        var seasons = f.Menu.SeasonSelection!;
        f.Menu.ShowSeasonSelection(true);
        f.Menu.SetSeasons(Seasons(count));
        f.Step(2);
        Assert.Equal(scrolls, seasons.Scroll!.Owner.ActiveSelf);
        // The tiles go under just one of two parents, the scroll content or the plain content, so
        // the count is taken from the one in use.
        Assert.Equal(count, (scrolls ? seasons.Scroll.Content! : seasons.Content!).Children.Count());
        if (!scrolls)
            return;
        // A normalized position of 1 is the top of the list, compared here to three decimals.
        Assert.Equal(1f, seasons.Scroll.VerticalNormalizedPosition, 3);
        if (count > 8)
        {
            // The wheel scrolls a long list down from the top.
            Assert.True(seasons.Scroll.Content!.Size.Y > seasons.Scroll.Rect.Size.Y);
            // The pointer is placed over the list first, so that the wheel movement reaches it.
            f.Frames.Input.PointerPosition = new System.Numerics.Vector2(360, 600);
            f.Frames.Input.Wheel(-3);
            f.Step();
            Assert.True(seasons.Scroll.VerticalNormalizedPosition < 1f);
        }
    }

    [Fact]
    public void TheSelectedSeasonIgnoresItsTileAndANullListLeavesNoBinding()
    {
        using var f = new MenuFixture();
        var pressed = new List<string>();
        var seasons = f.Menu.SeasonSelection!;
        f.Menu.SetSeasons(Seasons(3, pressed));
        f.Menu.SetSelectedSeason("s2");
        var tiles = seasons.Bindings.Select(b => b.Tile).ToList();
        // Tile 1 is the selected s2, so its click must add nothing and only s1 is recorded.
        tiles[1].OnClick();
        tiles[0].OnClick();
        Assert.Equal(["s1"], pressed);
        Assert.True(tiles[1].SelectionRect!.Owner.ActiveSelf);
        Assert.False(tiles[1].TitleRect!.Owner.ActiveSelf);
        Assert.Equal("Season\u00A01", tiles[0].Title!.Text);
        // The builder gives the seasons no picture, so the tile shows plain black without keeping
        // an aspect ratio.
        Assert.Equal(Novaro.Runtime.Rendering.Color.Black, tiles[0].Picture!.Color);
        Assert.False(tiles[0].Picture!.PreserveAspect);

        // The selection survives a rebuild; a null list empties the screen.
        f.Menu.SetSeasons(Seasons(2, pressed));
        // The tile is read from Bindings again because the earlier list holds the tiles from
        // before the rebuild.
        Assert.True(seasons.Bindings[1].Tile.IsSelected);
        f.Menu.SetSeasons(null);
        Assert.Empty(seasons.Bindings);
        f.Menu.SetSelectedSeason("s1");
        // Only active children count, so inactive ones may remain under the content.
        Assert.DoesNotContain(seasons.Content!.Children, c => c.Owner.ActiveSelf);
    }

    [Fact]
    public void SlidersRebindAfterSettingTheirValueAndOutOfRangeValuesAreTamed()
    {
        using var f = new MenuFixture();
        var heard = new List<string>();
        var settings = f.Menu.GameSettings!;
        f.Menu.ShowGameSettings();
        settings.SetSlider(GameSettingsUI.SliderID.MainVolume, 0.2f, v => heard.Add("first " + v));
        settings.SetSlider(GameSettingsUI.SliderID.MainVolume, 0.7f, v => heard.Add("second " + v));
        // The value is set while the old listener is still bound, and the new one is bound
        // afterwards. So the first call reports nothing, the second reports 0.7 to the first
        // listener, and only the later change to 0.5 reaches the second.
        Assert.Equal(["first 0.7"], heard);
        settings.FindSlider(GameSettingsUI.SliderID.MainVolume)!.Value = 0.5f;
        Assert.Equal(["first 0.7", "second 0.5"], heard);

        // NaN must not reach the slider, which ends at 0.6, while 7 is held to the upper end, 1. A
        // null listener is accepted in both calls.
        f.Menu.SetSlider(GameSettingsUI.SliderID.TextBackgroundAlpha, float.NaN, null);
        Assert.Equal(0.6f, settings.FindSlider(GameSettingsUI.SliderID.TextBackgroundAlpha)!.Value);
        f.Menu.SetSlider(GameSettingsUI.SliderID.AutoModeSpeed, 7f, null);
        Assert.Equal(1f, settings.FindSlider(GameSettingsUI.SliderID.AutoModeSpeed)!.Value);
        // The embedded panel of the general settings is bound too.
        Assert.Equal(1f, f.Menu.GeneralSettings!.GameSettings!.FindSlider(GameSettingsUI.SliderID.AutoModeSpeed)!.Value);
    }

    [Fact]
    public void TheTextAnimationToggleReportsOnlyTheReadersChangesWhileShown()
    {
        using var f = new MenuFixture();
        var heard = new List<bool>();
        var settings = f.Menu.GameSettings!;
        f.Menu.ShowGameSettings();
        f.Menu.SetTextAnimation(true, heard.Add);
        f.Menu.SetTextAnimation(false, heard.Add);
        // Values set from code are not reported, even though the second call changes the toggle
        // from true to false.
        Assert.Empty(heard);
        settings.TextAnimationToggle!.IsOn = true;
        Assert.Equal([true], heard);
        f.Menu.CloseMenu();
        settings.TextAnimationToggle.IsOn = false;
        Assert.Equal([true], heard);
    }

    [Fact]
    public void PressingTheUserIdCopiesItAndRestartsTheNotice()
    {
        using var f = new MenuFixture();
        var profile = f.Menu.UserSettings!;
        f.Menu.SetUserId("abc-123");
        f.Menu.ShowUserSettings();
        f.Step();
        Assert.Equal("UserID: abc-123", profile.UserIdText!.Text);
        // The clipboard gets the bare id, without the "UserID: " prefix of the label.
        profile.OnProfile();
        var clipboard = (MemoryClipboard)EventSystem.For(f.Frames.Loop)!.Clipboard;
        Assert.Equal("abc-123", clipboard.Text);
        f.Frames.StepFrame(1.0);
        var notice = profile.Notice!.Owner.GetComponent<Image>()!;
        Assert.Equal(0.5f, notice.Color.A, 2);
        // The second press comes when the notice has faded to half. It must return to full, still
        // be full 0.4 s later, and be gone after 1.6 s in all.
        profile.OnProfile();
        Assert.Equal(1f, notice.Color.A);
        f.Frames.StepFrame(0.4);
        Assert.Equal(1f, notice.Color.A);
        f.Frames.StepFrame(1.2);
        Assert.False(profile.Notice.Owner.ActiveSelf);
    }
}
