using System.Diagnostics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using Raylib_cs;
using RuntimeShader = Novaro.Runtime.Rendering.Shader;

namespace Novaro.Bench.Scene;

/// <summary>
/// The main-thread time of the frame a whole-scene transition starts in (timeline step, stage and overlay
/// drawn, the GL work finished), beside a steady frame of the same scene, for a blend, a page curl and a
/// water drop: once prepared as a state is (shaders compiled and captures pooled ahead), once cold (programs
/// dropped and the pool emptied first, as it was before the preparation did that). Medians of 15 starts.
/// Run under xvfb-run: dotnet run -c Release --project tools/bench -- --transition-first-frame
/// </summary>
public static class TransitionFirstFrameBench
{
    private const int Rounds = 15;
    private const float Frame = 1f / 30;
    private static readonly string[] LayerNames = ["bg", "mid", "fg"];

    public static void Run(TextWriter output) => RenderThread.Shared.Run(() =>
    {
        Scene2D.ResetStatics();
        var target = RenderTexture.Create(720, 1280)!;
        var stage = SceneStage.Create(target: target);
        var cache = new ResourceCache();
        try
        {
            Build(stage, cache);
            TransitionShaders.Register();
            (string Name, Func<TransitionCommand> Make, string Shader)[] kinds =
            [
                ("blend", () => new Blend { id = "t", startTime = Frame / 2, time = 1 }, TransitionShaders.Blend),
                ("page curl", () => new PageCurl { id = "t", startTime = Frame / 2, time = 1 }, TransitionShaders.PageCurl),
                ("water drop", () => new WaterDrop { id = "t", startTime = Frame / 2, time = 1 }, TransitionShaders.WaterDrop),
            ];
            foreach (var (name, make, shaderName) in kinds)
            {
                var shader = RuntimeShader.Find(shaderName)!;
                Start(stage, cache, make, shader, prepared: true);
                var steady = new double[Rounds];
                var prepared = new double[Rounds];
                var cold = new double[Rounds];
                for (var i = 0; i < Rounds; i++)
                {
                    (steady[i], prepared[i]) = Start(stage, cache, make, shader, prepared: true);
                    (_, cold[i]) = Start(stage, cache, make, shader, prepared: false);
                }
                output.WriteLine(FormattableString.Invariant(
                    $"{name}: steady frame {Median(steady):F1} ms; first frame prepared {Median(prepared):F1} ms (worst {prepared.Max():F1}), cold {Median(cold):F1} ms"));
            }
        }
        finally
        {
            stage.Object.Destroy();
            cache.Unload();
            target.Destroy();
            Scene2D.ResetStatics();
        }
    });

    /// <summary>A steady frame, then the frame the transition starts in; both in ms.</summary>
    private static (double Steady, double First) Start(SceneStage stage, ResourceCache cache, Func<TransitionCommand> make,
        RuntimeShader shader, bool prepared)
    {
        var command = make();
        if (prepared)
        {
            stage.Transitions.Preload([command], cache);
        }
        else
        {
            shader.ReleasePrograms();
            RuntimeShader.Find(TransitionShaders.Blend)!.ReleasePrograms();
            RenderTexturePool.Clear();
        }

        var timeline = new CommandTimeline(static _ => true) { Speed = 1f };
        Assert(stage.Transitions.Apply(timeline, command, cache));
        var steady = Time(stage, () => { });
        var first = Time(stage, () => timeline.Update(Frame));
        Time(stage, () => timeline.Update(Frame));
        stage.Transitions.ResetModule(timeline, [], cache);
        return (steady, first);
    }

    private static double Time(SceneStage stage, Action step)
    {
        var clock = Stopwatch.StartNew();
        step();
        stage.MainCamera.Render();
        if (stage.Transitions.OverlayCamera is { Enabled: true } overlay)
            overlay.Render();
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Ninety pictures over three layers, as a busy state shows.</summary>
    private static void Build(SceneStage stage, ResourceCache cache)
    {
        Scene2D.SetSceneSize(720, 1280);
        Scene2D.SetLayers(LayerNames.Select(n => new LayerDescription { name = n }).ToList());
        var descriptions = new List<NodeDescription>();
        var commands = new List<Command>();
        for (var i = 0; i < 90; i++)
        {
            descriptions.Add(new ImageNode.Description { id = $"d{i}", layer = LayerNames[i % 3], x = i % 9 * 80, y = i / 9 * 120, w = 90, h = 140 });
            commands.Add(new AddObject { objectID = $"o{i}", descriptionID = $"d{i}" });
        }
        Scene2D.SetDescriptions(descriptions, null);
        Command[] batch = [.. commands];
        var scene = stage.Scene;
        scene.Preload(batch, cache);
        cache.Load(static () => { });
        var timeline = new CommandTimeline(static _ => true) { Speed = 1f };
        timeline.AddEvent(null, 0f, _ => scene.ResetModule(timeline, batch, cache));
        foreach (var command in batch)
            scene.Apply(timeline, command, cache);
        timeline.Update(0f);
    }

    private static void Assert(bool applied)
    {
        if (!applied)
            throw new InvalidOperationException("the transition was not taken");
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
