/*
 * Checks what happens to objects already in the scene when Scene2D.SetDescriptions brings a new
 * table. A change is first offered as a partial update, which alters live nodes in place; when
 * that is refused, the object's nodes are built again. Some tests work on a StageFixture with
 * pictures or groups, others run a story on the engine harness with private node types that record
 * what gets made. The table tests call PartialUpdate directly. Harness tests reset Scene2D's
 * statics before and after, as registrations and descriptions live there.
 */
using System.Numerics;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Rendering;
using EngineControl = Novaro.Player.Engine.Engine;
using static Novaro.Player.Tests.Scene.StageFixture;

namespace Novaro.Player.Tests.Scene;

/// <summary>New description tables reaching live objects.</summary>
[Collection(SerialCollection.Name)]
public sealed class SceneLiveReloadTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0);

    /// <summary>
    /// Always sets a children list, empty when none are given, so two groups made here never differ
    /// as null against empty.
    /// </summary>
    private static TransformNode.Description Group(string id, float x, params NodeDescription[] children) =>
        new() { id = id, x = x, children = [.. children] };

    [Fact]
    public void AChangedPicturePathRebuildsTheObjectAndAnUnchangedOneKeepsItsNodes()
    {
        Gpu.Run(() =>
        {
            using var f = new StageFixture("bg");
            f.Picture("red.png", 4, 4, (_, _) => Red);
            f.Picture("green.png", 4, 4, (_, _) => Green);
            // Both objects start from the same red picture; only card will change, which leaves
            // still as the control.
            f.Describe(Image("card", "bg", 100, 100, 80, 80, "red.png"), Image("still", "bg", 300, 100, 80, 80, "red.png"));
            f.Batch(Add("card", "card"), Add("still", "still"));
            var before = f.Render();
            // Kept to compare by reference later: a rebuilt node would look the same in the
            // pixels.
            var stillNode = f.Scene.GetObject("still")!.Root.FindChild("still");
            var finished = 0;

            // Both descriptions are new objects, so still can only keep its nodes if descriptions
            // are compared by their fields.
            Scene2D.SetDescriptions([Image("card", "bg", 100, 100, 80, 80, "green.png"), Image("still", "bg", 300, 100, 80, 80, "red.png")], () => finished++);
            var after = f.Render();

            Assert.Equal(Red, before.AtWorld(140, 140));
            Assert.Equal(Green, after.AtWorld(140, 140));
            Assert.Equal(Red, after.AtWorld(340, 140));
            Assert.Same(stillNode, f.Scene.GetObject("still")!.Root.FindChild("still"));
            // The object must hold the new table's description, or the next reload would be
            // compared with an outdated one.
            Assert.Same(f.Scene.GetDescription("card"), f.Scene.GetObject("card")!.Description);
            Assert.Equal(1, finished);
        });
    }

    [Fact]
    public void MovedGroupsAndAnchorsArePatchedInPlaceAndAVanishedIdKeepsItsNodes()
    {
        Gpu.Run(() =>
        {
            using var f = new StageFixture("bg");
            // Hero carries an anchor to show that a patch reaches nested nodes; gone will be
            // missing from the next table.
            f.Describe(
                Group("hero", 10, new AnchorNode.Description { id = "hand", layer = "bg", x = 1 }),
                Group("gone", 5, Group("inner", 1)));
            f.Batch(Add("hero", "hero"), Add("gone", "gone"));
            var hero = f.Scene.GetObject("hero")!;
            var heroGroup = (TransformNodeInstance)hero.Root.FindChild("hero")!;
            var hand = (AnchorNodeInstance)heroGroup.FindChild("hand")!;
            var gone = f.Scene.GetObject("gone")!;
            var goneDescription = gone.Description;
            var goneNode = gone.Root.FindChild("gone");
            var finished = 0;

            // Moves the group from 10 to 40 and scales the anchor inside it to 3. Both are
            // in-place changes, so the same node objects must carry the new values.
            Scene2D.SetDescriptions([Group("hero", 40, new AnchorNode.Description { id = "hand", layer = "bg", x = 1, scale = 3 })], () => finished++);

            // No frame is stepped or rendered in between: with nothing to rebuild, the callback
            // has already run when SetDescriptions returns.
            Assert.Equal(1, finished);
            Assert.Same(heroGroup, hero.Root.FindChild("hero"));
            Assert.Equal(40f, heroGroup.X);
            Assert.Equal(3f, hand.Scale);
            Assert.Same(f.Scene.GetDescription("hero"), hero.Description);
            // An id that is no longer described leaves the object with its old description and
            // nodes instead of emptying it.
            Assert.Same(goneDescription, gone.Description);
            Assert.Same(goneNode, gone.Root.FindChild("gone"));
        });
    }

    [Fact]
    public void ARebuildPausesAPlayingStoryUntilItIsDoneAndLeavesAPausedOnePaused()
    {
        using var harness = new EngineHarness();
        Scene2D.ResetStatics();
        try
        {
            SceneStage.Create(harness.Root);
            var probes = new PauseProbeType();
            // Registered before the descriptions are set and the chapter starts, so the type is
            // known when the object is built.
            Scene2D.RegisterNodeType<PauseProbeDescription>(probes);
            Scene2D.SetSceneSize(640, 360);
            Scene2D.SetLayers([new LayerDescription { name = "bg" }]);
            Scene2D.SetDescriptions([new PauseProbeDescription { id = "d", version = 1 }], null);
            harness.Start(ChapterBuilder.Chapter("c", ChapterBuilder.State("s",
                new AddObject { id = "add", objectID = "o", descriptionID = "d" },
                new MoveObjectXY { id = "drift", objectID = "o", x = 100, time = 100 })));
            Assert.True(EngineControl.IsPlaying());

            var finished = 0;
            Scene2D.SetDescriptions([new PauseProbeDescription { id = "d", version = 2 }], () => finished++);
            // Version 1 was made while the story played. Version 2 was made during a pause, which
            // has been lifted again by the next assertion.
            Assert.Equal([(1, false), (2, true)], probes.Made);
            Assert.True(EngineControl.IsPlaying());
            Assert.Equal(1, finished);

            // A pause that was there before the reload must outlast it: the rebuild may only
            // resume what it paused itself.
            EngineControl.Pause(true);
            Scene2D.SetDescriptions([new PauseProbeDescription { id = "d", version = 3 }], () => finished++);
            Assert.Equal((3, true), probes.Made[^1]);
            Assert.True(EngineControl.IsPaused());
            Assert.Equal(2, finished);
        }
        finally
        {
            Scene2D.ResetStatics();
        }
    }

    /// <summary>
    /// Each row holds a label, the old and the new description, and whether the change can be made
    /// in place. Places and scales can; a different id, type, layer, picture, colour, child count
    /// or variable can't. For variants the children are compared value by value, so "sad" moving
    /// from 1 to 3 passes, while a "glad" without an old counterpart doesn't.
    /// </summary>
    public static TheoryData<string, NodeDescription, NodeDescription, bool> PartialRows() => new()
    {
        { "group moved", Group("g", 1), Group("g", 2), true },
        { "children null against empty", new TransformNode.Description { id = "g" }, new TransformNode.Description { id = "g", children = [] }, false },
        { "child count", Group("g", 1, Group("a", 0)), Group("g", 1), false },
        { "child changed", Group("g", 1, Image("i", "bg", 0, 0, 1, 1, "a.png")), Group("g", 1, Image("i", "bg", 0, 0, 1, 1, "b.png")), false },
        { "anchor layer", new AnchorNode.Description { id = "a", layer = "bg" }, new AnchorNode.Description { id = "a", layer = "fg" }, false },
        { "anchor scale", new AnchorNode.Description { id = "a", layer = "bg" }, new AnchorNode.Description { id = "a", layer = "bg", scale = 2 }, true },
        { "image equal", Image("i", "bg", 0, 0, 1, 1, "a.png"), Image("i", "bg", 0, 0, 1, 1, "a.png"), true },
        { "image colour", Image("i", "bg", 0, 0, 1, 1, "a.png"), WithRed(Image("i", "bg", 0, 0, 1, 1, "a.png"), 0.5f), false },
        { "variants with equal children", Pick("v", "mood", ("sad", Group("s", 1))), Pick("v", "mood", ("sad", Group("s", 3))), true },
        { "variants value only in the new map", Pick("v", "mood", ("sad", Group("s", 1))), Pick("v", "mood", ("glad", Group("s", 1))), false },
        { "variants of another variable", Pick("v", "mood", ("sad", Group("s", 1))), Pick("v", "weather", ("sad", Group("s", 1))), false },
        { "other id", Group("g", 1), Group("h", 1), false },
        { "same fields, other type", new AnchorNode.Description { id = "x", layer = "bg" }, new TransformNode.Description { id = "x" }, false },
    };

    [Theory]
    [MemberData(nameof(PartialRows))]
    public void APartialUpdateAppliesPlacesInPlaceAndAnswersWhetherThatWasEnough(string row, NodeDescription old, NodeDescription updated, bool inPlace)
    {
        Assert.True(Scene2D.PartialUpdate(null, old, updated) == inPlace, row);
        Assert.False(Scene2D.PartialUpdate(null, null, updated), row);
        Assert.False(Scene2D.PartialUpdate(null, old, null), row);
    }

    [Fact]
    public void AGroupNodeTakesTheNewPlaceAndScaleOfItsDescription()
    {
        // Starts the node at the old description's place, (1, 7). The update then changes x to 4
        // and the scale to 2, while y, equal in both descriptions, has to stay 7.
        var node = new TransformNodeInstance("g", null);
        node.SetPosition(1, 7);
        Assert.True(Scene2D.PartialUpdate(node, new TransformNode.Description { id = "g", x = 1, y = 7 }, new TransformNode.Description { id = "g", x = 4, y = 7, scale = 2 }));
        Assert.Equal(new Vector2(4, 7), node.Position);
        Assert.Equal(2f, node.Scale);
    }

    [Fact]
    public void ANodeTypeTheSceneDoesNotKnowTakesAChangeInPlaceThroughItsOverride()
    {
        using var harness = new EngineHarness();
        Scene2D.ResetStatics();
        try
        {
            SceneStage.Create(harness.Root);
            var dials = new DialType();
            // The dial is known only through this registration, so its in-place change has to come
            // from the description's own override.
            Scene2D.RegisterNodeType<DialDescription>(dials);
            Scene2D.SetSceneSize(640, 360);
            Scene2D.SetLayers([new LayerDescription { name = "bg" }]);
            Scene2D.SetDescriptions([new DialDescription { id = "d", face = "round", turn = 1 }], null);
            harness.Start(ChapterBuilder.Chapter("c", ChapterBuilder.State("s",
                new AddObject { id = "add", objectID = "o", descriptionID = "d" })));
            // Assert.Single also returns the one node, kept here to be compared after the reload.
            var made = Assert.Single(dials.Made);

            // A turn is the dial's own in-place change: the same node takes it.
            Scene2D.SetDescriptions([new DialDescription { id = "d", face = "round", turn = 5 }], null);
            Assert.Same(made, Assert.Single(dials.Made));
            Assert.Equal(5, made.Turn);
            Assert.Same(Scene2D.Instance!.GetDescription("d"), Scene2D.Instance.GetObject("o")!.Description);

            // A new face is not: the node is made again.
            Scene2D.SetDescriptions([new DialDescription { id = "d", face = "square", turn = 5 }], null);
            // The list keeps replaced nodes too, so a rebuild shows as a second entry.
            Assert.Equal(2, dials.Made.Count);
        }
        finally
        {
            Scene2D.ResetStatics();
        }
    }

    private sealed class DialDescription : NodeDescription
    {
        public string? face;
        public int turn;

        /// <summary>
        /// Called on the old description with the new one as argument. The face is compared before
        /// the node is touched, so a refused update leaves the node unchanged. From turn 1 to 5
        /// with the same face, the node gets 5 and the answer is true; a null node gets the same
        /// answer with nothing applied.
        /// </summary>
        public override bool UpdateInPlace(NodeInstance? node, NodeDescription updated)
        {
            if (updated is not DialDescription next || next.face != face)
                return false;
            if (node is DialNode dial)
                dial.Turn = next.turn;
            return true;
        }
    }

    /// <summary>
    /// Adds a value of its own to a group node, so a test can see whether the update arrived.
    /// </summary>
    private sealed class DialNode(string? id, TransformNodeInstance parent) : TransformNodeInstance(id, parent)
    {
        public int Turn { get; set; }
    }

    private sealed class DialType : INodeType
    {
        /// <summary>
        /// Grows by one for each build, which makes its count the measure of rebuilds.
        /// </summary>
        public List<DialNode> Made { get; } = [];

        public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

        public void Preload(IResourceRequests loader, NodeDescription description)
        {
        }

        public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
        {
            var node = new DialNode(description.id, parent) { Turn = ((DialDescription)description).turn };
            Made.Add(node);
            return node;
        }
    }

    /// <summary>
    /// Has no in-place override, so a new version leads to a rebuild, which is what the pause test
    /// needs.
    /// </summary>
    private sealed class PauseProbeDescription : NodeDescription
    {
        public int version;
    }

    /// <summary>Records each node it makes with whether the story was paused then.</summary>
    private sealed class PauseProbeType : INodeType
    {
        public List<(int Version, bool Paused)> Made { get; } = [];

        public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

        public void Preload(IResourceRequests loader, NodeDescription description)
        {
        }

        public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
        {
            // The pause state is read at the moment of building; after SetDescriptions returns the
            // story may be playing again.
            Made.Add((((PauseProbeDescription)description).version, EngineControl.IsPaused()));
            return new TransformNodeInstance(description.id, parent);
        }
    }

    /// <summary>
    /// The values become dictionary keys, so giving the same value twice throws.
    /// </summary>
    private static PickDescription Pick(string id, string variable, params (string Value, NodeDescription Child)[] values) =>
        new() { id = id, name = variable, values = values.ToDictionary(v => v.Value, v => v.Child) };

    /// <summary>
    /// Changes the description it is given and returns that same object, so pass a newly made one,
    /// as the rows do.
    /// </summary>
    private static ImageNode.Description WithRed(ImageNode.Description d, float r)
    {
        d.r = r;
        return d;
    }
}
