using BenchmarkDotNet.Attributes;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Bench.Scene;

/// <summary>
/// A scene of three layers and 200 or 2,000 clickable pictures: running the same batch again (prepare, reset,
/// schedule and build every object; what each state of a chapter does to the objects it keeps), and a
/// tap that misses them all. The 2,000 row should stay within 20 × the 200 row (linear is 10 ×).
/// Runs on the render thread; use --filter *SceneBatch* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class SceneBatchBench
{
    [Params(200, 2_000)]
    public int Objects { get; set; }

    private static readonly string[] LayerNames = ["bg", "mid", "fg"];

    private SceneStage? _stage;
    private RenderTexture? _target;
    private Command[] _batch = [];
    private ResourceCache? _cache;

    [GlobalSetup]
    public void Setup() => RenderThread.Shared.Run(() =>
    {
        Scene2D.ResetStatics();
        _target = RenderTexture.Create(720, 1280)!;
        _stage = SceneStage.Create(target: _target);
        Scene2D.SetSceneSize(720, 1280);
        Scene2D.SetLayers(LayerNames.Select(n => new LayerDescription { name = n }).ToList());
        var descriptions = new List<NodeDescription>();
        var commands = new List<Command>();
        for (var i = 0; i < Objects; i++)
        {
            // Small squares in the lower half, so the tap in the upper half misses every one.
            descriptions.Add(new ImageNode.Description { id = $"d{i}", layer = LayerNames[i % 3], x = i % 20 * 36, y = i / 20 % 10 * 60, w = 30, h = 50 });
            commands.Add(new AddObject { objectID = $"o{i}", descriptionID = $"d{i}" });
            commands.Add(new SetObjectClickable { objectID = $"o{i}", nextID = "next" });
        }

        Scene2D.SetDescriptions(descriptions, null);
        _batch = [.. commands];
        RunBatch();
    });

    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _stage?.Object.Destroy();
        _cache?.Unload();
        _target?.Destroy();
        Scene2D.ResetStatics();
    });

    [Benchmark]
    public void RerunBatch() => RenderThread.Shared.Run(RunBatch);

    [Benchmark]
    public bool TapMissingEveryObject() => RenderThread.Shared.Run(() => _stage!.Scene.OnInput(360, 1100, 720, 1280));

    private void RunBatch()
    {
        var scene = _stage!.Scene;
        var cache = new ResourceCache();
        scene.Preload(_batch, cache);
        cache.Load(static () => { });
        var timeline = new CommandTimeline(static _ => true) { Speed = 1f };
        timeline.AddEvent(null, 0f, _ => scene.ResetModule(timeline, _batch, cache));
        foreach (var command in _batch)
            scene.Apply(timeline, command, cache);
        timeline.Update(0f);
        _cache?.Unload();
        _cache = cache;
    }
}
