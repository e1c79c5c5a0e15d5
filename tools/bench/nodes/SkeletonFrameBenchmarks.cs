using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Bench.Nodes;

/// <summary>
/// 20 skeletal characters of 30 bones (a generated skeleton, one region a bone) on two tracks, track 0
/// mixing between two animations the whole time: one frame's posing (animation state, setup pose,
/// timelines, world transforms) and mesh building for all of them. CPU only (no upload or draw).
/// Run with: --filter *SkeletonFrame* --job short.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkeletonFrameBenchmarks
{
    private const int Characters = 20;
    private const int Bones = 30;

    private readonly List<SkeletonAnimation> _skeletons = [];

    [GlobalSetup]
    public void Setup()
    {
        var atlasText = new StringBuilder("page.png\n\tsize: 512, 512\n");
        for (var i = 0; i < Bones; i++)
            atlasText.Append(CultureInfo.InvariantCulture, $"part{i}\n\tbounds: {i % 8 * 64}, {i / 8 * 64}, 60, 60\n");
        var atlas = Atlas.Parse(atlasText.ToString(), "bench.atlas", [], null);
        var data = SkeletonJson.Read(SkeletonText(), "bench.json", [atlas]);
        for (var c = 0; c < Characters; c++)
        {
            var obj = new EngineObject("character " + c);
            obj.AddComponent(new MeshRenderer());
            var skeleton = obj.AddComponent(new SkeletonAnimation(data));
            skeleton.State.SetAnimation(0, data.FindAnimation("walk")!, true);
            skeleton.Advance(0.1f * c);
            // A mix that never ends keeps both entries of track 0 applied every frame.
            skeleton.State.SetAnimation(0, data.FindAnimation("run")!, true).MixDuration = 1e6f;
            skeleton.State.SetAnimation(1, data.FindAnimation("look")!, true);
            _skeletons.Add(skeleton);
        }
    }

    [Benchmark]
    public void PoseAndBuildMeshes()
    {
        foreach (var s in _skeletons)
        {
            s.Advance(1f / 60f);
            s.AfterUpdate();
        }
    }

    [Benchmark]
    public void PoseOnly()
    {
        foreach (var s in _skeletons)
            s.Advance(1f / 60f);
    }

    private static string SkeletonText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"skeleton\":{\"spine\":\"4.1.0\"},\"bones\":[{\"name\":\"b0\"}");
        // A spine of 10 bones with two limbs of 10 bones hanging off it.
        for (var i = 1; i < Bones; i++)
        {
            var parent = i switch { < 10 => i - 1, 10 => 5, < 20 => i - 1, 20 => 5, _ => i - 1 };
            sb.Append(inv, $",{{\"name\":\"b{i}\",\"parent\":\"b{parent}\",\"x\":20,\"rotation\":{(i % 3) * 10},\"length\":20}}");
        }

        sb.Append("],\"slots\":[");
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")}{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"part{i}\"}}");
        sb.Append("],\"skins\":[{\"name\":\"default\",\"attachments\":{");
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")}\"s{i}\":{{\"part{i}\":{{\"x\":10,\"width\":24,\"height\":24}}}}");
        sb.Append("}}],\"animations\":{");
        var names = new[] { "walk", "run", "look" };
        for (var a = 0; a < names.Length; a++)
        {
            sb.Append(inv, $"{(a > 0 ? "," : "")}\"{names[a]}\":{{\"bones\":{{");
            var first = true;
            for (var i = 0; i < Bones; i++)
            {
                // "look" keys a third of the bones, so track 1 overrides part of the body.
                if (a == 2 && i % 3 != 0)
                    continue;
                sb.Append(inv, $"{(first ? "" : ",")}\"b{i}\":{{\"rotate\":[{{\"curve\":[0.25,0,0.75,{10 + a * 5}]}},{{\"time\":0.5,\"value\":{10 + a * 5}}},{{\"time\":1}}],\"translate\":[{{}},{{\"time\":0.5,\"x\":2,\"y\":1}},{{\"time\":1}}]}}");
                first = false;
            }

            sb.Append("}}");
        }

        sb.Append("}}");
        return sb.ToString();
    }
}
