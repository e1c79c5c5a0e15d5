/*
 * Tests the menu host's navigation: which screen the back key closes, how the shop returns to
 * where it was opened, when the header shows, and when callbacks run. Each test opens screens
 * through the fixture's MenuUI, sends back presses or direct calls, and then checks visibility and
 * recorded callbacks. Several also read the crash reporter's screen key or the captured log. A
 * back press needs a frame to be handled, which PressBack runs itself.
 */
using Novaro.Player.App;
using Novaro.Player.UI.Menus;

namespace Novaro.Player.Tests.UI.Menus;

[Collection(SerialCollection.Name)]
public sealed class MenuUITests
{
    [Fact]
    public void TheBackKeyTakesTheFirstRuleThatApplies()
    {
        using var f = new MenuFixture();
        var heard = new List<string>();
        f.Menu.OnClose = () => heard.Add("closed");
        f.Menu.OnExit = () => heard.Add("exit");
        // The handler reads this variable on each call, so changing it later turns the same
        // handler from one that takes the key into one that lets it pass.
        bool handlerTakes = true;
        f.Menu.BackKeyHandler = () =>
        {
            heard.Add("handler");
            return handlerTakes;
        };

        // A dialog over a screen: only the dialog goes.
        f.Menu.ShowMainMenu();
        f.Menu.ShowShop(ShopTab.Rubies);
        f.Menu.Modal!.ShowMessage(null, "hello", null);
        f.PressBack();
        Assert.False(f.Menu.Modal.HasModals());
        Assert.True(f.Menu.Shop!.IsVisible);

        // The shop reached from the main menu goes back to it, then the main menu closes.
        f.PressBack();
        Assert.True(f.Menu.MainMenu!.IsVisible);
        f.PressBack();
        Assert.False(f.Menu.MainMenu.IsVisible);
        Assert.Equal(["closed"], heard);

        // Nothing open: the handler first, then the exit question.
        f.PressBack();
        Assert.Equal(["closed", "handler"], heard);
        handlerTakes = false;
        f.PressBack();
        Assert.True(f.Menu.Modal.Confirm.IsVisible);
        // The exit callback runs only after the question is confirmed. The second "handler" entry
        // shows that the handler was asked before the question appeared.
        f.Menu.Modal.Confirm.OnOK();
        Assert.Equal(["closed", "handler", "handler", "exit"], heard);
    }

    [Fact]
    public void TheShopOpenedFromElsewhereClosesOnBackAndAVisibleShopOnlySwitchesTabs()
    {
        using var f = new MenuFixture();
        int closed = 0;
        f.Menu.OnClose = () => closed++;
        f.Menu.ShowShop(ShopTab.Tickets);
        f.Step();
        // No main menu was open when the shop was shown, so back closes everything and runs
        // OnClose instead of going to the main menu.
        Assert.False(f.Menu.ReturnToMain);
        Assert.Equal(ShopTab.Tickets, f.Menu.Shop!.CurrentTab);
        f.PressBack();
        Assert.False(f.Menu.Shop.IsVisible);
        Assert.Equal(1, closed);

        f.Menu.SetShopProducts([], null);
        f.Menu.ShowMainMenu();
        f.Menu.ShowShop(ShopTab.Rubies);
        f.Step();
        int opened = 0;
        // Attached only once the shop is open, so the count would rise only if switching tabs were
        // treated as opening a screen.
        f.Menu.OnOpen = () => opened++;
        f.Menu.ShowShop(ShopTab.Exchange);
        Assert.Equal(0, opened);
        // Switching tabs must not lose the fact that the shop was reached from the main menu, or
        // the next back press would close the menu altogether.
        Assert.True(f.Menu.ReturnToMain);
        Assert.True(f.Menu.Shop.TabToggle(ShopTab.Exchange)!.IsOn);
        // The product list is empty here, yet the exchange tab still offers its way to earn
        // points.
        Assert.True(f.Menu.Shop.EarnPoints!.Owner.ActiveSelf);
        Assert.Equal("sh", f.Crash.Values[CrashReportMetadata.UiKey]);
    }

    [Fact]
    public void PinnedCountersKeepTheHeaderAndTheShopShowsIt()
    {
        using var f = new MenuFixture();
        var header = f.Menu.ShopHeader!;
        f.Menu.ShowMainMenu();
        Assert.False(header.IsVisible);
        // Pinning one counter brings up the header over a screen that does not normally show it,
        // with the other counter left out.
        f.Menu.SetTicketHeaderVisible(true);
        Assert.True(header.IsVisible);
        Assert.True(header.TicketCounter!.Owner.ActiveSelf);
        Assert.False(header.RubyCounter!.Owner.ActiveSelf);
        f.Menu.SetTicketHeaderVisible(false);
        Assert.False(header.IsVisible);

        f.Menu.ShowShop(ShopTab.Rubies);
        f.Step();
        // The open shop itself holds the header up, so unpinning the rubies hides only that
        // counter.
        f.Menu.SetRubyHeaderVisible(false);
        Assert.True(header.IsVisible);
        Assert.False(header.RubyCounter.Owner.ActiveSelf);
    }

