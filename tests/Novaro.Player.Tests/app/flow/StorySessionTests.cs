/*
 * Plays chapters with the scripted server and then acts as the story content or the player,
 * calling the content listener, the presenter's listener and the dialogs directly. Requests are
 * answered a frame later, so the tests step frames until the flow's state, a dialog or a call
 * count shows the reply. Dialogs live on two stacks: chapter-end and story-end menus on the story
 * view's, prizes, confirmations and shortages on the menu's. Checks compare the flow's state with
 * the server's balances and call counts, since a refused action must also send nothing.
 */
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Player.Server;
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Rendering;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The story session over a played chapter: chapter and story ends, jumps, paid choices.</summary>
[Collection(SerialCollection.Name)]
public sealed class StorySessionTests
{
    private static GameModalUI StoryModal(FlowFixture f) => f.Flow!.StorySession.Presenter.View.Modal;

    /// <summary>
    /// The last entry of the stack is the one on top; an empty stack gives false instead of
    /// throwing.
    /// </summary>
    private static bool Top<T>(ModalUI modal) => modal.Stack.Count > 0 && modal.Stack[^1].Modal is T;

    /// <summary>Ends the chapter in play and closes the bonus dialog when there is one.</summary>
    private static void EndChapter(FlowFixture f, string commandId = "end")
    {
        Content.Listener!.OnChapterEnd(commandId);
        f.StepUntil(() => f.Services.Count("EndChapter") > 0 && !Novaro.Player.UI.Menus.LoadingUI.IsHudVisible, "the chapter's close");
        f.Step(2);
        // The prize dialog is optional because the server pays rubies only for a chapter's first
        // close.
        if (Top<ModalPrizeController>(f.MenuModal))
            f.MenuModal.CloseTopmost();
        f.Step(2);
    }

    [Fact]
    public void AChapterEndRewardsThenContinueNeedsATicketAndStartsTheNextChapterWithAnEmptyBacklog() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var flow = f.Flow!;
        // Set before the chapter ends, so the close's reply brings the zero to the flow along with
        // the rubies: 20 plus the reward of 2 makes 22.
        f.Services.Status.ticket = 0;
        EndChapter(f);

        Assert.Equal(22, flow.Menus!.Status!.ruby);
        Assert.True(Top<ModalChapterEndController>(StoryModal(f)));
        // The first chapter of its episode restarts free, and still asks first.
        Assert.True(StoryModal(f).ChapterEnd.RestartFreeButton!.Owner.ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt(StorySessionController.LastChapterKey, -1));
        StoryModal(f).ChapterEnd.OnRestart();
        Assert.True(Top<ModalConfirmController>(f.MenuModal));
        f.MenuModal.Confirm.OnCancel();
        f.Step(3);
        // Requests are logged when called, so a count of zero shows that cancelling sent nothing,
        // not merely that no reply came.
        Assert.Equal(0, f.Services.Count("RestartChapter"));

        // No ticket: the shortage, and nothing sent.
        StoryModal(f).ChapterEnd.OnContinue();
        Assert.True(Top<ModalNotEnoughRubyController>(f.MenuModal));
        f.Step(3);
        Assert.Equal(0, f.Services.Count("NextChapter"));
        f.MenuModal.CloseTopmost();

        // Both sides need the ticket. The flow decides on a shortage from its own status, without
        // asking, and the server checks its balance again when NextChapter is answered.
        f.Services.Status.ticket = 1;
        flow.SetUserStatus(new UserStatus { userId = "user-1", ruby = 22, ticket = 1 }, null);
        StoryModal(f).ChapterEnd.OnContinue();
        f.StepUntil(() => flow.ChapterInfo?.id == "ep1-ch2" && flow.IsPlaying, "the next chapter");
        Assert.Equal(1, f.Services.Count("NextChapter"));
        Assert.Equal("", flow.Backlog!.Stored);
        Assert.Equal("ep1-ch2", flow.LocalSave!.GetSaveData()!.chapterId);
        Assert.False(Top<ModalChapterEndController>(StoryModal(f)));

