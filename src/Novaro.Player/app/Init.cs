using System.Collections;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// The start-up hook. Once the first scene has loaded, <see cref="Setup"/> fixes the frame pacing, loads
/// every further scene of the build one after another (each made the active scene once loaded; one already
/// loaded is skipped and not made active), then <see cref="Launch"/> creates the one app flow.
/// </summary>
public static class Init
{
    /// <summary>Adaptive vertical sync (not off, not every refresh).</summary>
    public const int VSyncCount = -1;

    public const int TargetFrameRate = 30;

    /// <summary>The window's pacing; null where there is no window (tests, tools).</summary>
    public static IFramePacing? Pacing { get; set; }

    /// <summary>The scenes of the build; set by the start-up before <see cref="Setup"/>.</summary>
    public static AppSceneList? Scenes { get; set; }

    /// <summary>Creates the app flow; it lives until the process ends (it keeps itself alive through the callbacks it registers).</summary>
    public static Action? CreateAppFlow { get; set; }

    /// <summary>True once <see cref="Launch"/> ran.</summary>
    public static bool Launched { get; private set; }

    /// <summary>Runs once after the first scene has loaded (the start-up calls it; nothing else does).</summary>
    public static void Setup()
    {
        Pacing?.SetVSyncCount(VSyncCount);
        Pacing?.SetTargetFrameRate(TargetFrameRate);
        RoutineRunner.Run(LoadScenesRoutine());
    }

    /// <summary>Loads the scenes after the first, strictly in build order, then launches.</summary>
    internal static IEnumerator LoadScenesRoutine()
    {
        var scenes = Scenes;
        int count = scenes?.Count ?? 0;
        for (int i = 1; i < count; i++)
        {
            if (scenes!.IsLoaded(i))
                continue;
            var load = scenes.LoadAsync(i);
            while (!load.IsDone)
                yield return null;
            if (scenes.IsLoaded(i))
                scenes.SetActive(i);
        }
        Launch();
    }

    /// <summary>Creates the app flow.</summary>
    public static void Launch()
    {
        if (Launched)
        {
            Log.Warning("The app was launched twice; the second launch is ignored.");
            return;
        }
        Launched = true;
        if (CreateAppFlow is { } create)
            create();
        else
            Log.Warning("No app flow to launch.");
    }

    /// <summary>Forgets the start-up state (tests).</summary>
    internal static void Reset()
    {
        Pacing = null;
        Scenes = null;
        CreateAppFlow = null;
        Launched = false;
    }
}
