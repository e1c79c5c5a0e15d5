/*
 * Drives store purchases through the flow with a simulated store whose delivery hook credits the
 * scripted server. A press on a shop row opens the purchase window, which says yes at once; the
 * server is credited, the flow fetches the new status, and only then is the purchase confirmed and
 * dropped from the store's pending list. The tests break that chain at the fetch, and replace the
 * purchasing object, to show that nothing is lost, credited twice or handled by two shops.
 */
using Novaro.Player.App;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The shop's store purchases: credited by the server, confirmed after the new status, once.</summary>
[Collection(SerialCollection.Name)]
public sealed class ShopTests
{
    /// <summary>
    /// Accepts within the call itself, so a purchase needs no frames for the window, and counts how
    /// often it was asked.
    /// </summary>
    private sealed class ScriptedWindow : ISimulatedPurchaseWindow
    {
        public int Asked { get; private set; }

        public void Ask(StoreProduct product, Action<bool> answer)
        {
            Asked++;
            answer(true);
        }
    }

    private static ShopProductEntry Row(FlowFixture f, ShopTab tab) =>
        f.Menu.Shop!.Products!.First(r => r.Tab == tab);

    [Fact]
    public void ABuyIsConfirmedOnlyAfterTheNewStatusAndAFailedFetchLeavesItPending() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        var window = new ScriptedWindow();
        // Both stores in this test use this file, which is how the second one learns of the
        // purchase the first left unconfirmed.
        var pending = Path.Combine(f.Root, "store-pending.json");
        var store = new SimulatedStore(SimulatedStore.SampleProducts, pending, window) { DeliveryHook = f.Services.Deliver };
        f.Store = store;
        f.FirstStartToChapter();
        var flow = f.Flow!;
        var row = Row(f, ShopTab.Rubies);
        Assert.Equal(12, row.Amount);
        Assert.Equal(ShopTab.Exchange, Row(f, ShopTab.Exchange).Tab);

        int rubies = f.Services.Status.ruby;
        f.Services.FailNext("GetUserStatus");
        row.Action!();
        // A second press while the first is on its way buys nothing more.
        row.Action!();
        // The call is counted as soon as it is made, a frame before it fails. The HUD going away
        // shows that the flow has handled the failure.
        f.StepUntil(() => f.Services.Count("GetUserStatus") == 1 && !LoadingUI.IsHudVisible, "the failed fetch");
        Assert.Equal(1, window.Asked);
        Assert.Single(store.Pending);
        Assert.Single(f.Services.Credited);

        // The next start delivers it again; the server had credited it once.
        flow.Purchasing!.Retire();
        var again = new SimulatedStore(SimulatedStore.SampleProducts, pending, window) { DeliveryHook = f.Services.Deliver };
        bool confirmed = false;
        // Stands in for the next start: a new purchasing object over the reopened store. Its
        // callback confirms the purchase, which empties the pending list.
        var purchasing = new StorePurchasing(again, LocalOnlineServices.Current, ["ruby_small"], _ => { }, _ => { }, p =>
        {
            again.ConfirmPendingPurchase(p);
            confirmed = true;
        }, (_, _) => { });
        f.StepUntil(() => confirmed, "the purchase delivered again");
        Assert.Empty(again.Pending);
        // One credit of 12 in total, although the hook was given to both stores.
        Assert.Equal(rubies + 12, f.Services.Status.ruby);
    });

    [Fact]
    public void ADeliveredBuyShowsTheNewCountsAndReachesOnlyTheNewestShop() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        var window = new ScriptedWindow();
        var store = new SimulatedStore(SimulatedStore.SampleProducts, null, window) { DeliveryHook = f.Services.Deliver };
        f.Store = store;
        f.FirstStartToChapter();
        var flow = f.Flow!;
        var first = flow.Purchasing;

        // A language change runs the start sequence again and makes the next purchasing object.
        flow.Menus!.OnLanguageChosen!("Deutsch");
        f.ChooseSeason(0);
        f.EnterName("Robin");
        f.WaitPlaying();
        Assert.NotSame(first, flow.Purchasing);

        // Counted after the restart, so the start sequence's own calls are left out. If the first
        // purchasing object still reacted, the purchase would add two fetches instead of one.
        int statusCalls = f.Services.Count("GetUserStatus");
        Row(f, ShopTab.Rubies).Action!();
        f.StepUntil(() => store.Pending.Count == 0 && !LoadingUI.IsHudVisible, "the purchase");
        f.Step(3);
        Assert.Equal(statusCalls + 1, f.Services.Count("GetUserStatus"));
        Assert.Equal(f.Services.Status.ruby, flow.Menus.Status!.ruby);
    });
}
