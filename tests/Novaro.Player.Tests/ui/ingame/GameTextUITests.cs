/*
 * Exercises the in-game text box through TextBoxHarness, which joins the box, a view that records
 * lines and the module that plays the chapter. Tests of timing, taps, keys and auto mode start a
 * small chapter and step frames; tests of layout, names and alpha mostly call the box directly. A
 * tap or key first completes a line in mid reveal, and only the next one moves the story on. That
 * is why many tests wait for IsRevealDone before they act, and then count the view's Lines to see
 * whether the story moved.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Input;
using Novaro.Runtime.UI;
using static Novaro.Player.Tests.Engine.ChapterBuilder;

namespace Novaro.Player.Tests.UI.InGame;

[Collection(SerialCollection.Name)]
public sealed class GameTextUITests
{
    /// <summary>
    /// Forty characters take 0.4 s to reveal, or 12.8 frames of 1/32 s, so a look after eight
    /// frames finds the line unfinished.
    /// </summary>
    private const string Forty = "The ferry leaves you on the dock at dusk";

    [Fact]
    public void ALineRevealsAtAHundredCharactersASecondAndATapCompletesIt()
    {
        using var h = new TextBoxHarness();
        h.Start(Chapter("c", State("s", Line("a", "Hello."), Line("b", Forty), Line("c", "Last."))));
        h.Host.StepUntil(h.Box.IsRevealDone, 10);
        h.Click(new Vector2(360, 150), 1); // on the line: the click reaches the story, which moves on
        Assert.Equal(Forty, h.View.Lines[^1]);

        // The reveal counts from the frame the line arrived in: 8 frames of 1/32 s are 0.25 s.
        h.Host.StepUntil(() => h.Host.Time.FrameCount == h.View.TextFrame + 7, 20);
        // The frame of arrival counts as the first, so TextFrame + 7 is the eighth; 0.25 s at a
        // hundred characters a second shows 25 of the 40.
        Assert.Equal(new RevealTextBuilder(Forty).Build(25), h.Box.DialogueText.Text);
        Assert.False(h.Box.IsRevealDone());

        h.Click(new Vector2(360, 150), 1);
        // Same rather than Equal: once complete, the label holds the very string the story gave
        // and no longer one built for the reveal.
        Assert.Same(Forty, h.Box.DialogueText.Text);
        Assert.True(h.Box.IsRevealDone());
        // The tap was spent on completing the line, so the story has not moved on to "Last.".
        Assert.Equal(Forty, h.View.Lines[^1]);
    }

    [Fact]
    public void NoGlyphMovesWhileALineWithAColourTagReveals()
    {
        using var h = new TextBoxHarness();
        const string line = "The <color=#ff6040>lighthouse</color> keeper climbed the <b>winding</b> stairs up to the lamp room, one slow step at a time.";
        h.Start(Chapter("c", State("s", Line("a", line))));
        // One snapshot of the glyphs per frame. The last assert compares the numbers of shown
        // glyphs with the same numbers sorted, so 3, 5, 5, 8 would pass and 3, 5, 4 would fail.
        var frames = new List<(float X, float Baseline, bool Shown)[]>();
        while (!h.Box.IsRevealDone())
        {
            // Letters not yet revealed are laid out with alpha 0, so Shown tells them from visible
            // ones while their positions can still be compared.
            frames.Add(h.Box.DialogueText.Glyphs.Select(g => (g.X, g.Baseline, g.Color is not { A: 0 })).ToArray());
            h.Host.StepFrame();
        }

        var final = h.Box.DialogueText.Glyphs.Select(g => (g.X, g.Baseline)).ToArray();
        Assert.True(frames.Count > 10);
        Assert.True(h.Box.DialogueText.LineCount > 1);
        foreach (var frame in frames.Skip(1))
        {
            // The glyph count is complete from the start, since hidden letters already take their
            // places; otherwise words could jump to another line as they appear.
            Assert.Equal(final.Length, frame.Length);
            // Glyphs up to the bold run are styled alike in every frame: they never move.
            var boldStart = new RevealTextBuilder(line).PlainText().IndexOf("winding", StringComparison.Ordinal);
            // boldStart is an index into the text without tags. Glyphs exist only for that text,
            // so the same index serves both.
            for (var i = 0; i < boldStart; i++)
                Assert.Equal(final[i], (frame[i].X, frame[i].Baseline));
        }
        // The shown part grows one way only.
        Assert.Equal(frames.Skip(1).Select(f => f.Count(g => g.Shown)).Order(), frames.Skip(1).Select(f => f.Count(g => g.Shown)));
    }

    [Fact]
    public void WithoutTypeAnimationALineShowsWholeAndHidingMidRevealCompletesIt()
    {
        using var h = new TextBoxHarness();
        h.Box.UseTypeAnimation = false;
        h.Box.SetVisible(true);
        h.Box.SetText("<b>Whole</b> at once");
        Assert.Equal("<b>Whole</b> at once", h.Box.DialogueText.Text);
        // False means there was nothing left to complete.
        Assert.False(h.Box.CompleteReveal());
        Assert.True(h.Box.IsRevealDone());

        h.Box.UseTypeAnimation = true;
        h.Box.SetText("Half way there");
        // Two frames are 0.0625 s, enough for about 6 of the 14 characters, so the box is hidden
        // with the line half shown.
        h.Host.StepFrames(2);
        Assert.False(h.Box.IsRevealDone());
        h.Box.SetVisible(false);
        Assert.True(h.Box.IsRevealDone());
        Assert.Equal("Half way there", h.Box.DialogueText.Text);

        // An empty line has nothing to reveal and counts as done at once, even with type animation
        // on.
        h.Box.SetText("");
        Assert.Equal("", h.Box.DialogueText.Text);
        Assert.True(h.Box.IsRevealDone());
    }

    [Fact]
    public void TheJapaneseLayoutDropsMarkupWrapsAtItsWidthAndFitsTheSize()
    {
        using var h = new TextBoxHarness();
        const string line = "<b>吾輩は猫である。</b>名前はまだ無い。どこで生れたかとんと見当がつかぬ。何でも<color=#ff0000>薄暗い</color>じめじめした所でニャーニャー泣いていた事だけは記憶している。";
        h.Box.SetJpMode(true);
        Assert.True(h.Box.IsJpMode());
        Assert.Same(h.Box.DialogueTextJp, h.Box.ActiveText);
        h.Start(Chapter("c", State("s", Line("a", line))));
        h.Box.CompleteReveal();

        // The expected text is built from the same two steps: markup removed first, then wrapped
        // at 18, so tags take no room in the count.
        var expected = TextLineBreaker.Wrap(new RevealTextBuilder(line).PlainText(), 18);
        var jp = h.Box.DialogueTextJp;
        Assert.Equal(expected, jp.Text);
        Assert.DoesNotContain('<', jp.Text);
        var lines = jp.Text.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= 18, l));
        // Equal counts mean the label added no line breaks of its own to those already in the
        // text.
        Assert.Equal(lines.Length, jp.LineCount);

        // 18 copies of あ at size 16 scaled to the text's width give the size.
        var probe = UIFactory.Label(h.Canvas.Rect, "probe", new string('\u3042', 18), 16);
        // If the probe were 288 wide and the text 576, this would give 576 * 16 / 288 = 32. The
        // cast rounds down, so 18 characters never come out wider than the line.
        var size = (int)(jp.Rect.Size.X * 16 / probe.PreferredWidth);
        Assert.Equal(size, jp.FontSize);
        Assert.InRange(size, 28, 48);
        Assert.All(jp.Glyphs, g => Assert.True(g.X + g.Advance <= jp.Rect.Size.X + 0.5f));

        h.Box.SetJpMode(false);
        Assert.Same(h.Box.DialogueText, h.Box.ActiveText);
    }

    /// <summary>
    /// The second value picks the branch of checks in the test; the names grow from one that fits
    /// the laid-out plate to one too long even at the smallest size.
    /// </summary>
    public static TheoryData<string, string> SpeakerNames => new()
    {
        { "Al", "base" },
        { "Captain Mara Vell", "fits" },
        { "Her Serene Highness Adelheid of Nordmark", "shrinks" },
        { "Her Serene Highness Princess Adelheid Maria Theresa of the Northern Isles and the Southern Sea", "clipped" },
    };

    [Theory]
    [MemberData(nameof(SpeakerNames))]
    public void TheSpeakerPlateFitsTheName(string name, string fit)
    {
        using var h = new TextBoxHarness();
        h.Box.SetVisible(true);
        var bg = h.Box.SpeakerBackground.Rect;
        // Taken before any name is set, so this is the laid-out width that a short name must
        // return to.
        var baseWidth = bg.Size.X;
        // The speaker box is the most the plate can grow to; beyond it the letters shrink instead.
        var area = h.Box.SpeakerBox.Size.X;

        h.Box.SetSpeaker(name);
        h.Host.StepFrame();

        Assert.True(h.Box.SpeakerBox.Owner.ActiveSelf);
        // Spaces become no-break spaces, so a name cannot wrap at them and has to fit on one line.
        Assert.Equal(name.Replace(' ', '\u00A0'), h.Box.Speaker.Text);
        var speaker = h.Box.Speaker;
        switch (fit)
        {
            case "base":
                Assert.Equal(baseWidth, bg.Size.X, 0.5f);
                Assert.Equal(speaker.MaxSize, speaker.FontSizeUsed);
                break;
            case "fits":
                Assert.InRange(bg.Size.X, baseWidth + 1, area);
                // The plate is the name's width plus 40: a name 300 wide gets a plate of 340.
                Assert.Equal(speaker.PreferredWidth + 40, bg.Size.X, 0.5f);
                Assert.Equal(speaker.MaxSize, speaker.FontSizeUsed);
                break;
            case "shrinks":
                Assert.Equal(area, bg.Size.X, 0.5f);
                // Strictly between the limits: the name had to shrink but did not reach the
                // smallest size.
                Assert.InRange(speaker.FontSizeUsed, speaker.MinSize + 1, speaker.MaxSize - 1);
                Assert.Equal(1, speaker.LineCount);
                break;
            default:
                // The plate is as wide and the letters as small as they go, so the mask has to cut
                // off the rest.
                Assert.Equal(area, bg.Size.X, 0.5f);
                Assert.Equal(speaker.MinSize, speaker.FontSizeUsed);
                Assert.NotNull(h.Box.SpeakerBackground.Owner.GetComponent<RectMask>());
                break;
        }

        // The next, short name goes back to the laid-out width.
        h.Box.SetSpeaker("Al");
        // The size is worked out again in a frame; without the step the plate could still have the
        // long name's width.
        h.Host.StepFrame();
        Assert.Equal(baseWidth, bg.Size.X, 0.5f);
        h.Box.SetSpeaker("");
        Assert.False(h.Box.SpeakerBox.Owner.ActiveSelf);
    }

    /// <summary>
    /// Finite values are clamped, while NaN and the infinity tested give 1. For negative infinity
    /// that differs from a plain clamp, which would end at 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void TheBackgroundAlphaIsKeptWithinZeroAndOne(float alpha, float expected)
    {
        using var h = new TextBoxHarness();
        var colour = h.Box.TextBackground.Color;
        h.Box.SetBackgroundAlpha(alpha);
        Assert.Equal(expected, h.Box.BackgroundAlpha);
        // Only the alpha may change; red, green and blue stay as they were laid out.
        Assert.Equal(colour with { A = expected }, h.Box.TextBackground.Color);
        Assert.Equal(expected, h.Box.SpeakerBackground.Color.A);
    }

    [Fact]
    public void TheAutoButtonChangesItsLookOnlyThroughTheModule()
    {
        using var h = new TextBoxHarness();
        h.Start(Chapter("c", State("s", Line("a", "One."), Line("b", "Two."))));
        // "One." is fully shown after 0.04 s, so from here a click that slipped past the button
        // would bring in "Two." and break the count at the end.
        h.Host.StepFrames(10);

        // Stops the view from passing the module's mode on to the box, which separates the request
        // from the change of look.
        h.View.ForwardAutoMode = false;
        h.Click(h.Box.AutoOffButton);
        Assert.True(h.Module.AutoMode);
        Assert.True(h.Box.AutoOffButton.Owner.ActiveSelf); // the look waits for the module

        h.View.ForwardAutoMode = true;
        // The first click did switch the module on, so it is set back before the same click is
        // tried with forwarding.
        h.Module.SetMode(false);
        h.Click(h.Box.AutoOffButton);
        Assert.True(h.Module.AutoMode);
        Assert.True(h.Box.AutoOnButton.Owner.ActiveSelf);
        Assert.False(h.Box.AutoOffButton.Owner.ActiveSelf);
        // The click stayed with the button: a tap in auto mode would have turned it off.
        h.Click(h.Box.AutoOnButton);
        Assert.False(h.Module.AutoMode);
        Assert.True(h.Box.AutoOffButton.Owner.ActiveSelf);
        Assert.Single(h.View.Lines);
    }

    [Fact]
    public void TheCloseButtonPausesAndTheNextTapResumes()
    {
        using var h = new TextBoxHarness();
        h.Start(Chapter("c", State("s", Line("a", "A line long enough to be mid reveal when the box closes."), Line("b", "Two."))));
        Assert.False(h.Box.IsRevealDone());

        h.Click(h.Box.CloseButton);
        Assert.True(h.Module.Paused);
        Assert.False(h.Box.Owner.ActiveSelf);
        Assert.True(h.Box.IsRevealDone()); // hidden mid reveal: shown whole when it comes back

        // A tap in the middle of the screen only resumes: the line comes back whole and the story
        // stays where it was, as the single recorded line shows.
        h.Click(new Vector2(360, 640));
        Assert.False(h.Module.Paused);
        Assert.True(h.Box.Owner.ActiveSelf);
        Assert.Equal("A line long enough to be mid reveal when the box closes.", h.Box.DialogueText.Text);
        Assert.Single(h.View.Lines);
    }

    [Fact]
    public void SpaceAndEnterAdvanceUnlessEnterPressedAFocusedButton()
    {
        using var h = new TextBoxHarness();
        h.Start(Chapter("c", State("s", Line("a", "First line, revealing."), Line("b", "Second line."), Line("c", "Third."), Line("d", "Fourth."))));

        // In mid reveal Enter only completes the line, just as a tap does; the Space after it
        // moves on.
        h.Press(Key.Enter);
        Assert.True(h.Box.IsRevealDone());
        Assert.Single(h.View.Lines);
        h.Press(Key.Space);
        Assert.Equal(2, h.View.Lines.Count);

        // An arrow focuses none of the box's buttons: Space still goes to the story.
        h.Host.StepUntil(h.Box.IsRevealDone, 10);
        h.Press(Key.Down);
        h.Press(Key.Space);
        Assert.Equal(3, h.View.Lines.Count);

        // Tab reaches the auto button; Enter presses it and does not also advance.
        h.Host.StepUntil(h.Box.IsRevealDone, 10);
        h.Press(Key.Tab);
        h.Press(Key.Enter);
        Assert.True(h.Module.AutoMode);
        // Still three lines: the button used up the Enter.
        Assert.Equal(3, h.View.Lines.Count);
        Assert.True(h.Box.AutoOnButton.Owner.ActiveSelf);
    }

    [Fact]
    public void TheTextsAndBackgroundAreNotRaycastTargetsButTheButtonsAre()
    {
        using var h = new TextBoxHarness();
        h.Box.SetVisible(true);
        h.Box.SetSpeaker("Mara");
        h.Host.StepFrame();
        var input = h.Host.Loop.Input;
        // False means a tap on the text falls through to the story, which is what lets a click on
        // the line advance it.
        Assert.False(input.IsOverInterface(Centre(h.Box.DialogueText.Rect)));
        Assert.False(input.IsOverInterface(Centre(h.Box.SpeakerBox)));
        Assert.True(input.IsOverInterface(Centre(h.Box.CloseButton)));
        Assert.True(input.IsOverInterface(Centre(h.Box.AutoOffButton)));
    }

    private static Vector2 Centre(RectTransform rect)
    {
        // Uses the place on the canvas, where taps are given: X 100 with width 40 gives 120.
        var r = rect.CanvasRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
