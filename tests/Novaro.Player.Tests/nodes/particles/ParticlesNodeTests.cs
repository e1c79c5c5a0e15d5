/*
 * Runs particle nodes inside a real scene, from a description or a command to a placed effect.
 * OnStage creates the stage on the graphics thread's runner, points the resource provider at the
 * sample data and returns what the test picked out. A test describes a node, adds it to a scene
 * object with a batch, and finds it again through Node. Time moves only when a test calls
 * UpdateModule.
 */
using Novaro.Player.Engine.Commands;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Player.Tests.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Nodes.Particles;

/// <summary>The particles node and the scene's particle command on a real stage, with the sample story's fire and snow.</summary>
[Collection(SerialCollection.Name)]
public sealed class ParticlesNodeTests
{
    /// <summary>
    /// The defaults describe a node that can be made, so a test changes just the one value whose
    /// effect it checks.
    /// </summary>
    private static ParticlesNode.Description Fire(string id = "fire", string layer = "fx", float rotation = 0f, string? path = "particles/fire.json", string emitter = "fire") =>
        new() { id = id, path = path, atlasPath = "particles/atlas.json", emitter = emitter, layer = layer, x = 100, y = 50, rotation = rotation };

    /// <summary>
    /// The queue is cleared before and after the work, even if it throws, and only then is the
    /// stage disposed. Values that depend on the running scene should be read inside the callback.
    /// </summary>
    private static T OnStage<T>(Func<StageFixture, T> work) => Gpu.Run(() =>
    {
        using var stage = new StageFixture("bg", "fx");
        ResProvider.Provider = new FolderResProvider(StoryDataLoaderTests.SampleFolder("data"));
        Graphics.ClearQueuedDraws();
        try
        {
            return work(stage);
        }
        finally
        {
            Graphics.ClearQueuedDraws();
        }
    });

    /// <summary>
    /// Gives null when the object is missing, when it has no such node, or when the node is of
    /// another kind.
    /// </summary>
    private static ParticlesNodeInstance? Node(StageFixture stage, string objectId, string nodeId) =>
        stage.Scene.Objects?.GetValueOrDefault(objectId)?.Root.FindNode(nodeId) as ParticlesNodeInstance;

    [Fact]
    public void ADescriptionMakesAPlacedEffectOnItsLayer()
    {
        var (node, quarter) = OnStage(stage =>
        {
            stage.Describe(Fire(rotation: 1.5708f));
            stage.Batch(StageFixture.Add("o", "fire"));
            var n = Node(stage, "o", "fire");
            return (n, n?.Effect.Object.LocalEulerAngles.Z);
        });
        Assert.NotNull(node);
        Assert.Equal("fire", node.Effect.Name);
        Assert.Equal(90f, quarter!.Value, 1);
        // The z comes from the stage and is compared with itself, so only x and y are checked
        // here.
        Assert.Equal(new System.Numerics.Vector3(100, 50, node.Effect.Object.LocalPosition.Z), node.Effect.Object.LocalPosition);
    }

    /// <summary>
    /// Covers a null and an empty path, an unknown layer, an emitter the bundle does not have and a
    /// file that does not exist. The scene object "o" is still created, but its root stays without
    /// children.
    /// </summary>
    [Theory]
    [InlineData(null, "fx", "fire")]
    [InlineData("", "fx", "fire")]
    [InlineData("particles/fire.json", "nowhere", "fire")]
    [InlineData("particles/fire.json", "fx", "smoke")]
    [InlineData("particles/missing.json", "fx", "fire")]
    public void WhatIsMissingMakesNoNode(string? path, string layer, string emitter)
    {
        var (node, objects) = OnStage(stage =>
        {
            stage.Describe(Fire(path: path, layer: layer, emitter: emitter));
            stage.Batch(StageFixture.Add("o", "fire"));
            var root = stage.Scene.Objects!["o"].Root;
            return (Node(stage, "o", "fire"), root.Children.Count());
        });
        Assert.Null(node);
        Assert.Equal(0, objects);
    }

    /// <summary>
    /// The sum of ages would change if a particle aged, died or was born, so equal sums show that
    /// ten hidden updates did nothing. The node is on "fx", so a tint for "bg" must leave its
    /// material white.
    /// </summary>
    [Fact]
    public void AHiddenNodeIsFrozenAndATintForAnotherLayerIsIgnored()
    {
        var (agesBefore, agesHidden, agesShown, colour) = OnStage(stage =>
        {
            stage.Describe(Fire());
            stage.Batch(StageFixture.Add("o", "fire"));
            var node = Node(stage, "o", "fire")!;
            for (var i = 0; i < 10; i++)
                stage.Scene.UpdateModule(stage.Timeline!, 0.05f);
            var before = node.Effect.Particles.Sum(p => p.age);
            node.SetVisible(false);
            for (var i = 0; i < 10; i++)
                stage.Scene.UpdateModule(stage.Timeline!, 0.05f);
            var hidden = node.Effect.Particles.Sum(p => p.age);
            node.SetVisible(true);
            stage.Scene.UpdateModule(stage.Timeline!, 0.05f);
            node.SetColor("bg", new Color(0, 0, 1), 0.5f);
            var material = ((ShaderUniformRendrer)node.Effect.Renderer).Material!;
            return (before, hidden, node.Effect.Particles.Count > 0, material.Color);
        });
        Assert.True(agesBefore > 0);
        Assert.Equal(agesBefore, agesHidden);
        Assert.True(agesShown);
        Assert.Equal(Color.White, colour);
    }

    /// <summary>
    /// A command's rotation is in degrees, while a description's is in radians: 1.5708 turns the
    /// node by 1.5708 degrees here, but by 90 in the description test.
    /// </summary>
    [Fact]
    public void TheParticleCommandSpawnsThroughTheSceneInDegrees()
    {
        var (rotation, count, draws) = OnStage(stage =>
        {
            var command = new Novaro.Player.Engine.Commands.Particles { id = "snow-cmd", path = "particles/snow.json", atlasPath = "particles/atlas.json", emitter = "snow", layer = "fx", x = 360, y = 1280, rotation = 1.5708f };
            var again = new Novaro.Player.Engine.Commands.Particles { id = "snow-cmd2", path = "particles/snow.json", atlasPath = "particles/atlas.json", emitter = "snow", layer = "fx", x = 0, y = 0 };
            stage.Describe(StageFixture.Image("bg", "bg", 0, 0, 10, 10));
            stage.Batch(StageFixture.Add("bg", "bg"), command, again);
            // Keeps only objects that hold a particle node, which leaves out the background image.
            // The first must belong to the first command, as the second has no rotation.
            var spawned = stage.Scene.Objects!.Values.Where(o => o.Root.Children.OfType<ParticlesNodeInstance>().Any()).ToArray();
            var node = spawned[0].Root.Children.OfType<ParticlesNodeInstance>().Single();
            // Nothing empties the queue during this second, so the draws of all 30 updates may
            // still be counted.
            for (var i = 0; i < 30; i++)
                stage.Scene.UpdateModule(stage.Timeline!, 1f / 30f);
            return (node.Effect.Object.LocalEulerAngles.Z, spawned.Length, Graphics.Queued.Count);
        });
        Assert.Equal(1.5708f, rotation, 2);
        Assert.Equal(2, count);
        Assert.True(draws > 0);
    }
}
