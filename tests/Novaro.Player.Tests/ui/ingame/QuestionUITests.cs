/*
 * Exercises the choice list through a simulated host: choices are added, frames stepped, and taps
 * or keys sent as a player would send them. The constructor gives each test its own canvas and a
 * list 620 wide with room for 640 in height, and Dispose destroys every root of the loop. Layout
 * and input take effect as frames are stepped, so most checks on sizes and presses follow a few of
 * them.
 */
using System.Numerics;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>The choice list on the test host: templates, prices, the Japanese wrap, the lock, scrolling and keys.</summary>
[Collection(SerialCollection.Name)]
public sealed class QuestionUITests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly QuestionUI _list;

    public QuestionUITests()
    {
        var canvas = Canvas.Create("choices", _host.Loop);
        _list = QuestionUI.Create(canvas.Rect, 620, 640);
    }

    public void Dispose()
    {
        // The loop walks a copy, so destroying a root may change Roots without breaking the
        // enumeration.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    private void Click(QuestionChoiceUI choice)
    {
        // A frame is stepped before the rectangle is read, so that the tap aims at the place the
        // button has after layout. The two frames after the tap let the press be handled.
        _host.StepFrame();
        var centre = choice.Rect.CanvasRect;
        _host.Input.Tap(new Vector2(centre.X + centre.Width / 2, centre.Y + centre.Height / 2));
        _host.StepFrames(2);
    }

    [Fact]
    public void FreeAndPricedChoicesUseTheirTemplatesAndShowThePrice()
    {
        _list.SetVisible(true);
        var free = _list.AddChoice("Ask about the keeper", 0, null)!;
        // A price below zero is treated like zero: the choice gets no price text.
        var negative = _list.AddChoice("Wait", -5, null)!;
        var priced = _list.AddChoice("Climb at once", 3, null)!;
        var none = _list.AddChoice(null, 0, null)!;

        Assert.Null(free.PriceText);
        Assert.Null(negative.PriceText);
        Assert.Equal("3", priced.PriceText!.Text);
        Assert.NotSame(free.Rect.Owner, priced.Rect.Owner);
        Assert.Equal("Ask about the keeper", free.ChoiceText!.Text);
        Assert.Equal("", none.ChoiceText!.Text);
        Assert.Equal([free, negative, priced, none], _list.Choices);
        Assert.All(_list.Choices, c => Assert.True(c.Owner.ActiveInHierarchy));
        Assert.All(_list.Choices, c => Assert.Same(_list.ContentRoot!.Owner, c.Owner.Parent));
    }

    [Fact]
    public void ClearingDestroysTheButtonsAndHidesTheList()
    {
        // Clearing a list that has no choices must work too, and still hides it.
        _list.Clear();
        Assert.False(_list.Owner.ActiveSelf);

        _list.SetVisible(true);
        var a = _list.AddChoice("a", 0, null)!;
        _list.Clear();
        // The frame gives the destruction time to finish before IsDestroyed is read.
        _host.StepFrame();
        Assert.Empty(_list.Choices);
        Assert.True(a.IsDestroyed);
        Assert.False(_list.Owner.ActiveSelf);
    }

    [Fact]
    public void TheJapaneseLayoutWrapsWithNoBreakSpaces()
    {
        // The mode is set before the choice is added. The text then loses its tags, gains line
        // breaks, and has its plain spaces turned into no-break ones, with each line holding
        // between 1 and DefaultJpCharsPerLine characters.
        _list.JpMode = true;
        var choice = _list.AddChoice("<b>灯台</b>へ向かう。 Mara と一緒に階段を上って、上の部屋の明かりを確かめる", 0, null)!;
        var text = choice.ChoiceText!.Text;
        Assert.DoesNotContain("<b>", text);
        Assert.Contains('\n', text);
        Assert.DoesNotContain(' ', text);
        Assert.Contains('\u00A0', text);
        Assert.All(text.Split('\n'), l => Assert.InRange(l.Length, 1, QuestionUI.DefaultJpCharsPerLine));
    }

    [Fact]
    public void APressRunsTheChoiceUnlessTheListIsLocked()
    {
        var picked = new List<string>();
        _list.SetVisible(true);
        var a = _list.AddChoice("a", 0, () => picked.Add("a"))!;
        var b = _list.AddChoice("b", 0, () => picked.Add("b"))!;
        Click(b);
        Assert.Equal(["b"], picked);

        _list.Locked = true;
        Click(a);
        Click(b);
        // Presses on a locked list are dropped, not kept for later: after unlocking, only the new
        // click on "a" is added.
        Assert.Equal(["b"], picked);
        _list.Locked = false;
        Click(a);
        Assert.Equal(["b", "a"], picked);
    }

    [Fact]
    public void AListTallerThanItsRoomScrolls()
    {
        _list.SetVisible(true);
        for (var i = 0; i < 12; i++)
            _list.AddChoice("Choice " + i, 0, null);
        _host.StepFrames(3);
        // The list stops growing at the 640 given to Create, while its content goes past 1000,
        // which is what makes scrolling necessary.
        Assert.Equal(640, _list.Rect.Size.Y, 1);
        Assert.True(_list.ContentRoot!.Size.Y > 1000);
        var scroll = _list.Owner.GetComponent<ScrollView>()!;
        // Position 1 is the top, where a new list starts, and 0 is the bottom. After the jump to 0
        // the last choice must lie in the visible area, give or take one unit.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        var last = _list.Choices[^1].Rect.CanvasRect;
        var view = _list.Rect.CanvasRect;
        Assert.InRange(last.Y, view.Y - 1, view.Y + view.Height);

        // A short list is only as tall as its buttons.
        _list.Clear();
        _list.SetVisible(true);
        _list.AddChoice("only", 0, null);
        _host.StepFrames(3);
        Assert.InRange(_list.Rect.Size.Y, 90, 120);
    }

    [Fact]
    public void NoChoiceIsFocusedUntilAnArrowAndEnterThenPicksIt()
    {
        var picked = new List<string>();
        _list.SetVisible(true);
        _list.AddChoice("a", 0, () => picked.Add("a"));
        _list.AddChoice("b", 0, () => picked.Add("b"));
        // With nothing focused, Space and Enter must not pick a choice, however often they are
        // pressed, so a player tapping through text does not choose by accident.
        for (var i = 0; i < 4; i++)
        {
            _host.Input.PressKey(Key.Space);
            _host.StepFrame();
            _host.Input.PressKey(Key.Enter);
            _host.StepFrame();
        }

        Assert.Empty(picked);
        // The first Down only puts the focus on "a" and the second moves it to "b", so Enter picks
        // "b".
        _host.Input.RepeatKey(Key.Down);
        _host.StepFrame();
        _host.Input.RepeatKey(Key.Down);
        _host.StepFrame();
        _host.Input.PressKey(Key.Enter);
        _host.StepFrames(2);
        Assert.Equal(["b"], picked);
    }
}
