using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>
/// The desktop build's scenes in build order. "Boot" is the first scene and carries the online-services
/// start; "Story" holds the story player's stage and "Interface" the screens above it, which their
/// subsystems attach to the scene roots as they are built.
/// </summary>
public static class AppBuild
{
    public const string BootScene = "Boot";
    public const string StoryScene = "Story";
    public const string InterfaceScene = "Interface";

    /// <param name="setUpInterface">Adds the interface scene's content under its root (the slot machine among it).</param>
    public static AppSceneList CreateScenes(FrameLoop loop, Action<EngineObject>? setUpInterface = null) => new(loop,
    [
        new AppScene(BootScene, SetUpBoot),
        new AppScene(StoryScene, static _ => null),
        new AppScene(InterfaceScene, root =>
        {
            setUpInterface?.Invoke(root);
            return null;
        }),
    ]);

    private static System.Collections.IEnumerator? SetUpBoot(EngineObject root)
    {
        new EngineObject("OnlineServices", root).AddComponent<InitializeOnlineServices>();
        return null;
    }
}
