using System.Collections;
using Novaro.Player.Engine;
using Novaro.Player.Scene;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;

namespace Novaro.Player.App;

/// <summary>
/// The start-up order the rest of the app relies on: the build description first, then the first scene,
/// then <see cref="Init.Setup"/> once that scene has loaded, which loads the further scenes one after
/// another and finally launches the app flow.
/// </summary>
public static class AppStartup
{
    /// <summary>
    /// Starts the app on <paramref name="loop"/>: sets <see cref="RoutineRunner.Loop"/>, reads the build
    /// description, loads scene 0 and hands over to <see cref="Init.Setup"/>. Scenes whose setup finishes at
    /// once load inside this call; the rest load as frames run.
    /// </summary>
    public static void Start(FrameLoop loop, AppSceneList scenes, IFramePacing? pacing, Action? createAppFlow)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(scenes);
        RoutineRunner.Loop = loop;
        Init.Pacing = pacing;
        Init.Scenes = scenes;
        Init.CreateAppFlow = createAppFlow;

        RegisterRecords();
        BuildInfo.Initialize();
        EnglishTexts.InstallIfNoTable();
        if (scenes.Count == 0)
        {
            Init.Setup();
            return;
        }
        var first = scenes.LoadAsync(0);
        RoutineRunner.Run(AfterFirstScene(scenes, first));
    }

    /// <summary>
    /// Registers every subsystem's stored records, one table each, before anything is read. A folder with
    /// records of its own adds its table's <c>Register()</c> here.
    /// </summary>
    public static void RegisterRecords()
    {
        StoryRecords.Register();
        SceneRecords.Register();
        Nodes.NodeRecords.Register();
        Nodes.Particles.ParticleRecords.Register();
        Nodes.Spine.SpineRecords.Register();
        Nodes.Dragonbones.DragonbonesRecords.Register();
        Nodes.Video.VideoRecords.Register();
        AppRecords.Register();
        Server.ServerRecords.Register();
    }

    private static IEnumerator AfterFirstScene(AppSceneList scenes, SceneLoad first)
    {
        while (!first.IsDone)
            yield return null;
        if (scenes.IsLoaded(0))
            scenes.SetActive(0);
        Init.Setup();
    }
}
