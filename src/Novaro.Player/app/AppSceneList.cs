using System.Collections;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>
/// The scenes of the build in build order, each loaded additively as a root object of the frame loop.
/// Index 0 is the first scene, loaded before anything else; <see cref="Init"/> loads the rest in order.
/// Main thread only.
/// </summary>
public sealed class AppSceneList
{
    private readonly FrameLoop _loop;
    private readonly List<AppScene> _scenes = [];
    private readonly List<EngineObject?> _roots = [];
    private readonly List<SceneLoad?> _loads = [];

    public AppSceneList(FrameLoop loop, IEnumerable<AppScene> scenes)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        foreach (var scene in scenes)
        {
            _scenes.Add(scene);
            _roots.Add(null);
            _loads.Add(null);
        }
    }

    /// <summary>The number of scenes in the build.</summary>
    public int Count => _scenes.Count;

    /// <summary>The scene the app treats as current; -1 before any was made active.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public AppScene this[int index] => _scenes[index];

    /// <summary>True once the scene at <paramref name="index"/> finished loading and its root is alive.</summary>
    public bool IsLoaded(int index) => _roots[index] is { IsDestroyed: false } && _loads[index] is null or { IsDone: true };

    /// <summary>The root object of a loaded or loading scene; null otherwise.</summary>
    public EngineObject? RootOf(int index) => _roots[index] is { IsDestroyed: false } root ? root : null;

    /// <summary>
    /// Starts loading a scene beside those already loaded: its root object is made and its setup runs
    /// (its first step at once, the rest on <see cref="RoutineRunner"/>). A scene already loading or loaded
    /// answers its earlier load. A setup that throws is logged and the scene counts as loaded with what it built.
    /// </summary>
    public SceneLoad LoadAsync(int index)
    {
        if (_loads[index] is { } earlier && _roots[index] is { IsDestroyed: false })
            return earlier;
        var scene = _scenes[index];
        var root = new EngineObject(scene.Name, _loop);
        _roots[index] = root;
        var load = new SceneLoad();
        _loads[index] = load;
        RoutineRunner.Run(RunSetup(scene, root, load));
        return load;
    }

    /// <summary>Makes a loaded scene the current one.</summary>
    public void SetActive(int index)
    {
        if (!IsLoaded(index))
            throw new InvalidOperationException($"Scene {index} (\"{_scenes[index].Name}\") is not loaded.");
        ActiveIndex = index;
    }

    private static IEnumerator RunSetup(AppScene scene, EngineObject root, SceneLoad load)
    {
        try
        {
            IEnumerator? steps = null;
            try
            {
                steps = scene.Setup(root);
            }
            catch (Exception ex)
            {
                Novaro.Runtime.Logging.Log.Error($"Scene \"{scene.Name}\" failed to set up: {ex}");
            }
            if (steps is not null)
                yield return steps;
        }
        finally
        {
            load.IsDone = true;
        }
    }
}
