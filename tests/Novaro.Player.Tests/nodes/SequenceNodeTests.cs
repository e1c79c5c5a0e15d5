/*
 * Checks the sequence node, which shows one child at a time according to a clock and the delay of
 * each frame. The delays laid end to end form slots, and the frame whose slot holds the clock is
 * visible; a loop wraps at the total, while a one-shot shows nothing once past it. The first test
 * runs a whole engine and steps several sequences together, the second calls Update and SetVisible
 * on two instances directly. Most frames are probe nodes, whose recorded visibility and calls
 * Shown and the assertions read.
 */
using Novaro.Player.Engine;
using Novaro.Player.Nodes;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Engine.ChapterBuilder;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Nodes;

[Collection(SerialCollection.Name)]
public sealed class SequenceNodeTests
{
    private static ProbeDescription P(string id, string? layer = null) => new() { id = id, layer = layer };

    private static SequenceNode.Description Sequence(string id, bool loop, params (NodeDescription Node, float Delay)[] frames)
    {
        var d = new SequenceNode.Description { id = id, loop = loop };
        foreach (var (node, delay) in frames)
            d.AddFrame(node, delay);
        return d;
    }

    /// <summary>The ids of the sequence's children shown now.</summary>
    private static string Shown(SequenceNodeInstance s, params string[] ids) =>
        string.Join(",", ids.Where(id => s.FindChild(id) is { } c && c switch
        {
            ProbeNode p => p.LastVisible == true,
            TransformNodeInstance g => g.Visible,
            _ => false,
        }));

    [Fact]
    public void TheEngineStepsEachSequenceToTheFrameWhoseSlotHoldsItsClock()
    {
        // The group has a probe of its own inside, used later to see whether updates go further
        // down than the frame.
        var group = new TransformNode.Description { id = "g" };
        group.AddChild(P("g-inner"));
        var descriptions = new NodeDescription[]
        {
            Sequence("loop", true, (P("a1"), 0.5f), (P("b1"), 1.0f)),
            Sequence("once", false, (P("a2"), 0.5f), (P("b2"), 1.0f)),
            Sequence("zeros", true, (P("z1"), 0f), (P("z2"), 0f)),
            // 0.3 shown, a zero and a not-a-number delay never shown, an unbuilt frame (no such layer)
            // holding its 0.5 s with nothing, then a second.
            Sequence("gaps", true, (P("ga"), 0.3f), (P("gz"), 0f), (P("gn"), float.NaN), (P("gu", "nowhere"), 0.5f), (P("ge"), 1.0f)),
            Sequence("groups", true, (group, 1.0f), (P("h"), 1.0f)),
            Sequence("nested", true, (Sequence("inner", true, (P("i1"), 0.1f)), 1.0f)),
        };

        var rows = Gpu.Run(() =>
        {
            using var harness = new EngineHarness();
            // The scene's registrations and settings are static, so they are cleared before the
            // test and again in the finally block, even when an assertion or a step throws.
            Scene2D.ResetStatics();
            var target = RenderTexture.Create(64, 64)!;
            try
            {
                var stage = SceneStage.Create(harness.Root, Color.Black, target);
                // The probe type has to be known before the chapter starts and its Add commands
                // build nodes from these descriptions.
                Scene2D.RegisterNodeType<ProbeDescription>(new ProbeNodeType());
                Scene2D.SetSceneSize(64, 64);
                Scene2D.SetLayers([new LayerDescription { name = "middle" }]);
                Scene2D.SetDescriptions([.. descriptions], null);
                // The Adds stand before WaitInput in one state, so all the sequences exist before
                // the chapter waits and the clocks are stepped.
                harness.Start(Chapter("c", State("s", [.. descriptions.Select(d => Add(d.id!, d.id!)), new Novaro.Player.Engine.Commands.WaitInput()])));
                SequenceNodeInstance Get(string id) => (SequenceNodeInstance)stage.Scene.GetObject(id)!.Root.Children.Single();
                var loop = Get("loop");
                var result = new List<string>();
                foreach (var clock in new[] { 0.2f, 0.55f, 0.9f, 1.6f })
                {
                    // Every sequence was made in the same frame, so they share the looping one's clock until it wraps.
                    var now = loop.Clock < clock - 0.75f ? loop.Clock + 1.5f : loop.Clock;
                    // StepFrame takes a duration while the list holds points in time, so the step
                    // is what is still missing: from 0.9 to 1.6 it is 0.7 s.
                    harness.Host.StepFrame(clock - now);
                    result.Add(string.Join(" | ", Shown(loop, "a1", "b1"), Shown(Get("once"), "a2", "b2"), Shown(Get("zeros"), "z1", "z2"),
                        Shown(Get("gaps"), "ga", "gz", "gn", "ge"), Shown(Get("groups"), "g", "h")));
                }

                var inner = (ProbeNode)((TransformNodeInstance)Get("groups").FindChild("g")!).Children.Single();
                var nested = Get("nested").FindChild("inner");
                // The zero-length sequence keeps its clock at 0. The total of "gaps" is 0.3 + 0.5
                // + 1.0 = 1.8: the unbuilt frame counts, the not-a-number delay adds nothing. The
                // probe inside the group frame received no Update.
                result.Add($"{Get("zeros").Clock} {Get("gaps").Total} {inner.Calls.Any(c => c.StartsWith("Update"))} {nested?.GetType().Name}");
                return result;
            }
            finally
            {
                target.Destroy();
                Scene2D.ResetStatics();
            }
        });

        Assert.Equal(
        [
            "a1 | a2 |  | ga | g",    // 0.2
            "b1 | b2 |  |  | g",      // 0.55: the unbuilt frame's slot shows nothing
            "b1 | b2 |  | ge | g",    // 0.9
            "a1 |  |  | ge | h",      // 1.6: 1.6 mod 1.5 is 0.1; the one-shot has ended
            "0 1.8 False SequenceNodeInstance",
        ], rows);
    }

    [Fact]
    public void AOneShotStartsAgainWhenShownAndALoopKeepsItsPlace()
    {
        var (once, loop) = Gpu.Run(() =>
        {
            using var f = new StageFixture("middle");
            Scene2D.RegisterNodeType<ProbeDescription>(new ProbeNodeType());
            f.Describe(Sequence("once", false, (P("a"), 0.5f)), Sequence("loop", true, (P("b"), 0.5f), (P("c"), 0.5f)));
            f.Batch(Add("once", "once"), Add("loop", "loop"));
            var o = (SequenceNodeInstance)f.Scene.GetObject("once")!.Root.Children.Single();
            var l = (SequenceNodeInstance)f.Scene.GetObject("loop")!.Root.Children.Single();
            // 0.7 is past the one-shot's 0.5, so it has ended, while the loop, 1.0 long, is in its
            // second slot.
            o.Update(0.7f);
            l.Update(0.7f);
            var ended = Shown(o, "a");
            // Showing the one-shot again sets its clock back to 0, so the 0.1 below lands in its
            // first frame. The loop goes on from 0.7 to 0.8 and still shows "c".
            o.SetVisible(false);
            o.SetVisible(true);
            l.SetVisible(true);
            o.Update(0.1f);
            l.Update(0.1f);
            return ((ended, Shown(o, "a"), o.Clock), (Shown(l, "b", "c"), l.Clock));
        });
        // The restarted clock is exactly 0 + 0.1 and can be compared without tolerance; the loop's
        // 0.7 + 0.1 may carry rounding, hence the five digits below.
        Assert.Equal(("", "a", 0.1f), once);
        Assert.Equal("c", loop.Item1);
        Assert.Equal(0.8f, loop.Clock, 5);
    }
}
