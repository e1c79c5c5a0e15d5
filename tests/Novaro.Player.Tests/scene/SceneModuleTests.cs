/*
 * Checks the scene module's own bookkeeping: layers and their depths, draw order, batch
 * preparation, object reuse, taps, tints, saved state, rendering to a texture and cloning. The
 * tests go through OnStage, which runs the work on a fresh fixture inside Gpu.Run and hands back
 * values for the assertions outside. A usual test calls Describe to fill the description table and
 * then Batch to build objects from it, so the order of the two matters. Layers, scene size and
 * descriptions are set through static Scene2D calls and read back from the fixture's scene.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class SceneModuleTests
{
    /// <summary>
    /// With no layer names given, the stage gets back, middle and front, so index 1 of Layers is
    /// "middle". The fixture is disposed once work returns; live nodes must therefore be inspected
    /// inside the lambda and reduced to plain values or flags.
    /// </summary>
    private static T OnStage<T>(Func<StageFixture, T> work, params string[] layers) => Gpu.Run(() =>
    {
        using var f = new StageFixture(layers.Length == 0 ? ["back", "middle", "front"] : layers);
        return work(f);
    });

    private static TransformNode.Description Group(string id, params NodeDescription[] children) => new() { id = id, children = [.. children] };

    [Fact]
    public void LayersSkipEmptyNamesAndSetOnlyInfluencesAwayFromOne()
    {
        var (names, bg, fg, nullLayers) = OnStage(f =>
        {
            // The nameless layer is dropped, and 1.005 is near enough to one to count as one, so
            // "fg" reads back as exactly 1.
            Scene2D.SetLayers([new() { name = "bg", influence = 0.5f }, new() { name = "" }, new() { name = "fg", influence = 1.005f }]);
            // The fourth item is a placeholder that the return statement fills in with the result
            // of the null-layers step.
            var result = (f.Scene.Layers.Select(l => l.Name).ToArray(), f.Scene.CameraRoot!.GetInfluence("bg"), f.Scene.CameraRoot.GetInfluence("fg"), 0);
            var before = f.Scene.CameraRoot;
            Scene2D.SetLayers(null);
            // Without layer descriptions the next batch sets nothing up.
            f.Describe(Image("a", "bg", 0, 0, 1, 1));
            f.Batch(Add("a", "a"));
            // Sums three checks into one number: it is 0 when no layers are left, no objects exist
            // and the camera root is no longer the earlier one. A camera root that was kept adds
            // 100, which tells that failure apart from leftover layers or objects.
            return result with { Item4 = f.Scene.Layers.Count + (f.Scene.Objects?.Count ?? 0) + (ReferenceEquals(before, f.Scene.CameraRoot) ? 100 : 0) };
        });
        Assert.Equal(["bg", "fg"], names);
        Assert.Equal(0.5f, bg);
        Assert.Equal(1f, fg);
        Assert.Equal(0, nullLayers);
    }

    [Fact]
    public void TheSceneSizeFitsTheLayersOnlyOnceItHasAHeight()
    {
        var (unfitted, fitted) = OnStage(f =>
        {
            // A height of zero gives no usable ratio, so layers made now keep a scale of one.
            Scene2D.SetSceneSize(1080, 0);
            Scene2D.SetLayers([new() { name = "bg" }]);
            var before = f.Scene.Layers[0].Root!.LocalScale;
            // Setting a real height rescales the layers that already exist: 10 world units over
            // 1920 scene units is about 0.005208.
            Scene2D.SetSceneSize(1080, 1920);
            return (before, f.Scene.Layers[0].Root!.LocalScale);
        });
        Assert.Equal(Vector3.One, unfitted);
        Assert.Equal(10f / 1920, fitted.X, 6);
    }

    [Fact]
    public void LayersSpanOneSlotPerObjectAndObjectsStepForwardByOrder()
    {
        var (layerDepths, objectDepths, emptyDepths, renumbered) = OnStage(f =>
        {
            // Taken before any batch: with no objects there are no slots, and the three layers
            // share depth 0.
            var empty = f.Scene.Layers.Select(l => l.Root!.LocalPosition.Z).ToArray();
            f.Describe(Image("d", "middle", 0, 0, 1, 1));
            f.Batch(Add("a", "d"), Add("b", "d"), Add("c", "d"), Add("e", "d"));
            // Four objects make a layer four units deep, so counting from the back the three
            // layers stand at 3 × 4, 2 × 4 and 1 × 4.
            var layers = f.Scene.Layers.Select(l => l.Root!.LocalPosition.Z).ToArray();
            var objects = f.Scene.Objects!.Values.Select(o => o.Root.Z).ToArray();
            var (a, b, c) = (f.Scene.GetObject("a")!, f.Scene.GetObject("b")!, f.Scene.GetObject("c")!);
            var e = f.Scene.GetObject("e")!;
            (a.Order, b.Order, c.Order, e.Order) = (5, 2, 9, 2);
            // UpdateDrawOrder turns arbitrary orders into 0, 1, 2 and so on. Sorted, the values
            // are b 2, e 2, a 5, c 9, which become b 0, e 1, a 2, c 3; the array lists them as a,
            // b, c, e.
            f.Scene.UpdateDrawOrder();
            return (layers, objects, empty, new[] { a.Order, b.Order, c.Order, e.Order });
        });
        Assert.Equal([12f, 8f, 4f], layerDepths);
        // A smaller Z is nearer the viewer, so a later object steps one unit forward.
        Assert.Equal([0f, -1f, -2f, -3f], objectDepths);
        Assert.Equal([0f, 0f, 0f], emptyDepths);
        // Equal orders keep the map order: b before e.
        Assert.Equal([2, 0, 3, 1], renumbered);
    }

    [Fact]
    public void ABatchRenumberedOnceStacksAsIfEachObjectCameForwardInTurn()
    {
        var (orders, depths) = OnStage(f =>
        {
            f.Describe(Image("d", "middle", 0, 0, 1, 1));
            // One step: three adds, a push of the first to the front, then a fourth add.
            f.Batch(Add("a", "d"), Add("b", "d"), Add("c", "d"), new PushObjectFront { objectID = "a" }, Add("e", "d"));
            var objects = new[] { "a", "b", "c", "e" }.Select(id => f.Scene.GetObject(id)!).ToArray();
            return (objects.Select(o => o.Order).ToArray(), objects.Select(o => o.Root.Z).ToArray());
        });
        // After three adds the stack is a, b, c; the push makes it b, c, a; the last add puts e on
        // top. That gives a 2, b 0, c 1 and e 3.
        Assert.Equal([2, 0, 1, 3], orders);
        Assert.Equal([-2f, 0f, -1f, -3f], depths);
    }

    [Fact]
    public void LeavesSpreadOverOneSlotFromTheBack()
    {
        var depths = OnStage(f =>
        {
            f.Describe(Group("g", Image("A", "middle", 0, 0, 1, 1), Image("B", "middle", 0, 0, 1, 1),
                Group("inner", Image("C", "middle", 0, 0, 1, 1), Image("D", "middle", 0, 0, 1, 1))));
            f.Batch(Add("o", "g"));
            var leaves = new List<NodeInstance>();
            // Only leaves may come back here, because the cast below would throw on a group.
            Scene2D.CollectChildren(f.Scene.GetObject("o")!.Root, leaves);
            return leaves.Select(l => ((ImageNodeInstance)l).ImageObject!.LocalPosition.Z).ToArray();
        });
        // Four leaves share one object's slot of depth 1, so they step by 1 / 4. The inner group
        // takes no step of its own, and the last leaf stays behind the next object's -1.
        Assert.Equal([0f, -0.25f, -0.5f, -0.75f], depths);
    }

    [Fact]
    public void PreparingABatchFoldsLaterVariablesIntoObjectsAddedEarlierAndIgnoresOthers()
    {
        var (ids, variables, pending, empty) = OnStage(f =>
        {
            f.Describe(Image("d1", "middle", 0, 0, 1, 1));
            // PrepareObjects is called directly, so the entries are seen as prepared, before any
            // command has run.
            var prepared = f.Scene.PrepareObjects([
                new SetObjectVars { objectID = "o1", variables = new() { ["v"] = "1" } },
                Add("o1", "d1"),
                new SetObjectVars { objectID = "o1", variables = new() { ["v"] = "2" } },
                new SetObjectVars { objectID = "o2", variables = new() { ["v"] = "3" } },
                new SetObjectVars { objectID = "o1", variables = null },
                Add("o3", "missing"),
            ], null)!;
            var o1 = prepared["o1"];
            return (prepared.Keys.ToArray(), o1.Variables, o1.SetObjectVars.Count, prepared["o3"].Description);
        });
        // The object o2 is given variables but never added, so it gets no entry.
        Assert.Equal(["o1", "o3"], ids);
        Assert.Equal(new Dictionary<string, string> { ["v"] = "2" }, variables);
        // Three variable commands name o1 and two are held: the one ahead of its add is left out,
        // while the one with null variables counts but leaves v at "2".
        Assert.Equal(2, pending);
        // An unknown description id still yields an entry, with an empty description that carries
        // the id asked for.
        Assert.IsType<EmptyNodeDescription>(empty);
        Assert.Equal("missing", empty!.id);
    }

    [Fact]
    public void ANewBatchDestroysObjectsItDoesNotNameAndKeepsTheOthersHiddenAndPruned()
    {
        var r = OnStage(f =>
        {
            var duo = Group("duo", Image("left", "middle", 0, 0, 10, 10), Image("right", "middle", 10, 0, 10, 10));
            // It has the same id as duo, so describing it replaces duo in the table while "kept"
            // is alive.
            var solo = Group("duo", Image("left", "middle", 0, 0, 10, 10));
            f.Describe(duo, Image("other", "middle", 0, 0, 5, 5));
            f.Batch(Add("kept", "duo"), Add("gone", "other"));
            var kept = f.Scene.GetObject("kept")!;
            var gone = f.Scene.GetObject("gone")!;
            // The image object is fetched now, while the node still holds it; its IsDestroyed flag
            // is read after the next batch.
            var goneObject = ((ImageNodeInstance)gone.Root.Children.Single()).ImageObject!;
            // Colour, last move and next id are set by hand to show that the next batch leaves
            // them on an object it keeps.
            kept.Colour = new Color(0.5f, 1, 1);
            kept.LastMove = new MoveObjectXY { x = 7 };
            kept.NextID = "next";
            var visibleBefore = kept.IsVisible;

            // The new table reaches the live objects at once: "kept" is rebuilt with its left picture only.
            f.Describe(solo);
            var group = (TransformNodeInstance)kept.Root.Children.Single();
            var left = group.FindChild("left");
            // The next batch keeps "kept", and the nodes it can produce.
            f.Batch(Add("kept", "duo", at: 1f));
            // Checked inside the lambda because the nodes are live here; the camera root must hold
            // the very same object root, and nothing else.
            Assert.Same(kept.Root, f.Scene.CameraRoot!.Children.Single());
            return (visibleBefore, kept.IsVisible, f.Scene.Objects!.Keys.ToArray(), goneObject.IsDestroyed,
                group.Children.Count(), left is not null && ReferenceEquals(group.FindChild("left"), left), kept.Colour, kept.LastMove.x, kept.NextID,
                f.Scene.CameraRoot!.Position, f.Scene.CameraRoot.Scale);
        });
        Assert.True(r.Item1);
        Assert.False(r.Item2);
        Assert.Equal(["kept"], r.Item3);
        Assert.True(r.Item4);
        // One child is left in the group: "right" is gone, and "left" is the same instance as
        // before the batch.
        Assert.Equal(1, r.Item5);
        Assert.True(r.Item6);
        Assert.Equal(new Color(0.5f, 1, 1), r.Item7);
        Assert.Equal(7f, r.Item8);
        Assert.Equal("next", r.Item9);
        // The new batch leaves the camera root at the origin with scale 1.
        Assert.Equal(Vector2.Zero, r.Item10);
        Assert.Equal(1f, r.Item11);
    }

    [Fact]
    public void AddingTheSameDescriptionAgainReusesTheNodesAndADifferentOneReplacesThem()
    {
        var (same, replaced, emptyLayers) = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 10, 10), Image("b", "middle", 0, 0, 10, 10));
            f.Batch(Add("o", "a"));
            var o = f.Scene.GetObject("o")!;
            var first = o.Root.Children.Single();
            // The same description id must give back the same node instance, not an equal new one.
            f.Batch(Add("o", "a"));
            var again = o.Root.Children.Single();
            f.Batch(Add("o", "b"));
            var other = o.Root.Children.Single();
            // No description has this id, so the object stays but loses its nodes.
            f.Batch(Add("o", "nowhere"));
            // A replaced node lets go of its ImageObject, so null here shows that the first node
            // was torn down and not merely detached.
            return (ReferenceEquals(first, again), !ReferenceEquals(first, other) && ((ImageNodeInstance)first).ImageObject is null,
                o.Root.GetLayers() is null && !o.Root.Children.Any());
        });
        Assert.True(same);
        Assert.True(replaced);
        Assert.True(emptyLayers);
    }

    [Fact]
    public void AnObjectAddedUnderAFalseConditionStaysAsPrepared()
    {
        var visible = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 10, 10));
            // The condition does not hold, so the add does not show the object. It was still
            // created when the batch was prepared, which is why GetObject finds it.
            f.Batch(new AddObject { objectID = "o", descriptionID = "a", condition = "never" });
            return f.Scene.GetObject("o")!.IsVisible;
        });
        Assert.False(visible);
    }

    [Fact]
    public void TapsGoToTheFirstAddedClickableObjectOnceAndNeverToHiddenOnes()
    {
        var r = OnStage(f =>
        {
            f.Describe(Image("sq", "middle", 100, 100, 100, 100));
            // Three squares cover the same area, so add order alone decides which one a tap
            // reaches.
            f.Batch(Add("first", "sq"), Add("second", "sq"), Add("hidden", "sq"),
                new SetObjectClickable { objectID = "first", nextID = "one" },
                new SetObjectClickable { objectID = "second", nextID = "two" },
                new SetObjectClickable { objectID = "hidden", nextID = "three" });
            f.Scene.GetObject("hidden")!.SetVisible(false);
            // The first tap spends "one" and the second spends "two". The third finds just the
            // hidden square left and misses, and the fourth lies outside the squares, which start
            // at 100.
            var taps = new[] { f.Scene.OnInput(150, 150, 0, 0), f.Scene.OnInput(150, 150, 0, 0), f.Scene.OnInput(150, 150, 0, 0), f.Scene.OnInput(50, 50, 0, 0) };
            return (taps, f.Scene.GetObject("first")!.NextID, f.Scene.GetObject("second")!.NextID, f.Scene.GetObject("hidden")!.NextID);
        });
        Assert.Equal([true, true, false, false], r.taps);
        Assert.Null(r.Item2);
        Assert.Null(r.Item3);
        Assert.Equal("three", r.Item4);
    }

    [Fact]
    public void DescriptionsKeepTheLaterOfTwoIdsAndSkipThoseWithoutAnId()
    {
        var (kept, count, finished) = OnStage(f =>
        {
            var first = Image("x", "middle", 0, 0, 1, 1);
            var second = Image("x", "middle", 5, 5, 1, 1);
            var finishedCalls = 0;
            // The callback's count is read straight after the call, so it has to have run, once,
            // by then.
            Scene2D.SetDescriptions([first, new ImageNode.Description { id = null }, second], () => finishedCalls++);
            return (ReferenceEquals(f.Scene.GetDescription("x"), second), f.Scene.Descriptions!.Count, finishedCalls);
        });
        Assert.True(kept);
        // Three descriptions go in and one stays: the two with id "x" share an entry and the one
        // without an id is skipped.
        Assert.Equal(1, count);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void LayerAndObjectTintsMultiplyAndSaturationsMultiply()
    {
        var (colour, saturation) = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 10, 10));
            f.Batch(Add("o", "a"));
            var layer = f.Scene.Layers[1];
            var o = f.Scene.GetObject("o")!;
            (layer.Colour, layer.Saturation) = (new Color(1, 0.5f, 0.5f, 1), 0.5f);
            (o.Colour, o.Saturation) = (new Color(0.5f, 1, 1, 1), 0.5f);
            // Applying the layer's colour is enough to update the objects on it; the object's own
            // tint and saturation have been set but not applied separately.
            f.Scene.ApplyLayerColour(layer);
            var m = ((ImageNodeInstance)o.Root.Children.Single()).Materials()[0];
            return (m.Color, m.GetFloat("_Saturation"));
        });
        // Saturations multiply as 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, saturation);
        var grey = Scene2D.ApplySaturation(Color.White, 0.25f);
        // Layer (1, 0.5, 0.5) times object (0.5, 1, 1) is 0.5 in each channel. The factor from
        // white goes through the same ApplySaturation helper, so the expected value follows that
        // helper's formula.
        Assert.Equal(new Color(0.5f * grey.R, 0.5f * grey.G, 0.5f * grey.B, 1f), colour);
    }

    [Fact]
    public void SavedStateIsTheDescriptionTableAndOtherStatesChangeNothing()
    {
        var (restored, unchanged) = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 1, 1));
            var saved = f.Scene.SaveState();
            var table = f.Scene.Descriptions;
            f.Describe(Image("b", "middle", 0, 0, 1, 1));
            // Restoring puts back the very table that was saved, not a copy, so reference equality
            // is the test.
            f.Scene.RestoreState(saved);
            var back = ReferenceEquals(table, f.Scene.Descriptions);
            // Null is not a description table, so the current one must stay in place.
            f.Scene.RestoreState(null!);
            return (back, ReferenceEquals(table, f.Scene.Descriptions));
        });
        Assert.True(restored);
        Assert.True(unchanged);
    }

    [Fact]
    public void RenderingIntoATextureFitsForItsSizeAndThenForTheScreenAgain()
    {
        var (sizes, corner) = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, f.Width / 2f, f.Height / 2f));
            f.Batch(Add("o", "a"));
            f.Scene.UpdateModule(f.Timeline!, 0f);
            // The target's 64 × 36 has the proportions of the 640 × 360 screen, so the picture
            // still fills exactly the lower-left quarter.
            var target = RenderTexture.Create(64, 36)!;
            f.Scene.RenderTo(target);
            var pixels = target.GetPixels32();
            target.Destroy();
            // Lower-left quarter white, upper-right black; rows run top first.
            Color32 At(int x, int y) { var i = ((35 - y) * 64 + x) * 4; return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]); }
            // RenderSize is read after RenderTo has returned, so it shows that the scene went back
            // to the screen's size.
            return (f.Scene.RenderSize, (At(5, 5), At(60, 30)));
        });
        Assert.Equal((640, 360), sizes);
        Assert.Equal(new Color32(255, 255, 255), corner.Item1);
        Assert.Equal(new Color32(0, 0, 0), corner.Item2);
    }

    [Fact]
    public void ACloneBuildsItsOwnLayersFromTheSameDescriptionsAndHoldsNoObjects()
    {
        var r = OnStage(f =>
        {
            f.Describe(Image("a", "middle", 0, 0, 1, 1));
            f.Batch(Add("o", "a"));
            var parent = new Novaro.Runtime.Objects.EngineObject("clone parent");
            var copy = (Scene2D)f.Scene.Clone(parent);
            // The result is gathered before the parent is destroyed, since it looks at the copy's
            // live layer root.
            var result = (copy.Layers.Select(l => l.Name).ToArray(), copy.Objects, copy.Descriptions, ReferenceEquals(Scene2D.Instance, f.Scene),
                copy.Layers[0].Root!.Parent == copy.Root, f.Scene.Objects!.Count);
            parent.Destroy();
            return result;
        });
        Assert.Equal(["back", "middle", "front"], r.Item1);
        Assert.Null(r.Item2);
        // The copy has layers but neither objects nor a table of object descriptions.
        Assert.Null(r.Item3);
        // Cloning must not make the copy the current instance.
        Assert.True(r.Item4);
        Assert.True(r.Item5);
        Assert.Equal(1, r.Item6);
    }
}
