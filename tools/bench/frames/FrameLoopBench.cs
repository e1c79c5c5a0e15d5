using System.Collections;
using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Routines;

namespace Novaro.Bench.Frames;

/// <summary>
/// The frame loop's own cost: one operation is one frame over 1,000 objects with one small component
/// each (target: under 0.5 ms a frame), and the same with a waiting routine per object.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Objects = 1_000;
    private ManualFrameClock _clock = null!;
    private FrameLoop _loop = null!;

    [Params(false, true)]
    public bool WithRoutines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualFrameClock();
        _loop = new FrameLoop(_clock);
        var root = new EngineObject("root", _loop);
        for (int i = 0; i < Objects; i++)
        {
            var obj = new EngineObject("o" + i, root);
            var spinner = obj.AddComponent(new Spinner());
            if (WithRoutines)
                spinner.StartRoutine(Wait());
        }
        _loop.RunFrame();
    }

    private static IEnumerator Wait()
    {
        while (true)
            yield return new WaitForSeconds(0.5);
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(FrameTime.TargetFrameSeconds);
        _loop.RunFrame();
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update() => _angle += Time.DeltaTime * 90f;
    }
}
