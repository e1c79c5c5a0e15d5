/*
 * Tests the rules of single dialogs by working their controls directly: stars, drop-down, name
 * field, close buttons, end buttons and the scrolling message. Each test opens a dialog through
 * its host, sets or presses controls, and compares either the controls' state or the answers in
 * Heard. A host reuses one view for each kind, so several tests open the same kind repeatedly to
 * see what carries over, such as the list's index, and what is cleared, such as the rating.
 */
using Novaro.Player.UI.Modals;

namespace Novaro.Player.Tests.UI.Modals;

[Collection(SerialCollection.Name)]
public sealed class DialogViewTests
{
    private static bool[] Stars(ModalReview view) => view.Stars.Select(s => s.IsOn).ToArray();

    [Fact]
    public void AStarTapSelectsItAndEveryOneBeforeAndTheRatingOnlyClearsOnHide()
    {
        using var h = new DialogHosts();
        h.Menu.ShowReview(h.Note<int>(h.Menu));
        var view = h.Menu.Review;
        Assert.Equal(5, view.Stars.Count);

        // Taps as the toggles get them: each flips its own value.
        view.Stars[2].IsOn = !view.Stars[2].IsOn;
        Assert.Equal([true, true, true, false, false], Stars(view));
        // Star 1 was lit, so the tap flips it off. The view still reads this as a rating of one:
        // it lights star 1 again and clears the others.
        view.Stars[0].IsOn = !view.Stars[0].IsOn;
        Assert.Equal([true, false, false, false, false], Stars(view));
        // Tapping the one lit star must not clear it, so tapping cannot bring a rating back to
        // zero.
        view.Stars[0].IsOn = !view.Stars[0].IsOn;
        Assert.Equal([true, false, false, false, false], Stars(view));

        view.Stars[4].IsOn = !view.Stars[4].IsOn;
        view.OnOK();
        Assert.Equal(["5 (0 open)"], h.Heard);
        Assert.All(view.Stars, s => Assert.False(s.IsOn));

        h.Menu.ShowReview(h.Note<int>(h.Menu));
        Assert.All(view.Stars, s => Assert.False(s.IsOn));
        // OK with no star lit answers 0.
        view.OnOK();
        h.Menu.ShowReview(h.Note<int>(h.Menu));
        view.Stars[3].IsOn = true;
        // Closing answers 0 although four stars are lit, and so does the back key below with two
        // lit. Of the four answers, just the first carries a rating.
        view.OnClose();
        h.Menu.ShowReview(h.Note<int>(h.Menu));
        view.Stars[1].IsOn = true;
        Assert.True(h.Menu.CloseTopmost());
        Assert.Equal(["5 (0 open)", "0 (0 open)", "0 (0 open)", "0 (0 open)"], h.Heard);
    }

    [Fact]
    public void AListAnswersTheSelectedOptionOrNullWhenThereIsNone()
    {
        using var h = new DialogHosts();
        var view = h.Menu.List;
        h.Menu.ShowList("Pick", ["a", "b", "c"], h.Note<string?>(h.Menu));
        // Index 2 is the third option, so the first answer is "c".
        view.DropDown!.Value = 2;
        view.OnOK();

        // A new list keeps the index: inside it, that option; past its end, null.
        h.Menu.ShowList("Pick", ["x", "y", "z", "w"], h.Note<string?>(h.Menu));
        // The kept index 2 is still valid among four options and answers "z".
        Assert.Equal(2, view.DropDown.Value);
        view.OnOK();
        // Index 2 lies past the end of this single option, so the answer is null. The empty and
        // the null list below end the same way, without an exception.
        h.Menu.ShowList("Pick", ["only"], h.Note<string?>(h.Menu));
        view.OnOK();
        h.Menu.ShowList("Pick", [], h.Note<string?>(h.Menu));
        view.OnOK();
        h.Menu.ShowList("Pick", null, h.Note<string?>(h.Menu));
        view.OnOK();

        Assert.Equal(["c (0 open)", "z (0 open)", "null (0 open)", "null (0 open)", "null (0 open)"], h.Heard);
    }

    [Fact]
    public void CloseControlsShowAndAnswerOnlyWhenClosable()
    {
        using var h = new DialogHosts();
        h.Menu.ShowNameInput("Name", "Ann", 10, closable: false, h.Note<string?>(h.Menu));
        Assert.False(h.Menu.Input.CloseButton!.Owner.ActiveSelf);
        Assert.False(h.Menu.Input.BackButton!.Owner.ActiveSelf);
        // Even a direct call must do nothing while the dialog is not closable; OK remains the way
        // to answer it.
        h.Menu.Input.OnClose();
        Assert.Empty(h.Heard);
        h.Menu.Input.OnOK();

        h.Menu.ShowNameInput("Name", "Ann", 10, closable: true, h.Note<string?>(h.Menu));
        Assert.True(h.Menu.Input.CloseButton!.Owner.ActiveSelf);
        // Pressing the button itself also tests its wiring to the close action, which calling
        // OnClose would skip.
        h.Menu.Input.BackButton!.Press();

        h.Menu.ShowList("Pick", ["a"], h.Note<string?>(h.Menu));
        h.Menu.List.CloseButton!.Press();
        // The lack-of-currency dialog's corner control declines through the host's cancel.
        h.Menu.ShowNotEnoughTicket("M", h.Note<bool>(h.Menu));
        h.Menu.NotEnoughTicket.CloseButton!.Press();

        Assert.Equal(["Ann (0 open)", "null (0 open)", "null (0 open)", "False (0 open)"], h.Heard);
    }

