using System.Numerics;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Player.Tests.Resources;
using Novaro.Player.Tests.Scene;

namespace Novaro.Player.Tests.Nodes.Dragonbones;

/// <summary>
/// The sample story's lamp-room cat (ten bones; its feet at the armature's origin, body centre 80 up, head
/// centre (85, 140), a transparent gap between its legs) and its winter coat, on a real stage.
/// </summary>
internal static class CatFixture
{
    public const string SkeletonPath = "dragonbones/cat_ske.json";
    public const string WinterPath = "dragonbones/cat_winter_ske.json";

    public static string Folder => StoryDataLoaderTests.SampleFolder("data");

    public static string SkeletonText => File.ReadAllText(Path.Combine(Folder, SkeletonPath));

    public static DragonbonesNode.Description Cat(string id = "cat", string layer = "chars", string? animation = null,
        DragonbonesNode.Description.Interaction[]? interactions = null, string? armature = null, string path = SkeletonPath) =>
        new() { id = id, path = path, layer = layer, animation = animation, interactions = interactions, armature = armature };

    /// <summary>A group at (x, y) holding the given nodes.</summary>
    public static TransformNode.Description Placed(string id, float x, float y, params NodeDescription[] children) =>
        new() { id = id, x = x, y = y, children = [.. children] };

    public static T OnStage<T>(Func<StageFixture, T> work) => Gpu.Run(() =>
    {
        using var stage = new StageFixture("bg", "chars");
        ResProvider.Provider = new FolderResProvider(Folder);
        return work(stage);
    });

    /// <summary>A provider with the sample's character files and <paramref name="extra"/> texts beside them.</summary>
    public static FakeProvider Files(params (string Path, string Text)[] extra)
    {
        var provider = new FakeProvider();
        foreach (var file in Directory.GetFiles(Path.Combine(Folder, "dragonbones")))
            provider.files["dragonbones/" + Path.GetFileName(file)] = File.ReadAllBytes(file);
        foreach (var (path, text) in extra)
            provider.With(path, text);
        return provider;
    }

    public static DragonbonesNodeInstance? Node(StageFixture stage, string objectId = "o", string nodeId = "cat") =>
        stage.Scene.Objects?.GetValueOrDefault(objectId)?.Root.FindNode(nodeId) as DragonbonesNodeInstance;

    /// <summary>The world point under scene point (x, y) (the stage's scene units are its screen pixels).</summary>
    public static Vector2 World(StageFixture stage, float x, float y)
    {
        var w = stage.Stage.MainCamera.ScreenToWorldPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }
}
