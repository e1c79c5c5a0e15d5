/*
 * Checks how the Experimental module moves a text box's left margin while a chapter plays through
 * the engine harness. The module is given its box before the chapter starts, and the margin
 * commands then write to the box's anchored position. The first state sets valid margins, and the
 * second sends non-finite ones after a module reset.
 */
using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.Engine;

[Collection(SerialCollection.Name)]
public sealed class ExperimentalTests
{
    [Fact]
    public void TheLastMarginAppliedHoldsThroughResetsAndNotANumberIsIgnored()
    {
        Log.ResetOnce();
        using var log = new CapturingLogSink();
        using var h = new EngineHarness();
        var canvas = Canvas.Create("interface", h.Root);
        var box = RectTransform.Create("text box", canvas.Rect);
        box.AnchoredPosition = new Vector2(5, 7);
        var module = new EngineObject("experimental", h.Root).AddComponent<Experimental>();
        module.TextBoxRect = box;

        h.Start(Chapter("c",
            State("s1", new TextBoxLeftMargin { value = 40 }, new TextBoxLeftMargin { value = 60 }, Line("a", "one")),
            State("s2", new TextBoxLeftMargin { value = float.NaN, startTime = 0.1f },
                new TextBoxLeftMargin { value = float.PositiveInfinity, startTime = 0.1f }, Line("b", "two"))));
        // Both margins start at time 0, so the later command in the list wins: x goes from 5 to 40
        // to 60, while y keeps its 7.
        Assert.Equal(new Vector2(60, 7), box.AnchoredPosition);

        h.Tap(10); // a new state: the module resets, the bad margins come and go
        Assert.Equal(["two"], h.Lines.Shown.Skip(1).Select(l => l.Split(": ")[1]));
        Assert.Equal(new Vector2(60, 7), box.AnchoredPosition);
        Assert.Equal(2, log.Messages.Count(m => m.Contains("text box margin", StringComparison.Ordinal)));

        // Disabling the component must also take it out of the engine's static module list.
        module.Enabled = false;
        Assert.DoesNotContain(module, StoryEngine.Modules);
    }
}