    [Fact]
    public void ANullActionHidesAButtonAndKeepsItsBadgeAndAMissingButtonIsReported()
    {
        using var f = new MenuFixture();
        var main = f.Menu.MainMenu!;
        main.SetButton(MainMenuUI.ButtonID.Minigame, () => { }, true);
        var button = main.Content!.FindChild("BtnMinigame")!;
        Assert.True(button.FindChild("Badge")!.Owner.ActiveSelf);
        // With a null action the button is hidden and the badge argument is ignored, so the badge
        // keeps the state from the earlier call.
        main.SetButton(MainMenuUI.ButtonID.Minigame, null, false);
        Assert.False(button.Owner.ActiveSelf);
        Assert.True(button.FindChild("Badge")!.Owner.ActiveSelf);

        // Removing the child makes the lookup by name fail. The call must then log the missing
        // button and carry on without throwing.
        main.Content.FindChild("BtnRestart")!.Owner.Destroy();
        main.SetButton(MainMenuUI.ButtonID.Restart, () => { }, false);
        Assert.True(f.Log.Contains("Button BtnRestart not found"));
        f.Menu.UserSettings!.Content!.FindChild("BtnLanguage")!.Owner.Destroy();
        f.Menu.SetProfileButton(Novaro.Player.UI.Menus.UserSettingsUI.ButtonID.Language, () => { });
        Assert.True(f.Log.Contains("Button BtnLanguage not found"));
    }

    [Fact]
    public void ClosingWithNothingOpenRunsNoCloseCallbackButClearsTheScreenKey()
    {
        using var f = new MenuFixture();
        int closed = 0;
        f.Menu.OnClose = () => closed++;
        f.Menu.ShowGameSettings();
        Assert.Equal("gs", f.Crash.Values[CrashReportMetadata.UiKey]);
        // Moving from one screen to another is not a close, so the callback count is still 1 after
        // the CloseMenu that follows.
        f.Menu.ShowMainMenu();
        f.Menu.CloseMenu();
        Assert.Equal(1, closed);
        f.Menu.CloseMenu();
        Assert.Equal(1, closed);
        // The key is cleared even by a close that found nothing open, so a later crash report does
        // not name a screen that has gone.
        Assert.Equal("", f.Crash.Values[CrashReportMetadata.UiKey]);
    }

    [Fact]
    public void ASeasonChoiceThatCannotBeClosedFallsThroughToTheExitQuestion()
    {
        using var f = new MenuFixture();
        f.Menu.OnExit = () => { };
        // Passing false makes the choice compulsory: it has no back button and does not count as
        // an open screen, although it is visible. The back key therefore passes over it and asks
        // about leaving.
        f.Menu.ShowSeasonSelection(false);
        Assert.False(f.Menu.IsScreenOpen());
        Assert.False(f.Menu.SeasonSelection!.BackButton!.Owner.ActiveSelf);
        f.PressBack();
        Assert.True(f.Menu.SeasonSelection.IsVisible);
        Assert.True(f.Menu.Modal!.Confirm.IsVisible);
    }

    [Fact]
    public void TheBackKeyWaitsWhileTheLoadingOverlayCoversTheMenu()
    {
        using var f = new MenuFixture();
        f.Menu.ShowMainMenu();
        // The busy indicator alone is enough to hold the back key off. The same press works once
        // it is hidden, so the first one was ignored and not stored.
        LoadingUI.SetHudVisible(true);
        f.PressBack();
        Assert.True(f.Menu.MainMenu!.IsVisible);
        LoadingUI.SetHudVisible(false);
        f.PressBack();
        Assert.False(f.Menu.MainMenu.IsVisible);
    }

    [Fact]
    public void AClosedMenuLeavesTheStorysTapsAlone()
    {
        using var f = new MenuFixture();
        var events = Novaro.Runtime.UI.EventSystem.For(f.Frames.Loop)!;
        // The middle of a 720 by 1280 portrait screen, which the open main menu covers.
        var centre = new System.Numerics.Vector2(360, 640);
        f.Menu.ShowMainMenu();
        f.Step();
        Assert.True(events.IsOverInterface(centre));
        f.Menu.CloseMenu();
        f.Step();
        // A hidden menu must stop catching hits, or taps meant for the story would be swallowed
        // after closing.
        Assert.False(events.IsOverInterface(centre));
    }
}
