using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Minigame;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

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

    /// <summary>
    /// The scenes; the in-game interface and the menus are laid out for a landscape story when
    /// <paramref name="landscape"/>. The slot machine plays through <paramref name="mixer"/> (none: silent).
    /// </summary>
    public static AppSceneList CreateScenes(FrameLoop loop, bool landscape = false, AudioMixer? mixer = null) => new(loop,
    [
        new AppScene(BootScene, SetUpBoot),
        new AppScene(StoryScene, static _ => null),
        new AppScene(InterfaceScene, root => SetUpInterface(root, landscape, mixer)),
    ]);

    /// <summary>
    /// The in-game view, the menu screens over it, the slot machine above them (inactive and registered,
    /// opened through <see cref="MinigameRegistry"/>), and the loading overlay above all.
    /// </summary>
    private static System.Collections.IEnumerator? SetUpInterface(EngineObject root, bool landscape, AudioMixer? mixer)
    {
        GameUIView.Create(root, landscape);
        MenuUI.Create(root, landscape);
        // Without a window (a headless host) the machine draws its plain shapes.
        Jackpot.Create(root, JackpotContent.BuiltIn(withPictures: GraphicsContext.IsOwnerThread), mixer);
        LoadingUI.Create(root, landscape);
        return null;
    }

    private static System.Collections.IEnumerator? SetUpBoot(EngineObject root)
    {
        new EngineObject("OnlineServices", root).AddComponent<InitializeOnlineServices>();
        return null;
    }
}
