using Novaro.Player.UI.Menus;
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

    /// <summary>The scenes; the menus are laid out for a landscape story when <paramref name="landscape"/>.</summary>
    public static AppSceneList CreateScenes(FrameLoop loop, bool landscape = false) => new(loop,
    [
        new AppScene(BootScene, SetUpBoot),
        new AppScene(StoryScene, static _ => null),
        new AppScene(InterfaceScene, root => SetUpInterface(root, landscape)),
    ]);

    /// <summary>The menu screens, with the loading overlay above them.</summary>
    private static System.Collections.IEnumerator? SetUpInterface(EngineObject root, bool landscape)
    {
        MenuUI.Create(root, landscape);
        LoadingUI.Create(root, landscape);
        return null;
    }

    private static System.Collections.IEnumerator? SetUpBoot(EngineObject root)
    {
        new EngineObject("OnlineServices", root).AddComponent<InitializeOnlineServices>();
        return null;
    }
}