        // The same chapter number again reports nothing new.
        f.Prefs.SetInt(StorySessionController.LastChapterKey, 2);
        EndChapter(f, "again");
        Assert.Equal(2, f.Prefs.GetInt(StorySessionController.LastChapterKey, -1));
    });

    [Fact]
    public void AJumpPlaysTheNamedChapterAndTheStorysEndHasNoSeasonButton() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var flow = f.Flow!;

        // Asked for from inside a frame, as the content module's timeline does.
        void JumpOnce()
        {
            // Unsubscribes before jumping, so later frames don't ask for the same jump again.
            f.Host.Loop.FrameUpdate -= JumpOnce;
            Content.Listener!.OnJumpToChapter("jump", "ep2-ch2");
        }
        f.Host.Loop.FrameUpdate += JumpOnce;
        f.StepUntil(() => flow.ChapterInfo?.id == "ep2-ch2" && flow.IsPlaying, "the jump's chapter");
        Assert.Equal("ep2", flow.LocalSave!.GetSaveData()!.episodeId);
        Assert.Equal("ep2-ch2", StoryEngine.Current!.CurrentChapter!.id);

        // The story's last chapter ends with an episode end: the story-end menu, without the season button.
        Content.Listener!.OnEpisodeEnd("the-end");
        // Either dialog may come first. A prize sits on the menu's stack and is closed before
        // waiting for the story-end menu.
        f.StepUntil(() => Top<ModalGameEndController>(StoryModal(f)) || Top<ModalPrizeController>(f.MenuModal), "the end");
        if (Top<ModalPrizeController>(f.MenuModal))
            f.MenuModal.CloseTopmost();
        f.StepUntil(() => Top<ModalGameEndController>(StoryModal(f)), "the story's end");
        Assert.False(StoryModal(f).GameEnd.SelectSeasonButton!.Owner.ActiveSelf);
        Assert.Equal(2, f.Prefs.GetInt(StorySessionController.LastEpisodeKey, -1));
    });

    [Fact]
    public void APaidChoiceIsRefusedWhileTheListIsUnknownBlockedUntilBoughtThenTaken() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var listener = f.Flow!.StorySession.Presenter.Listener!;
        var content = Content.Listener!;

        // The price comes from the product list built when the progress was loaded, which is why
        // no request is needed here.
        Assert.Equal(10, listener.GetChoicePrice("lighthouse_lantern"));
        Assert.True(f.Menu.IsRubyPinned);
        Assert.False(content.OnChoice("c", "lantern", "lighthouse_lantern"));
        // A purchase id the story doesn't sell is a free choice.
        Assert.True(content.OnChoice("c", "next", "no_such_product"));

        // Null until one of the two callbacks runs, so the wait ends on failure as well and the
        // assertion then tells which it was.
        bool? bought = null;
        listener.PurchaseChoice("lighthouse_lantern", () => bought = true, () => bought = false);
        f.StepUntil(() => bought is not null, "the purchase");
        Assert.True(bought);
        Assert.Equal(10, f.Services.Status.ruby);
        // An owned choice costs nothing, and its id becomes a story constant with the value 1.
        // From then on OnChoice accepts it and saves its command as the position.
        Assert.Equal(0, listener.GetChoicePrice("lighthouse_lantern"));
        Assert.Equal("1", StoryEngine.GetConstants()["lighthouse_lantern"]);
        Assert.True(content.OnChoice("c", "lantern", "lighthouse_lantern"));
        Assert.Equal("lantern", f.Flow.LocalSave!.GetSaveData()!.commandId);

        // Bought again after its reply was lost: the server charges an owned choice once.
        bought = null;
        listener.PurchaseChoice("lighthouse_lantern", () => bought = true, () => bought = false);
        // No frame is stepped, so the callback ran inside PurchaseChoice. With the request count
        // still 1, the owned choice was settled without asking the server.
        Assert.True(bought);
        Assert.Equal(1, f.Services.Count("RequestLocalPurchase"));
    });

    [Fact]
    public void WithTheProductListUnknownAPaidChoiceWaitsAndTheRetryFetchesIt() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        // Owned is set before the start, so the choice is already paid for and only the failed
        // list hides that.
        f.Services.Owned["lighthouse_lantern"] = 1;
        f.Services.FailNext("GetLocalProducts");
        f.FirstStartToChapter();
        var content = Content.Listener!;
        var listener = f.Flow!.StorySession.Presenter.Listener!;
        // Zero is also the price while the list is unknown, so it doesn't mean the choice is free:
        // OnChoice still refuses and shows a message.
        Assert.Equal(0, listener.GetChoicePrice("lighthouse_lantern"));
        Assert.False(content.OnChoice("c", "lantern", "lighthouse_lantern"));
        Assert.True(f.MessageShown(Novaro.Player.UI.Menus.LoadingUI.Instance!.Modal!));
        bool? bought = null;
        listener.PurchaseChoice("lighthouse_lantern", () => bought = true, () => bought = false);
        // Fails within the call, as there is no list to buy from.
        Assert.False(bought);

        int loads = f.Services.Count("LoadGameProgress");
        // Closing the message starts the retry. It loads the progress again, which rebuilds the
        // product list, and the owned choice then becomes a constant and can be taken.
        Novaro.Player.UI.Menus.LoadingUI.Instance!.Modal!.CloseTopmost();
        f.StepUntil(() => f.Services.Count("LoadGameProgress") > loads, "the retry");
        f.Step(3);
        Assert.Equal("1", StoryEngine.GetConstants()["lighthouse_lantern"]);
        Assert.True(content.OnChoice("c", "lantern", "lighthouse_lantern"));
    });

    [Fact]
    public void TheBackKeyClosesTheBacklogThenTheTopDialogThenIsPassedOn() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        f.FirstStartToChapter();
        var presenter = f.Flow!.StorySession.Presenter;
        // The handler returns true when it used the key and false when it passes it on.
        var back = f.Menu.BackKeyHandler!;

        presenter.Listener!.OnBacklogVisible(true);
        Assert.True(StoryEngine.IsPaused());
        Assert.False(f.Menu.Buttons!.ActiveSelf);
        Assert.True(back());
        // The test reports the backlog as hidden itself, and that report is what resumes the
        // engine.
        presenter.Listener.OnBacklogVisible(false);
        Assert.False(StoryEngine.IsPaused());

        presenter.ShowPopup(null, "a popup", () => { });
        Assert.True(back());
        Assert.Empty(StoryModal(f).Stack);
        // With the backlog hidden and the popup gone there is nothing left to close, so the key is
        // passed on.
        Assert.False(back());
    });
}
