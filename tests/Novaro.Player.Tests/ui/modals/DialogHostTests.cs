/*
 * Tests the dialogs through the hosts that open them: which answer a caller hears and when, which
 * texts show, and who destroys a banner's texture. A table of dialog kinds drives one theory that
 * tries the main button and then the back key; the facts after it cover single rules. Callbacks
 * made by DialogHosts.Note write the answer and the number of dialogs still open into Heard, so
 * "ok (0 open)" proves both the value and that the dialog had left the stack before the caller was
 * told. Tests that create textures run on the render thread.
 */
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.UI.Modals;

/// <summary>
/// The hosts reset the static text registry when created and disposed, so these tests must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class DialogHostTests
{
    /// <summary>
    /// One dialog kind through its host: how to show it, how its main button answers and what that answer is,
    /// what the back key answers (null: nothing), and what <see cref="ModalUI.CloseTopmost"/> returns.
    /// </summary>
    private sealed record Kind(
        Func<DialogHosts, ModalUI> Show,
        Func<DialogHosts, ModalView> View,
        Action<DialogHosts> Press,
        string Pressed,
        string? Cancelled,
        bool CloseTopmost);

    /// <summary>
    /// Note must get the host that Show returns, because the expected count is of that host's
    /// stack. The values follow from untouched dialogs: no star gives 0, the list answers its first
    /// option, and an empty name gives an empty string before " (0 open)", whereas a cancelled list
    /// or name input gives "null". A null Cancelled goes with a false CloseTopmost: the back key
    /// neither answers nor closes.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["message on the story host"] = new(h => { h.Game.ShowMessage("C", "M", h.Note(h.Game, "ok")); return h.Game; },
            h => h.Game.MessageView, h => h.Game.MessageView.OnOK(), "ok (0 open)", "ok (0 open)", true),
        ["message on the menu host"] = new(h => { h.Menu.ShowMessage(null, "M", h.Note(h.Menu, "ok")); return h.Menu; },
            h => h.Menu.MessageView, h => h.Menu.MessageView.OnOK(), "ok (0 open)", "ok (0 open)", true),
        ["message on the loading host"] = new(h => { h.Loading.ShowMessage(null, "M", h.Note(h.Loading, "ok")); return h.Loading; },
            h => h.Loading.MessageView, h => h.Loading.MessageView.OnOK(), "ok (0 open)", "ok (0 open)", true),
        ["prize"] = new(h => { h.Menu.ShowLoginBonus(3, h.Note(h.Menu, "ok")); return h.Menu; },
            h => h.Menu.PrizeRuby, h => h.Menu.PrizeRuby.OnOK(), "ok (0 open)", "ok (0 open)", true),
        ["yes/no"] = new(h => { h.Game.ShowYesNoModal("C", "M", h.Note(h.Game, "yes"), h.Note(h.Game, "no")); return h.Game; },
            h => h.Game.Confirm, h => h.Game.Confirm.OnOK(), "yes (0 open)", "no (0 open)", true),
        ["confirmation"] = new(h => { h.Menu.ShowConfirm("C", "M", h.Note<bool>(h.Menu)); return h.Menu; },
            h => h.Menu.Confirm, h => h.Menu.Confirm.OnOK(), "True (0 open)", "False (0 open)", true),
        ["story banner"] = new(h => { h.Game.ShowBannerModal(DialogHosts.Banner(60, 30), h.Note(h.Game, "ok"), h.Note(h.Game, "cancel")); return h.Game; },
            h => h.Game.Banner, h => h.Game.Banner.OnOK(), "ok (0 open)", "cancel (0 open)", true),
        ["advert"] = new(h => { h.Menu.ShowAd(DialogHosts.Banner(60, 30), h.Note<bool>(h.Menu)); return h.Menu; },
            h => h.Menu.Ad, h => h.Menu.Ad.OnOK(), "True (0 open)", "False (0 open)", true),
        ["not enough rubies"] = new(h => { h.Menu.ShowNotEnoughRuby("M", h.Note<bool>(h.Menu)); return h.Menu; },
            h => h.Menu.NotEnoughRuby, h => h.Menu.NotEnoughRuby.OnOK(), "True (0 open)", "False (0 open)", true),
        ["not enough tickets"] = new(h => { h.Menu.ShowNotEnoughTicket("M", h.Note<bool>(h.Menu)); return h.Menu; },
            h => h.Menu.NotEnoughTicket, h => h.Menu.NotEnoughTicket.OnOK(), "True (0 open)", "False (0 open)", true),
        ["review"] = new(h => { h.Menu.ShowReview(h.Note<int>(h.Menu)); return h.Menu; },
            h => h.Menu.Review, h => h.Menu.Review.OnOK(), "0 (0 open)", "0 (0 open)", true),
        ["closable list"] = new(h => { h.Menu.ShowList("M", ["English", "Deutsch"], h.Note<string?>(h.Menu)); return h.Menu; },
            h => h.Menu.List, h => h.Menu.List.OnOK(), "English (0 open)", "null (0 open)", true),
        ["list that cannot be closed"] = new(h => { h.Loading.ShowList("M", ["English", "Deutsch"], h.Note<string?>(h.Loading)); return h.Loading; },
            h => h.Loading.List, h => h.Loading.List.OnOK(), "English (0 open)", null, false),
        ["closable name input"] = new(h => { h.Menu.ShowNameInput("M", "Ann", 10, true, h.Note<string?>(h.Menu)); return h.Menu; },
            h => h.Menu.Input, h => h.Menu.Input.OnOK(), "Ann (0 open)", "null (0 open)", true),
        ["name input that cannot be closed"] = new(h => { h.Menu.ShowNameInput("M", "", 10, false, h.Note<string?>(h.Menu)); return h.Menu; },
            h => h.Menu.Input, h => h.Menu.Input.OnOK(), " (0 open)", null, false),
        // These two answer straight to the caller and stay until the caller clears the host.
        ["chapter end"] = new(h => { h.Game.ShowChapterEnd(true, h.Note(h.Game, "restart"), h.Note(h.Game, "continue"), h.Note(h.Game, "list")); return h.Game; },
            h => h.Game.ChapterEnd, h => h.Game.ChapterEnd.OnContinue(), "continue (1 open)", null, false),
        ["story end"] = new(h => { h.Game.ShowGameEnd(h.Note(h.Game, "chapter"), h.Note(h.Game, "episode"), h.Note(h.Game, "season"), h.Note(h.Game, "list")); return h.Game; },
            h => h.Game.GameEnd, h => h.Game.GameEnd.OnDramaList(), "list (1 open)", null, false),
    };

    /// <summary>
    /// Passes only the keys, so each case has a readable name and a new row in the table is tested
    /// without touching the theory.
    /// </summary>
    public static TheoryData<string> KindNames => [.. Kinds.Keys];

    /// <summary>
    /// Runs two rounds on the same hosts: one that presses the main button twice, and one that
    /// reopens the dialog and uses the back key. The second round therefore also shows that a kind
    /// can be opened again after it was closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void EveryDialogShowsAnswersOnceAfterClosingAndTakesTheBackKeyAsTabled(string name)
    {
        var kind = Kinds[name];
        RenderThread.Shared.Run(() =>
        {
            using var h = new DialogHosts();
            var host = kind.Show(h);
            var view = kind.View(h);
            Assert.True(host.Owner.ActiveSelf);
            Assert.True(view.IsVisible);
            Assert.True(view.Owner.ActiveInHierarchy);

            kind.Press(h);
            // For most kinds the first press has already closed the dialog, so this one reaches a
            // closed view and must add nothing to Heard.
            kind.Press(h);
            // The expected text tells the two groups apart: "continue (1 open)" means the dialog
            // was still on the stack when it answered.
            bool stays = kind.Pressed.EndsWith("(1 open)");
            // Buttons that answer through the wrapper are heard once; the end dialogs' buttons every time.
            Assert.Equal(stays ? [kind.Pressed, kind.Pressed] : [kind.Pressed], h.Heard);
            Assert.Equal(stays, host.HasModals());
            // Removes the end dialogs, which are still open here. Heard is cleared next so that
            // the second round sees the back key's answer alone.
            host.CloseAll();
            h.Heard.Clear();

            kind.Show(h);
            Assert.Equal(kind.CloseTopmost, host.CloseTopmost());
            // No entry may appear for a kind that refuses the back key, not even a "null" one.
            Assert.Equal(kind.Cancelled is null ? [] : [kind.Cancelled], h.Heard);
            // CloseTopmost returns true just when the dialog went away, so a false result must
            // leave it both stacked and visible.
            Assert.Equal(!kind.CloseTopmost, host.HasModals());
            Assert.Equal(!kind.CloseTopmost, view.IsVisible);
            host.CloseAll();
            // CloseAll leaves the host's state alone when the stack is empty. For kinds the back
            // key closed, this therefore shows that closing the last dialog had already turned the
            // host off.
            Assert.False(host.Owner.ActiveSelf);
        });
    }

    /// <summary>
    /// Both requests write into the same Confirm view, so the upper one overwrites the lower one's
    /// texts. Closing the upper must write the lower's caption and message again, not just leave
    /// the view visible.
    /// </summary>
    [Fact]
    public void TwoConfirmationsShareOneViewAndTheLowerOnesTextsComeBack()
    {
        using var h = new DialogHosts();
        // Set after the hosts are created, because their constructor resets the registry and would
        // drop the table.
        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { [ModalConfirm.ConfirmKey] = "Yes", [ModalConfirm.CancelKey] = "No" });
        h.Menu.ShowConfirm("Lower", "lower message", h.Note<bool>(h.Menu));
        h.Menu.ShowConfirm("Upper", "upper message", h.Note<bool>(h.Menu));
        var view = h.Menu.Confirm;
        Assert.Equal("Upper", view.CaptionLabel!.Text);

        view.OnCancel();

        Assert.Equal("Lower", view.CaptionLabel.Text);
        Assert.Equal("lower message", view.MessageArea!.Label.Text);
        Assert.Equal(("Yes", "No"), (view.ConfirmLabel!.Text, view.CancelLabel!.Text));
        Assert.True(view.IsVisible);
        view.OnOK();
        // The first answer counts 1 because the lower confirmation was still open when the upper
        // one's caller was told.
        Assert.Equal(["False (1 open)", "True (0 open)"], h.Heard);
    }

    /// <summary>
    /// Collects the text keys that creating the hosts has bound to labels, then checks that the
    /// English table has each one and that no bound label still shows its key.
    /// </summary>
    [Fact]
    public void EveryStaticLabelOfTheDialogsHasAnEnglishText()
    {
        using var h = new DialogHosts(landscape: true);
        var keys = I18NTextRegistry.RegisteredBindings.Select(b => b.Key.Key).Distinct().ToList();
        // Guards the checks below, which would pass with nothing to look at if no labels were
        // bound. On failure the message lists the keys found.
        Assert.True(keys.Count >= 15, string.Join(", ", keys));

        EnglishTexts.InstallIfNoTable();

        Assert.All(keys, key => Assert.True(I18NTextRegistry.HasKey(key), key));
        // A label equal to its key was either not translated or not refreshed when the table
        // arrived after it was bound.
        Assert.DoesNotContain(I18NTextRegistry.RegisteredBindings, b => b.Text.Text == b.Key.Key);
    }

    [Fact]
    public void AnOpenDialogsLabelsFollowANewTable()
    {
        using var h = new DialogHosts();
        h.Game.ShowYesNoModal(null, "Go on?", null, null);
        // Without a table a label shows its key. Checking this first proves that the change to
        // "Ja" below happens while the dialog is open.
        Assert.Equal(ModalConfirm.ConfirmKey, h.Game.Confirm.ConfirmLabel!.Text);

        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { [ModalConfirm.ConfirmKey] = "Ja", [ModalConfirm.CancelKey] = "Nein" });

        Assert.Equal(("Ja", "Nein"), (h.Game.Confirm.ConfirmLabel.Text, h.Game.Confirm.CancelLabel!.Text));
        // The request's own texts are not keys and stay.
        Assert.Equal("Go on?", h.Game.Confirm.MessageArea!.Label.Text);
    }

    [Fact]
    public void ACaptionShowsOnlyWhenGiven()
    {
        using var h = new DialogHosts();
        // Both null and an empty caption hide the label, and just "Title" shows it. The null
        // message must become an empty string in its label.
        foreach (var caption in new[] { null, "", "Title" })
        {
            h.Menu.ShowMessage(caption, null, null);
            Assert.Equal(!string.IsNullOrEmpty(caption), h.Menu.MessageView.CaptionLabel!.Owner.ActiveSelf);
            Assert.Equal("", h.Menu.MessageView.MessageArea!.Label.Text);
            h.Menu.CloseAll();
        }
    }

    /// <summary>
    /// Only a count of 1 picks the singular text, so 0 takes the plural. The count replaces {0} and
    /// leaves other braces alone; string.Format would throw on "{for you}".
    /// </summary>
    [Fact]
    public void BonusTextsTakeTheSingularForOneAndTheFilledPluralOtherwise()
    {
        using var h = new DialogHosts();
        I18NTextRegistry.SetI18N(new Dictionary<string, string?>
        {
            ["LOGIN_BONUS_TITLE"] = "Daily bonus",
            ["LOGIN_BONUS_RUBY_MESSAGE"] = "One ruby!",
            ["LOGIN_BONUS_RUBIES_MESSAGE"] = "{0} rubies {for you}!",
            ["CHAPTER_COMPLETE_BONUS_RUBIES_MESSAGE"] = "{0} {1} rubies",
        });
        var view = h.Menu.PrizeRuby;
        foreach (var (rubies, expected) in new[] { (1, "One ruby!"), (3, "3 rubies {for you}!"), (0, "0 rubies {for you}!") })
        {
            h.Menu.ShowLoginBonus(rubies, null);
            Assert.Equal(("Daily bonus", expected), (view.CaptionLabel!.Text, view.MessageArea!.Label.Text));
            h.Menu.CloseAll();
        }
        // The table has no title for this bonus and its message holds a {1} that gets no value, so
        // "{0} {1} rubies" with 12 becomes "12 {1} rubies".
        h.Menu.ShowEpisodeBonus(12, null);
        // An untranslated caption shows its key; a stray placeholder shows as written.
        Assert.Equal(("CHAPTER_COMPLETE_BONUS_TITLE", "12 {1} rubies"), (view.CaptionLabel!.Text, view.MessageArea!.Label.Text));
    }

    /// <summary>
    /// Null means that no message was given and selects the translated default, while an empty
    /// string counts as a message and shows as empty. Each dialog here is opened without closing
    /// the one before, so the view shows the latest request.
    /// </summary>
    [Fact]
    public void NotEnoughRubiesSaysSoInTheReadersLanguageOnlyWithoutAMessage()
    {
        using var h = new DialogHosts();
        I18NTextRegistry.SetI18N(new Dictionary<string, string?> { ["MS_NOT_ENOUGH_RUBY"] = "Too few rubies", ["GET_TICKET_NOW"] = "Get tickets?" });
        h.Menu.ShowNotEnoughRuby(null, null);
        Assert.Equal("Too few rubies", h.Menu.NotEnoughRuby.MessageArea!.Label.Text);
        h.Menu.ShowNotEnoughRuby("", null);
        Assert.Equal("", h.Menu.NotEnoughRuby.MessageArea!.Label.Text);
        h.Menu.ShowNotEnoughTicket(null, null);
        Assert.Equal("Get tickets?", h.Menu.NotEnoughTicket.MessageArea!.Label.Text);
    }

    /// <summary>
    /// A null texture makes both methods decline during the call itself, with false for the advert
    /// and the cancel callback for the story banner, and push nothing.
    /// </summary>
    [Fact]
    public void WithoutATextureTheAnswerIsNoAtOnceAndNothingOpens()
    {
        using var h = new DialogHosts();
        h.Menu.ShowAd(null, h.Note<bool>(h.Menu));
        h.Game.ShowBannerModal(null, h.Note(h.Game, "ok"), h.Note(h.Game, "cancel"));
        // Declining must also work without a callback. These two calls add nothing to Heard, which
        // is why two entries are expected.
        h.Menu.ShowAd(null, null);
        h.Game.ShowBannerModal(null, null, null);

        Assert.Equal(["False (0 open)", "cancel (0 open)"], h.Heard);
        Assert.False(h.Menu.HasModals());
        Assert.False(h.Game.HasModals());
    }

    /// <summary>
    /// The menu host takes over the advert's texture and destroys it once the caller has been
    /// answered, so a callback can still use it. The story host leaves its banner's texture to the
    /// caller.
    /// </summary>
    [Fact]
    public void TheAdvertsTextureIsDestroyedAfterTheAnswerAndTheHiddenImageHoldsBlack()
    {
        RenderThread.Shared.Run(() =>
        {
            using var h = new DialogHosts();
            var advert = DialogHosts.Banner(60, 30);
            // Starts as true so that a callback that never ran would fail the check below.
            bool destroyedWhenAnswered = true;
            h.Menu.ShowAd(advert, _ => destroyedWhenAnswered = advert.IsDestroyed);
            Assert.Same(advert, h.Menu.Ad.Image!.Texture);

            h.Menu.Ad.OnClose();

            Assert.False(destroyedWhenAnswered);
            Assert.True(advert.IsDestroyed);
            // The view is reused, so its image must not go on holding the destroyed texture.
            Assert.Same(Texture.Black, h.Menu.Ad.Image.Texture);

            // The story's banner stays the caller's.
            var story = DialogHosts.Banner(60, 30);
            h.Game.ShowBannerModal(story, null, null);
            h.Game.Banner.OnOK();
            Assert.False(story.IsDestroyed);
            Assert.Same(Texture.Black, h.Game.Banner.Image!.Texture);
            // The dialog left this texture alive, so the test has to destroy it.
            story.Destroy();
        });
    }

    /// <summary>
    /// The image keeps its texture's proportions. At 600 by 300 the height is half the width; at
    /// 100 by 2000 the height stops at MaxImageHeight and the width shrinks to a twentieth of it.
    /// </summary>
    [Fact]
    public void BannersSpanTheDialogAndATallOneIsCappedToTheScreen()
    {
        RenderThread.Shared.Run(() =>
        {
            using var h = new DialogHosts();
            var view = h.Game.Banner;
            var wide = DialogHosts.Banner(600, 300);
            var tall = DialogHosts.Banner(100, 2000);
            h.Game.ShowBannerModal(wide, null, null);
            var size = view.Image!.Rect.Size;
            Assert.Equal(size.X / 2, size.Y, 3);

            h.Game.ShowBannerModal(tall, null, null);
            size = view.Image.Rect.Size;
            Assert.Equal(view.MaxImageHeight, size.Y, 3);
            Assert.Equal(size.Y / 20, size.X, 3);
            // The cap on the image must leave room for the rest of the dialog within the portrait
            // height of 1280.
            Assert.True(view.Rect.Size.Y <= 1280);
            wide.Destroy();
            tall.Destroy();
        });
    }

    /// <summary>
    /// The story host prepares a Japanese message for display by dropping its tags, breaking it
    /// into short lines and making its spaces no-break ones. The menu host shows the same string
    /// exactly as given, tags included.
    /// </summary>
    [Fact]
    public void ACjkMessageIsWrappedOnTheStoryHostAndUnchangedOnTheMenuHost()
    {
        using var h = new DialogHosts();
        // Holds one pair of tags and one ordinary space, so the checks below can see the tags
        // vanish and the space become U+00A0.
        const string message = "<b>今日は</b>とても良い天気ですね。散歩に行きましょう、 そうしましょう。";
        h.Game.ShowMessage(null, message, null);
        h.Menu.ShowMessage(null, message, null);

        var shown = h.Game.MessageView.MessageArea!.Label.Text;
        Assert.DoesNotContain("<b>", shown);
        Assert.DoesNotContain(" ", shown);
        Assert.Contains('\u00A0', shown);
        Assert.All(shown.Split('\n'), line => Assert.True(line.Length <= GameModalUI.DefaultJpCharsPerLine, line));
        // Builds the expected text by the same steps in order: plain text without tags, wrapped at
        // 16 characters, then spaces replaced.
        Assert.Equal(TextSpacing.ToNoBreakSpaces(TextLineBreaker.Wrap(new RevealTextBuilder(message).PlainText(), 16)), shown);
        Assert.Equal(message, h.Menu.MessageView.MessageArea!.Label.Text);

        // These 25 characters are longer than the 16 used above, yet stay on one line with
        // ordinary spaces, so the treatment depends on the script and not on length alone.
        h.Game.ShowMessage(null, "Latin text stays as it is", null);
        Assert.Equal("Latin text stays as it is", h.Game.MessageView.MessageArea!.Label.Text);
    }
}
