/*
 * Times DragonBones characters in two separate benchmarks that share one setup. Setup generates
 * atlas and skeleton JSON, parses both into the shared factory under one name, then builds twenty
 * animated armatures and a still one for the tap. AdvanceAndBuildMeshes steps the twenty on the
 * calling thread, while OneHitTest goes through the render thread, where the texture, camera and
 * tapped node were made. The two JSON texts are joined by generated part names, so they must
 * change together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Bench.Nodes;

/// <summary>
/// 20 armatures of 30 bones (a generated skeleton, one image a bone) playing an endless animation that
/// turns and moves every bone: one frame's advance (frames, bone poses) and mesh building for all of
/// them, CPU only; beside it one pixel-exact tap on one armature, rendered on the render thread (the
/// thread hand-off included). Run with: --filter *ArmatureFrame* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ArmatureFrameBenchmarks
{
    private const int Characters = 20;
    /// <summary>
    /// Drives the loops of both generated texts, which keeps parts, bones and slots matched by
    /// index. The 512 × 512 page holds 8 × 8 cells, so a count above 64 would put parts outside it.
    /// </summary>
    private const int Bones = 30;

    private readonly List<ArmatureObject> _armatures = [];
    private DragonbonesNodeInstance? _tapped;
    private Texture? _texture;
    private EngineObject? _camera;
    private Vector2 _tapPoint;

    [GlobalSetup]
    public void Setup()
    {
        var factory = DragonBonesFactory.Shared;
        var material = new Material(SkeletonShader.Find());
        var atlas = factory.ParseTextureAtlasData(JsonTree.ParseObject(AtlasText()), "bench");
        atlas.Material = material;
        factory.ParseDragonBonesData(JsonTree.ParseObject(SkeletonText()), "bench");
        for (var c = 0; c < Characters; c++)
        {
            var armature = factory.BuildArmature("bench", "bench");
            armature.Animation.Play("walk", -1);
            // Staggers the characters over the one-second walk, from 0 s for the first to 0.95 s
            // for the last, so they don't all hold the same pose.
            armature.Armature.AdvanceTime(0.05f * c);
            _armatures.Add(armature);
        }

        RenderThread.Shared.Run(() =>
        {
            _texture = Texture.FromPixels(2, 2, TextureFormat.ARGB32, Enumerable.Repeat((byte)255, 16).ToArray());
            var tapMaterial = new Material(SkeletonShader.Find()) { MainTexture = _texture, Blend = BlendState.AlphaBlend };
            atlas.Material = tapMaterial;
            var armature = factory.BuildArmature("bench", "bench");
            _camera = new EngineObject("hit test") { Layer = 30, LocalPosition = new Vector3(0, 0, -10) };
            DragonbonesNode.HitTestCamera = _camera.AddComponent(new Camera { OrthographicSize = 5, CullingMask = 1 << 30, BackgroundColor = Color.Clear, Enabled = false });
            _tapped = new DragonbonesNodeInstance(null, armature, [tapMaterial], new DragonbonesNode.Description { id = "tapped" });
            var bone = armature.Armature.GetBone("b3")!;
            // This armature is not in _armatures, so neither benchmark moves it and the point
            // stays on bone b3. A miss ends the setup, because otherwise the benchmark would time
            // a tap that hits nothing.
            _tapPoint = new Vector2(bone.GlobalX, -bone.GlobalY);
            if (!_tapped.HitTest(_tapPoint))
                throw new InvalidOperationException("the tap point should be on the armature");
        });
        // BuildArmature finds its data by name, so the shared factory's entries may go only after
        // the last build.
        factory.RemoveDragonBonesData("bench");
        factory.RemoveTextureAtlasData("bench");
    }

    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _tapped?.Destroy();
        _camera?.Destroy();
        _texture?.Destroy();
        foreach (var a in _armatures)
            a.Dispose(destroyObject: true);
    });

    [Benchmark]
    public void AdvanceAndBuildMeshes()
    {
        foreach (var a in _armatures)
            a.Armature.AdvanceTime(1f / 30f);
    }

    /// <summary>
    /// Run hands back the lambda's result, so the measured time lasts until the render thread has
    /// answered.
    /// </summary>
    [Benchmark]
    public bool OneHitTest() => RenderThread.Shared.Run(() => _tapped!.HitTest(_tapPoint));

    private static string AtlasText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"imagePath\":\"bench.png\",\"width\":512,\"height\":512,\"SubTexture\":[");
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")}{{\"name\":\"part{i}\",\"x\":{i % 8 * 64},\"y\":{i / 8 * 64},\"width\":60,\"height\":60}}");
        return sb.Append("]}").ToString();
    }

    private static string SkeletonText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"frameRate\":24,\"armature\":[{\"name\":\"bench\",\"bone\":[{\"name\":\"b0\"}");
        // A spine of 10 bones with two limbs of 10 bones hanging off it.
        for (var i = 1; i < Bones; i++)
        {
            // Both limbs branch from b5: 10 and 20 map to 5, while 11 maps to 10 and 21 to 20. A
            // parent's index is lower than its child's, so it is listed first.
            var parent = i switch { < 10 => i - 1, 10 => 5, < 20 => i - 1, 20 => 5, _ => i - 1 };
            sb.Append(inv, $",{{\"name\":\"b{i}\",\"parent\":\"b{parent}\",\"transform\":{{\"x\":20,\"skX\":{i % 3 * 10},\"skY\":{i % 3 * 10}}}}}");
        }

        sb.Append("],\"slot\":[");
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")}{{\"name\":\"s{i}\",\"parent\":\"b{i}\"}}");
        sb.Append("],\"skin\":[{\"name\":\"\",\"slot\":[");
        for (var i = 0; i < Bones; i++)
            sb.Append(inv, $"{(i > 0 ? "," : "")}{{\"name\":\"s{i}\",\"display\":[{{\"name\":\"part{i}\",\"transform\":{{\"x\":10}}}}]}}");
        sb.Append("]}],\"animation\":[{\"name\":\"walk\",\"duration\":24,\"playTimes\":0,\"bone\":[");
        for (var i = 0; i < Bones; i++)
        {
            sb.Append(inv, $"{(i > 0 ? "," : "")}{{\"name\":\"b{i}\",");
            // The frame durations 12 + 12 + 0 add up to the animation's 24. Bone 7 turns from 0 to
            // 10 + 7 % 5 = 12 and back to 0, so the loop restarts without a jump.
            sb.Append(inv, $"\"rotateFrame\":[{{\"duration\":12,\"curve\":[0.25,0,0.75,1],\"rotate\":0}},{{\"duration\":12,\"tweenEasing\":0,\"rotate\":{10 + i % 5}}},{{\"duration\":0,\"rotate\":0}}],");
            sb.Append(inv, $"\"translateFrame\":[{{\"duration\":12,\"tweenEasing\":0.5}},{{\"duration\":12,\"tweenEasing\":0,\"x\":2,\"y\":1}},{{\"duration\":0}}]}}");
        }

        return sb.Append("]}]}]}").ToString();
    }
}
