/*
 * Checks how CommandListNormalizer rewrites a state's command list. A Content line becomes a Text
 * placed at the start of its segment and a WaitInput at the line's own place, chained to the
 * following command. Old fade transitions are changed in place, and other commands pass through as
 * the same objects, so several tests check identity as well as values.
 */
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Content = Novaro.Player.Engine.Commands.Content;

namespace Novaro.Player.Tests.Engine;

public sealed class CommandListNormalizerTests
{
    /// <summary>
    /// With no command after the line, the wait takes its nextID from the second argument.
    /// </summary>
    [Fact]
    public void ALoneLineBecomesTextAndAWaitForTheNextState()
    {
        var line = new Content { id = "c", startTime = 2, text = "hi", speaker = "s" };
        var result = CommandListNormalizer.NormalizeCommands([line], "next")!;
        var text = Assert.IsType<Text>(result[0]);
        var wait = Assert.IsType<WaitInput>(result[1]);
        Assert.Equal(("hi", "s", 2f, false), (text.text, text.speaker, text.startTime, text.disableTyping));
        Assert.Equal(("c", 2f, "next"), (wait.id, wait.startTime, wait.nextID));
    }

    [Fact]
    public void TheLineShowsFromTheStartOfItsSegmentAndWaitsAtItsOwnPlace()
    {
        // A wait closes a segment, so the line's segment begins at a, not at w0.
        var w0 = new WaitInput { id = "w0" };
        var a = new Jump { id = "a", startTime = 1 };
        var b = new Jump { id = "b", startTime = 2 };
        var c = new Content { id = "c", startTime = 3 };
        var d = new Jump { id = "d", startTime = 4 };
        var result = CommandListNormalizer.NormalizeCommands([w0, a, b, c, d], null)!;
        Assert.Equal(6, result.Length);
        Assert.Same(w0, result[0]);
        // The Text goes in before a and takes its start time, 1, while the wait stays between b
        // and d at the line's own time, 3.
        Assert.Equal(1f, Assert.IsType<Text>(result[1]).startTime);
        Assert.Same(a, result[2]);
        Assert.Same(b, result[3]);
        var wait = Assert.IsType<WaitInput>(result[4]);
        Assert.Equal(("c", 3f, "d"), (wait.id, wait.startTime, wait.nextID));
        Assert.Same(d, result[5]);
    }

    [Fact]
    public void TwoLinesInARowChainTheirWaits()
    {
        var c1 = new Content { id = "c1", startTime = 1 };
        var c2 = new Content { id = "c2", startTime = 5 };
        var result = CommandListNormalizer.NormalizeCommands([c1, c2], "s2")!;
        Assert.Equal(4, result.Length);
        // The first wait points to the id that the second line's wait carries. The second line
        // opens a segment of its own, so its Text starts at 5, not at 1.
        Assert.Equal("c2", Assert.IsType<WaitInput>(result[1]).nextID);
        Assert.Equal(5f, Assert.IsType<Text>(result[2]).startTime);
        Assert.Equal(("c2", "s2"), (((WaitInput)result[3]).id, ((WaitInput)result[3]).nextID));
    }

    /// <summary>
    /// FadeOut sets the out flag, whereas FadeIn keeps the stored one; both become Fade. Blur shows
    /// that other types stay as they are.
    /// </summary>
    [Theory]
    [InlineData(ObjectTransition.Type.FadeOut, false, ObjectTransition.Type.Fade, true)]
    [InlineData(ObjectTransition.Type.FadeIn, false, ObjectTransition.Type.Fade, false)]
    [InlineData(ObjectTransition.Type.FadeIn, true, ObjectTransition.Type.Fade, true)]
    [InlineData(ObjectTransition.Type.Blur, false, ObjectTransition.Type.Blur, false)]
    public void OldTransitionsAreFixedInPlace(ObjectTransition.Type stored, bool storedOut, ObjectTransition.Type type, bool outTransition)
    {
        var t = new ObjectTransition { type = stored, outTransition = storedOut };
        var input = new Command[] { t };
        var result = CommandListNormalizer.NormalizeCommands(input, null)!;
        // The array is new but its commands are shared, so the caller's transition object is
        // changed too.
        Assert.NotSame(input, result);
        Assert.Same(t, result[0]);
        Assert.Equal((type, outTransition), (t.type, t.outTransition));
    }

    [Fact]
    public void NullGivesNull() => Assert.Null(CommandListNormalizer.NormalizeCommands(null, null));
}
