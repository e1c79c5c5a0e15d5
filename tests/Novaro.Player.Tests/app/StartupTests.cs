/*
 * Checks the order in which AppStartup loads the scenes of an AppSceneList, which scene ends up
 * active, and when the launch callback runs. Fake scenes log their begin and end and take a chosen
 * number of frames to build, so overlapping loads would show in the log. Loading runs through
 * RoutineRunner on the test host's loop, so scenes that need frames advance only as the test steps
 * them. Init, RoutineRunner and BuildInfo hold static state, which Dispose puts back.
 */
using System.Collections;
using Novaro.Player.App;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = [];
    private readonly RecordingPacing _pacing = new();

    public StartupTests()
    {
        BuildInfo.ResourceText = () => null;
        RoutineRunner.Loop = _host.Loop;
    }

    public void Dispose()
    {
        // The interface scene's screens register themselves as the current ones; leave none behind.
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
        Init.Reset();
        RoutineRunner.Reset();
        BuildInfo.ResourceText = BuildInfo.ReadEmbedded;
    }

    private AppScene Scene(string name, int frames) => new(name, root => Build(name, root, frames));

    /// <summary>
    /// Returns null for a scene that is finished at once, otherwise a routine that needs the given
    /// number of frames. The local iterator keeps "begin" in the call itself; if Build were an
    /// iterator, that line would be logged only at the first step.
    /// </summary>
    private IEnumerator? Build(string name, EngineObject root, int frames)
    {
        _log.Add("begin " + name);
        if (frames == 0)
        {
            _log.Add("end " + name);
            return null;
        }
        return Frames();

        IEnumerator Frames()
        {
            for (int i = 0; i < frames; i++)
                yield return null;
            // Content is created under the scene's root only at the end, so finding it proves that
            // the build ran through.
            new EngineObject(name + " content", root);
            _log.Add("end " + name);
        }
    }

    [Fact]
    public void ABuildWithOneSceneLaunchesAtOnceWithTheFramePacingSet()
    {
        var scenes = new AppSceneList(_host.Loop, [Scene("Boot", 0)]);
        // No frame is stepped here: with nothing to wait for, the launch has to come before Start
        // returns.
        AppStartup.Start(_host.Loop, scenes, _pacing, () => _log.Add("launch"));

        Assert.Equal(["begin Boot", "end Boot", "launch"], _log);
        Assert.Equal((-1, 30), (_pacing.VSync, _pacing.FrameRate));
        Assert.Equal(0, scenes.ActiveIndex);
    }

    [Fact]
    public void ScenesLoadOneAfterAnotherAndTheLastBecomesActive()
    {
        // The log must show "end Story" before "begin Interface", although both take several
        // frames: a scene starts only when the one before it is done.
        var scenes = new AppSceneList(_host.Loop, [Scene("Boot", 0), Scene("Story", 3), Scene("Interface", 2)]);
        AppStartup.Start(_host.Loop, scenes, _pacing, () => _log.Add("launch"));

        _host.StepUntil(() => Init.Launched, maxFrames: 20, "the launch");
        Assert.Equal(["begin Boot", "end Boot", "begin Story", "end Story", "begin Interface", "end Interface", "launch"], _log);
        Assert.Equal(2, scenes.ActiveIndex);
        Assert.NotNull(scenes.RootOf(1)?.FindChild("Story content"));
        Assert.Contains(scenes.RootOf(2)!, _host.Loop.Roots);
    }

    [Fact]
    public void ASceneAlreadyLoadedIsSkippedAndNotMadeActive()
    {
        var scenes = new AppSceneList(_host.Loop, [Scene("Boot", 0), Scene("Story", 1), Scene("Interface", 0)]);
        // The scene takes no frames, so it is loaded when this call returns. Clearing the log
        // leaves only what the start-up itself builds.
        scenes.LoadAsync(2);
        _log.Clear();

        AppStartup.Start(_host.Loop, scenes, null, () => _log.Add("launch"));
        _host.StepUntil(() => Init.Launched, maxFrames: 20, "the launch");

        Assert.Equal(["begin Boot", "end Boot", "begin Story", "end Story", "launch"], _log);
        // The last scene that start-up loaded becomes active, not the last in the list, because
        // the skipped one is left alone.
        Assert.Equal(1, scenes.ActiveIndex);
    }

    [Fact]
    public void TheDesktopBuildStartsTheOnlineServicesFromItsFirstScene()
    {
        // Current is shared by the whole process, so the finally block restores it even if an
        // assertion fails.
        var previous = LocalOnlineServices.Current;
        var services = new LocalOnlineServices();
        LocalOnlineServices.Current = services;
        try
        {
            var scenes = AppBuild.CreateScenes(_host.Loop);
            AppStartup.Start(_host.Loop, scenes, null, () => _log.Add("launch"));
            _host.StepFrame();
            Assert.Equal(["launch"], _log);
            // Uses the application's real scene list, so this count shows that the services are
            // started from there, and only once.
            Assert.Equal(1, services.InitializeCalls);
            Assert.Equal(AppBuild.InterfaceScene, scenes[scenes.ActiveIndex].Name);
        }
        finally
        {
            LocalOnlineServices.Current = previous;
        }
    }

    private sealed class RecordingPacing : IFramePacing
    {
        /// <summary>
        /// Nullable, so that null means the setter was never called and can't be confused with a
        /// value that was set.
        /// </summary>
        public int? VSync { get; private set; }

        public int? FrameRate { get; private set; }

        public void SetVSyncCount(int count) => VSync = count;

        public void SetTargetFrameRate(int framesPerSecond) => FrameRate = framesPerSecond;
    }
}
