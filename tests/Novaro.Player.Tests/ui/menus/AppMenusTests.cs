/*
 * Checks the menu facade end to end: the tests call AppMenus as the app would, then read the
 * result from the menu, its modals and the fixture's records of log lines, analytics events and
 * opened addresses. Each test creates its own MenuFixture and menus, except the banner draw, which
 * is a static call. Time passes only when a test steps a frame, so waits of seconds or weeks are a
 * single StepFrame with that length. Callbacks are captured in lists or flags to show when, and
 * how often, they ran.
 */
using Novaro.Player.App;
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Modals;

namespace Novaro.Player.Tests.UI.Menus;

[Collection(SerialCollection.Name)]
public sealed class AppMenusTests
{
    /// <summary>
    /// The weight also goes into the package name and the address, so a wrongly chosen banner can
    /// be recognised in a failure message.
    /// </summary>
    private static AdBanner Banner(int weight, params BannerSlot[] slots) =>
        new() { weight = weight, slots = [.. slots], packageName = "w" + weight, url = "https://example.com/" + weight, image = "b.png" };

    /// <summary>
    /// The lowest and highest draws test both ends of the range. With -5, 2, 3 only 2 and 3 count,
    /// a total of 5: the lowest draw falls to index 1 and the highest to index 2. Two weights of
    /// int.MaxValue add up to 4294967294, more than an int can hold, so the sum needs a wider type.
    /// </summary>
    public static TheoryData<int[], bool, int?> Draws => new()
    {
        // weights of banners in the Menu slot, highest draw?, index chosen (null: none)
        { [1], true, 0 },
        { [1], false, 0 },
        { [0, 1, 0], true, 1 },
        { [-5, 2, 3], false, 1 },
        { [-5, 2, 3], true, 2 },
        { [0, -1], true, null },
        { [int.MaxValue, int.MaxValue], true, 1 },
        { [int.MaxValue, int.MaxValue], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheDrawTakesOnlyPositiveWeightsOfTheSlotSummedWithoutOverflow(int[] weights, bool highest, int? chosen)
    {
        // The extra banner of weight 50 belongs to the Start slot and must never win. In the row
        // 0, -1 it is the only one with a positive weight, so the expected null also proves that
        // the slot is checked.
        var banners = weights.Select(w => Banner(w, BannerSlot.Menu)).Append(Banner(50, BannerSlot.Start)).ToList();
        var pick = AppMenus.ChooseBanner(banners, BannerSlot.Menu, new EdgeRandom(highest));
        Assert.Equal(chosen is { } i ? banners[i] : null, pick);
    }

    [Fact]
    public void DefaultsLogNotImplementedAndBonusTicketsAreLoggedAsErrors()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // Both handlers are set by default, and each call logs the same message, which makes the
        // count of two below.
        menus.OnRestartConfirmed!();
        menus.OnNameEntered!("x");
        Assert.Equal(1f, menus.OpenAppWaitSeconds);
        Assert.Equal(2, f.Log.Messages.Count(m => m == AppMenus.NotImplementedMessage));

        bool done = false;
        // The done action still runs although the bonus is not given, so a caller waiting for it
        // is not stuck. A null action is accepted as well.
        menus.ShowLoginBonus(2, 0, () => done = true);
        menus.ShowEpisodeBonus(1, 0, null);
        Assert.True(done);
        Assert.True(f.Log.Contains("Login bonus: tickets bonus not implemented"));
        Assert.True(f.Log.Contains("Episode bonus: tickets bonus not implemented"));
        Assert.False(f.Menu.Modal!.HasModals());
    }

    [Fact]
    public void APinnedRubyCounterAnswersFalseAndLoadsNothing()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // This banner could be drawn, so the false answer comes from the visible ruby header and
        // not from an empty draw.
        menus.AdBanners = [Banner(1, BannerSlot.Menu)];
        menus.SetRubyHeaderVisible(true);
        // Starting from null tells an answer of false apart from a callback that never ran, since
        // Assert.False fails on null.
        bool? answer = null;
        menus.ShowAd(BannerSlot.Menu, a => answer = a);
        Assert.False(answer);
        Assert.False(LoadingUI.IsHudVisible);
        Assert.False(f.Menu.Modal!.HasModals());
    }

