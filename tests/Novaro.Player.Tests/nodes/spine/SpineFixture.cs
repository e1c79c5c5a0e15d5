using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Player.Tests.Engine;

namespace Novaro.Player.Tests.Nodes.Spine;

/// <summary>The sample story's lamp-keeper skeleton, read without textures (no GL needed).</summary>
internal static class SpineFixture
{
    public const string SkeletonPath = "spine/keeper.json";
    public const string AtlasPath = "spine/keeper.atlas";

    public static string Folder => StoryDataLoaderTests.SampleFolder("data");

    public static string SkeletonText => File.ReadAllText(Path.Combine(Folder, SkeletonPath));

    public static string AtlasText => File.ReadAllText(Path.Combine(Folder, AtlasPath));

    public static SkeletonData Data(string? skeletonText = null) =>
        SkeletonJson.Read(skeletonText ?? SkeletonText, SkeletonPath, [Atlas.Parse(AtlasText, AtlasPath, [], null)]);

    /// <summary>A skeleton posed by <paramref name="animation"/> on track 0 after <paramref name="time"/> seconds (the setup pose for null).</summary>
    public static Skeleton Pose(string? animation, float time, bool loop, SkeletonData? data = null)
    {
        data ??= Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState();
        if (animation is not null)
            state.SetAnimation(0, data.FindAnimation(animation)!, loop);
        state.Update(time);
        skeleton.SetToSetupPose();
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }
}
