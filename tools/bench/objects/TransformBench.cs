using System.Numerics;
using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Objects;

namespace Novaro.Bench.Objects;

/// <summary>World placement of a leaf six levels deep (a scene node under its layers and groups), computed on every read.</summary>
[MemoryDiagnoser]
public class TransformBench
{
    private EngineObject _leaf = null!;

    [GlobalSetup]
    public void Setup()
    {
        var o = new EngineObject("root") { LocalScale = new Vector3(-1, 1, 1) };
        for (int i = 0; i < 5; i++)
            o = new EngineObject("n" + i, o) { LocalPosition = new Vector3(i, 2, 0), LocalEulerAngles = new Vector3(0, 0, 10 * i), LocalScale = new Vector3(1.1f) };
        _leaf = o;
    }

    [Benchmark]
    public Matrix4x4 WorldMatrix() => _leaf.WorldMatrix;

    [Benchmark]
    public Vector3 WorldToLocalPoint() => _leaf.WorldToLocalPoint(new Vector3(3, 4, 0));
}