    [Fact]
    public void TheReviewPromptShowsAtMostWeeklyAndAgainAfterSixtyThreeDaysDespiteAPerfectScore()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        menus.Settings = new LocalUserSettings();
        menus.SetSocialLinks(new SocialUrls { storePageUrl = "https://store.example/app" });
        var scores = new List<int>();
        int changes = 0;
        menus.OnSettingsChanged = _ => changes++;

        menus.ShowReview(scores.Add);
        Assert.True(f.Menu.Modal!.Review.IsVisible);
        // Stars are counted from zero: star 4 is the fifth and gives the score 5, which marks the
        // review as perfect and opens the store page.
        f.Menu.Modal.Review.OnStar(4);
        f.Menu.Modal.Review.OnOK();
        Assert.Equal([5], scores);
        Assert.True(menus.Settings.userReviewedAsPerfect);
        Assert.Contains("https://store.example/app", f.Opened);
        Assert.Contains("review: 5", f.Analytics.Events);

        // Three days are less than a week, so the call answers 0 at once and opens no dialog.
        f.Frames.StepFrame(3 * 24 * 3600);
        menus.ShowReview(scores.Add);
        Assert.Equal([5, 0], scores);
        Assert.False(f.Menu.Modal.HasModals());

        // Each call moves the last-asked time, so only a 63-day silence clears the perfect mark.
        f.Frames.StepFrame(64 * 24 * 3600);
        menus.ShowReview(scores.Add);
        Assert.False(menus.Settings.userReviewedAsPerfect);
        Assert.True(f.Menu.Modal.Review.IsVisible);
        Assert.True(changes >= 4);
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(10, 13, true)]
    public void GainedPointsAreAnnouncedBeforeTheDoneAction(int before, int after, bool announced)
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // The first status is the baseline that the second is compared with: 10 to 13 is a gain of
        // 3, and 10 to 10 is none.
        menus.SetUserStatus(MenuFixture.Status(point: before), null);
        bool done = false;
        menus.SetUserStatus(MenuFixture.Status(point: after, ruby: 7, ticket: 2), () => done = true);
        Assert.Equal("7", f.Menu.ShopHeader!.RubyText!.Text);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.Shop!.EarnPoints!.Points!.Text);
        // Without a gain the done action has already run here. With one it is held back until the
        // player confirms the message.
        Assert.Equal(!announced, done);
        if (!announced)
            return;
        Assert.Equal("You earned 3 points!", f.Menu.Modal!.MessageView.MessageArea!.Label.Text);
        f.Menu.Modal.MessageView.OnOK();
        Assert.True(done);
    }

    [Fact]
    public void OneSeasonListsShowProfileHideSeasonsAndDoNotRebuildTheMenuTwice()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        f.Menu.ShowMainMenu();
        menus.SetSeasons([new SeasonEntry { Id = "s1" }]);
        Assert.False(f.MainButtonShown(MainMenuUI.ButtonID.Seasons));
        Assert.True(f.MainButtonShown(MainMenuUI.ButtonID.Profile));
        bool marker = false;
        // The Restart action is swapped for a marker. If the second one-season list rebuilt the
        // menu, the marker would be lost and the press below would not set it.
        f.Menu.SetMainMenuButton(MainMenuUI.ButtonID.Restart, () => marker = true, false);
        menus.SetSeasons([new SeasonEntry { Id = "s2" }]);
        f.MainButton(MainMenuUI.ButtonID.Restart).Press();
        Assert.True(marker);

        menus.SetSeasons([new SeasonEntry { Id = "a" }, new SeasonEntry { Id = "b" }]);
        Assert.True(f.MainButtonShown(MainMenuUI.ButtonID.Seasons));
        Assert.False(f.MainButtonShown(MainMenuUI.ButtonID.Profile));
        f.MainButton(MainMenuUI.ButtonID.Settings).Press();
        // No user settings were given to the menus in this test, so the button opens the general
        // panel. The crash report is told which panel is open.
        Assert.True(f.Menu.GeneralSettings!.Owner.ActiveSelf);
        Assert.Equal("gns", f.Crash.Values[CrashReportMetadata.UiKey]);
    }

    [Fact]
    public void CheckRequiredAssetsOpensOnlyTheFirstLackAndNeedsAStatus()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // Without a user status nothing can be compared, so even a cost of zero is refused, with
        // the server message.
        Assert.False(menus.CheckRequiredAssets(0, 0, 0, null));
        Assert.Equal("Could not reach the server. Please try again later.", f.Menu.Modal!.MessageView.MessageArea!.Label.Text);
        f.Menu.Modal.CloseAll();

        menus.SetUserStatus(MenuFixture.Status(ruby: 10, ticket: 0, point: 5), null);
        // The costs are rubies, tickets and points, in that order. 5 of 10 rubies are covered but
        // 1 ticket of 0 is not, so just the ticket dialog opens, and its OK leads to the ticket
        // tab.
        Assert.False(menus.CheckRequiredAssets(5, 1, 0, null));
        Assert.Single(f.Menu.Modal.Stack);
        Assert.True(f.Menu.Modal.NotEnoughTicket.IsVisible);
        Assert.False(f.Menu.Modal.NotEnoughRuby.IsVisible);
        f.Menu.Modal.NotEnoughTicket.OnOK();
        Assert.True(f.Menu.Shop!.IsVisible);
        Assert.Equal(ShopTab.Tickets, f.Menu.Shop.CurrentTab);

        f.Menu.Modal.CloseAll();
        // Having exactly the cost is enough: 10 of 10 rubies and 5 of 5 points pass, while 6
        // points of 5 do not.
        Assert.True(menus.CheckRequiredAssets(10, 0, 5, null));
        Assert.False(menus.CheckRequiredAssets(0, 0, 6, null));
    }

    [Fact]
    public void OpenAppOpensTheWebAddressAfterTheWaitUnlessAnotherAppTookOver()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // An empty address counts as a missing one, so neither call opens anything.
        menus.OpenApp("", null);
        menus.OpenApp(null, "");
        Assert.Empty(f.Opened);

        menus.OpenApp(null, "https://example.com/web");
        Assert.Equal(["https://example.com/web"], f.Opened);
        f.Opened.Clear();

        // The app's own scheme is refused on the desktop; the page follows after the wait, once.
        menus.OpenAppWaitSeconds = 2;
        menus.OpenApp("socialapp://page/1", "https://example.com/page");
        // A second call during the wait neither adds a page nor replaces the first. After 1.5 s
        // nothing has opened; at 2.1 s the 2 s wait is over and only the first page follows.
        menus.OpenApp("socialapp://page/1", "https://example.com/other");
        f.Frames.StepFrame(1.5);
        Assert.Empty(f.Opened);
        Assert.True(f.Log.Contains("socialapp://page/1"));
        f.Frames.StepFrame(0.6);
        Assert.Equal(["https://example.com/page"], f.Opened);

        // AppPaused stands for another app having come to the front. Even 3 s later the page stays
        // closed, so the list still holds only the earlier entry.
        menus.AppPaused = true;
        menus.OpenApp("socialapp://page/1", "https://example.com/page");
        f.Frames.StepFrame(3);
        Assert.Single(f.Opened);
    }

    [Fact]
    public void SocialButtonsWaitForTheirLinksAndSendTheirTags()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        Assert.False(f.MainButtonShown(MainMenuUI.ButtonID.SocialPage));
        f.Menu.ShowMainMenu();
        // Only the links given here bring up their buttons; SocialPage has no address and stays
        // hidden.
        menus.SetSocialLinks(new SocialUrls { photoPageUrl = "https://photos.example/p", appListUrl = "https://example.com/list" });
        Assert.False(f.MainButtonShown(MainMenuUI.ButtonID.SocialPage));
        Assert.True(f.MainButtonShown(MainMenuUI.ButtonID.PhotoPage));
        f.MainButton(MainMenuUI.ButtonID.PhotoPage).Press();
        f.MainButton(MainMenuUI.ButtonID.MoreStories).Press();
        // The tags are fixed strings unlike the button names: PhotoPage sends newsvk and
        // MoreStories sends gl_url.
        Assert.Equal(["click: newsvk", "click: gl_url"], f.Analytics.Events);
        Assert.Equal(["https://photos.example/p", "https://example.com/list"], f.Opened);
    }

    [Fact]
    public void TheShopHookRunsFirstAndOpensTheShopOnlyOnceItCleared()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        // This hook retries at once without clearing itself. The shop must stay closed and show a
        // dialog instead of calling the hook again without end.
        menus.SetShopProducts(null, retry => retry());
        menus.ShowShop(ShopTab.Exchange);
        Assert.False(f.Menu.Shop!.IsVisible);
        Assert.True(f.Menu.Modal!.HasModals());
        f.Menu.Modal.CloseAll();

        menus.SetShopProducts(null, retry =>
        {
            // The hook has to remove itself before it retries, by setting a null hook. An empty
            // product list is enough for the shop to open.
            menus.SetShopProducts([], null);
            retry();
        });
        menus.ShowShop(ShopTab.Exchange);
        Assert.True(f.Menu.Shop.IsVisible);
    }

    [Fact]
    public void HideMenuTellsTheCloseCallbackItWasNotTheReader()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        var heard = new List<bool>();
        menus.OnMenuClosed(heard.Add);
        f.Menu.ShowMainMenu();
        menus.HideMenu();
        f.Menu.ShowMainMenu();
        f.Menu.OnCloseAllBtn();
        // False comes from HideMenu, called by the program, and true from the close button. The
        // callback is registered once and hears both closings.
        Assert.Equal([false, true], heard);
    }

    [Fact]
    public void TheMinigameBadgeClearsAtTheFirstPressAndSettingsChangesAreWrittenAndReported()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        f.Menu.ShowMainMenu();
        int played = 0;
        menus.SetMinigames(2, () => played++);
        // The badge is found by object name, so renaming BtnMinigame or Badge in the menu breaks
        // this lookup.
        var badge = f.Menu.MainMenu!.Content!.FindChild("BtnMinigame")!.FindChild("Badge")!.Owner;
        Assert.True(badge.ActiveSelf);
        f.MainButton(MainMenuUI.ButtonID.Minigame).Press();
        f.MainButton(MainMenuUI.ButtonID.Minigame).Press();
        Assert.Equal(2, played);
        Assert.False(badge.ActiveSelf);

        var settings = new LocalUserSettings();
        var reported = new List<LocalUserSettings?>();
        // The menus write into this same object instead of a copy. The slider and the toggle each
        // report once, so the list holds the one instance twice.
        menus.Settings = settings;
        menus.OnSettingsChanged = reported.Add;
        f.MainButton(MainMenuUI.ButtonID.Settings).Press();
        Assert.True(f.Menu.GameSettings!.Owner.ActiveSelf);
        f.Menu.GameSettings.FindSlider(GameSettingsUI.SliderID.MainVolume)!.Value = 0.25f;
        f.Menu.GameSettings.TextAnimationToggle!.IsOn = false;
        Assert.Equal(0.25f, settings.mainVolume);
        Assert.False(settings.textAnimation);
        Assert.Equal([settings, settings], reported);
    }
}
