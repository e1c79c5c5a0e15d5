/*
 * Drives the dialogs with simulated keys, typing and taps instead of calling their views. Input
 * given to the test host is handled when a frame is stepped, so input and StepFrame alternate. A
 * newly opened dialog ignores keys for ModalUI.KeyGuardSeconds, so the tests that expect a key to
 * work first step that long and then one more frame. Answers are read from Heard, except in the
 * last test, which counts clicks on a canvas beneath.
 */
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Input;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Modals;

[Collection(SerialCollection.Name)]
public sealed class DialogKeyboardTests
{
    /// <summary>
    /// Steps a frame right after the key so that its effect can be checked on the next line.
    /// </summary>
    private static void Press(DialogHosts h, Key key)
    {
        h.Frames.Input.PressKey(key);
        h.Frames.StepFrame();
    }

    [Fact]
    public void EnterAnswersTheFocusedDefaultButtonButNotWithinTheKeyGuard()
    {
        using var h = new DialogHosts();
        h.Menu.ShowConfirm("Quit?", null, h.Note<bool>(h.Menu));
        // The dialog has only just opened, so Enter and Space both fall inside the guard and must
        // not answer.
        Press(h, Key.Enter);
        Press(h, Key.Space);
        Assert.Empty(h.Heard);

        h.Frames.StepFrame(ModalUI.KeyGuardSeconds);
        h.Frames.StepFrame();
        var events = EventSystem.For(h.Frames.Loop)!;
        // With the guard over, the default button must hold the focus, because Enter acts on the
        // selected control.
        Assert.Same(h.Menu.Confirm.DefaultButton, events.Selected);
        Press(h, Key.Enter);

        Assert.Equal(["True (0 open)"], h.Heard);
    }

    [Fact]
    public void TheNameDialogTakesTypingAndEnterSubmits()
    {
        using var h = new DialogHosts();
        h.Menu.ShowNameInput("Name", "", 10, false, h.Note<string?>(h.Menu));
        h.Frames.StepFrame(ModalUI.KeyGuardSeconds);
        h.Frames.StepFrame();
        // The field takes typing without being clicked first. It refuses the exclamation mark, so
        // "Bob!" is answered as "Bob".
        h.Frames.Input.Type("Bob!");
        h.Frames.StepFrame();
        Press(h, Key.Enter);

        Assert.Equal(["Bob (0 open)"], h.Heard);
    }

    /// <summary>
    /// The offered name starts out selected as a whole, so typing "Robin" replaces "Alex". End
    /// drops the selection and moves to the end of the text, so typing "a" makes "Alexa".
    /// </summary>
    [Fact]
    public void TypingReplacesTheOfferedNameAndEndKeepsIt()
    {
        using var h = new DialogHosts();
        h.Menu.ShowNameInput("Name", "Alex", 10, false, h.Note<string?>(h.Menu));
        h.Frames.StepFrame(ModalUI.KeyGuardSeconds);
        h.Frames.StepFrame();
        h.Frames.Input.Type("Robin");
        h.Frames.StepFrame();
        Press(h, Key.Enter);

        h.Menu.ShowNameInput("Name", "Alex", 10, false, h.Note<string?>(h.Menu));
        h.Frames.StepFrame(ModalUI.KeyGuardSeconds);
        h.Frames.StepFrame();
        Press(h, Key.End);
        h.Frames.Input.Type("a");
        h.Frames.StepFrame();
        Press(h, Key.Enter);

        Assert.Equal(["Robin (0 open)", "Alexa (0 open)"], h.Heard);
    }

    [Fact]
    public void TabReachesCancel()
    {
        using var h = new DialogHosts();
        h.Game.ShowYesNoModal("Go?", null, h.Note(h.Game, "yes"), h.Note(h.Game, "no"));
        h.Frames.StepFrame(ModalUI.KeyGuardSeconds);
        h.Frames.StepFrame();
        // One Tab moves the focus from the default button to Cancel, so the Enter below must
        // answer "no".
        Press(h, Key.Tab);
        Assert.Same(h.Game.Confirm.CancelButton, EventSystem.For(h.Frames.Loop)!.Selected);
        Press(h, Key.Enter);

        Assert.Equal(["no (0 open)"], h.Heard);
    }

    [Fact]
    public void WhileADialogShowsTheCanvasesBeneathGetNoClicks()
    {
        using var h = new DialogHosts();
        var below = Canvas.Create("below", h.Frames.Loop);
        var button = UIFactory.Button(below.Rect, "Under", "under");
        // In a corner, where only the dialog's backdrop covers it.
        button.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(10, 10), new(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        h.Frames.StepFrame();
        // Lies inside the button, which spans 10 to 210 across and 10 to 90 in the other
        // direction.
        var corner = new System.Numerics.Vector2(50, 40);
        h.Frames.Input.Tap(corner);
        h.Frames.StepFrames(3);
        // Proves that a tap at this point reaches the button, so an unchanged count later means
        // the dialog blocked the tap and not that it missed.
        Assert.Equal(1, clicks);

        h.Game.ShowMessage(null, "over", null);
        h.Frames.Input.Tap(corner);
        h.Frames.StepFrames(3);
        Assert.Equal(1, clicks);
        // Disposing DialogHosts destroys its own three hosts but not this canvas.
        below.Owner.Destroy();
    }
}