    [Fact]
    public void TheNameFieldTakesLettersAndDigitsUpToItsLimitAndAnswersEmptyNotNull()
    {
        using var h = new DialogHosts();
        h.Menu.ShowNameInput("Name", "", 10, true, h.Note<string?>(h.Menu));
        var field = h.Menu.Input.Field!;
        h.Menu.Input.OnOK();
        // OK on an empty field answers an empty string, which a caller can tell from the null of a
        // cancelled dialog.
        Assert.Equal([" (0 open)"], h.Heard);

        h.Menu.ShowNameInput("Name", "", 10, true, h.Note<string?>(h.Menu));
        Assert.Equal(10, field.CharacterLimit);
        // Inserted one at a time, the space, hyphen, exclamation mark and emoji are refused. A, 7,
        // ж, ひ, é, the combining mark, U+20BB7, b, c and d make ten code points, so e, f and g no
        // longer fit. U+20BB7 counts once although it takes two chars.
        foreach (var typed in new[] { "A", "7", "ж", "ひ", " ", "-", "!", "\U0001F600", "é", "\u0301", "\U00020BB7", "b", "c", "d", "e", "f", "g" })
            field.Insert(typed);
        h.Menu.Input.OnOK();


        Assert.Equal(" (0 open)", h.Heard[0]);
        Assert.Equal("A7жひé\u0301\U00020BB7bcd (0 open)", h.Heard[1]);
    }

    /// <summary>
    /// Refused characters go before the cut: "Anna-Maria Smith!" becomes "AnnaMariaSmith" and then
    /// its first ten, "AnnaMariaS", where cutting first would give just "AnnaMaria". The limit
    /// counts code points, so two U+20BB7 fit a limit of 2. A mark with no letter before it and a
    /// lone surrogate are dropped.
    /// </summary>
    [Theory]
    [InlineData("Anna-Maria Smith!", 10, "AnnaMariaS")]
    [InlineData("\U0001F600Ян 2\U0001F600", 10, "Ян2")]
    [InlineData("\U00020BB7\U00020BB7\U00020BB7", 2, "\U00020BB7\U00020BB7")]
    // A mark keeps to its letter within one paste; the limit counts it as a code point.
    [InlineData("e\u0301e\u0301", 3, "e\u0301e")]
    [InlineData("\u0301e", 10, "e")]
    [InlineData("a\uD800b", 10, "ab")]
    public void APastedNameLosesRefusedCharactersAndIsCutToTheLimit(string pasted, int limit, string expected)
    {
        using var h = new DialogHosts();
        h.Menu.ShowNameInput("Name", "", limit, true, h.Note<string?>(h.Menu));
        h.Menu.Input.Field!.Insert(pasted);
        h.Menu.Input.OnOK();
        Assert.Equal([expected + " (0 open)"], h.Heard);
    }

    /// <summary>
    /// The first argument chooses which of the two restart buttons shows, never both. The season
    /// button shows only when a callback for it is given. None of the four dialogs is answered, so
    /// they pile up and the stack holds four.
    /// </summary>
    [Fact]
    public void ChapterAndStoryEndShowTheirButtonsAsAsked()
    {
        using var h = new DialogHosts();
        h.Game.ShowChapterEnd(true, null, null, null);
        Assert.True(h.Game.ChapterEnd.RestartFreeButton!.Owner.ActiveSelf);
        Assert.False(h.Game.ChapterEnd.RestartTicketButton!.Owner.ActiveSelf);
        h.Game.ShowChapterEnd(false, null, null, null);
        Assert.False(h.Game.ChapterEnd.RestartFreeButton.Owner.ActiveSelf);
        Assert.True(h.Game.ChapterEnd.RestartTicketButton.Owner.ActiveSelf);

        h.Game.ShowGameEnd(null, null, null, null);
        Assert.False(h.Game.GameEnd.SelectSeasonButton!.Owner.ActiveSelf);
        h.Game.ShowGameEnd(null, null, () => { }, null);
        Assert.True(h.Game.GameEnd.SelectSeasonButton.Owner.ActiveSelf);
        // The end dialogs stay until the caller clears the host.
        Assert.Equal(4, h.Game.Stack.Count);
        h.Game.CloseAll();
        Assert.False(h.Game.HasModals());
    }

    [Fact]
    public void AMessageTooLongForItsDialogScrollsAtTheSmallestSizeWithTheButtonOnScreen()
    {
        using var h = new DialogHosts();
        var area = h.Menu.MessageView.MessageArea!;
        h.Menu.ShowMessage("Short", "A few words.", null);
        Assert.False(area.Scrolls);
        // A short text fits at the largest size, so it neither shrinks nor scrolls.
        Assert.Equal(ModalLayout.MessageMaxSize, area.Label.FontSizeUsed);

        // About 8,200 characters, too many even at the smallest size, so the area has to scroll.
        h.Menu.ShowMessage("Long", string.Join(" ", Enumerable.Repeat("A very long server message that goes on.", 200)), null);
        Assert.True(area.Scrolls);
        Assert.Equal(ModalLayout.MessageMinSize, area.Label.FontSizeUsed);
        Assert.True(area.View.Content!.Size.Y > area.View.Viewport!.Size.Y);
        var panel = h.Menu.MessageView.Rect.CanvasRect;
        // Scrolling must keep the panel itself within the portrait height of 1280; a panel that
        // grew with its text would push the button off the screen.
        Assert.True(panel.Y >= 0 && panel.Y + panel.Height <= 1280, $"{panel}");
    }
}
