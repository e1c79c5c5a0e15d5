using System.Numerics;
using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Camera = Novaro.Runtime.Rendering.Camera;
using Material = Novaro.Runtime.Rendering.Material;
using Mesh = Novaro.Runtime.Rendering.Mesh;
using Shader = Novaro.Runtime.Rendering.Shader;
using Texture = Novaro.Runtime.Rendering.Texture;

namespace Novaro.Bench.Rendering;

/// <summary>
/// One frame of 2,000 textured, tinted 64 × 64 quads into a 720 × 1280 target, three ways: one mesh
/// with one material (the batched mesh path), 2,000 sprite renderers through a camera, and a bare
/// raylib loop of DrawTexturePro calls as the floor. Each frame ends with glFinish, so the time
/// includes the GPU's fill (llvmpipe draws on the CPU). Run with: --filter *QuadFrame* --job short
/// under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QuadFrameBenchmarks
{
    private const int Quads = 2000;
    private const int Width = 720;
    private const int Height = 1280;
    private const int Size = 64;

    private (Vector2 Position, RlColor Tint)[] _quads = [];
    private RenderTexture2D _rayTarget;
    private Texture2D _rayTexture;
    private RenderTexture? _target;
    private Texture? _texture;
    private Mesh? _mesh;
    private Material? _material;
    private EngineObject? _root;
    private Camera? _camera;

    [GlobalSetup]
    public void Setup() => RenderThread.Shared.Run(() =>
    {
        var random = new Random(7);
        _quads = Enumerable.Range(0, Quads).Select(_ => (
            new Vector2(random.Next(0, Width - Size), random.Next(0, Height - Size)),
            new RlColor(random.Next(128, 256), random.Next(128, 256), random.Next(128, 256), random.Next(160, 256)))).ToArray();

        var pixels = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            var on = ((i % Size) / 8 + (i / Size) / 8) % 2 == 0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = on ? (byte)255 : (byte)96;
            pixels[i * 4 + 3] = (byte)(on ? 255 : 200);
        }

        _texture = Texture.FromPixels(Size, Size, TextureFormat.RGBA32, pixels)!;
        _target = RenderTexture.Create(Width, Height)!;
        _material = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = _texture };

        // The mesh path: every quad in one mesh, tinted by vertex colour.
        var vertices = new Vector3[Quads * 4];
        var uv = new Vector2[Quads * 4];
        var colors = new Color32[Quads * 4];
        var indices = new ushort[Quads * 6];
        for (var q = 0; q < Quads; q++)
        {
            var (p, t) = _quads[q];
            var v = q * 4;
            vertices[v] = new Vector3(p.X, p.Y, 0);
            vertices[v + 1] = new Vector3(p.X + Size, p.Y, 0);
            vertices[v + 2] = new Vector3(p.X, p.Y + Size, 0);
            vertices[v + 3] = new Vector3(p.X + Size, p.Y + Size, 0);
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(0, 1);
            uv[v + 3] = new Vector2(1, 1);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = new Color32(t.R, t.G, t.B, t.A);
            ushort b = (ushort)v;
            indices[q * 6] = b;
            indices[q * 6 + 1] = (ushort)(b + 2);
            indices[q * 6 + 2] = (ushort)(b + 1);
            indices[q * 6 + 3] = (ushort)(b + 2);
            indices[q * 6 + 4] = (ushort)(b + 3);
            indices[q * 6 + 5] = (ushort)(b + 1);
        }

        _mesh = new Mesh { Vertices = vertices, Uv = uv, Colors = colors };
        _mesh.SetTriangles(indices);
        _mesh.Upload(keepReadable: false);

        // The sprite path: one engine object and sprite renderer per quad, seen by one camera.
        _root = new EngineObject("bench");
        var cameraObject = new EngineObject("camera", _root) { LocalPosition = new Vector3(Width / 2f, Height / 2f, -10) };
        _camera = cameraObject.AddComponent(new Camera { OrthographicSize = Height / 2f, TargetTexture = _target, BackgroundColor = Novaro.Runtime.Rendering.Color.Black });
        var sprite = Sprite.Whole(_texture);
        for (var q = 0; q < Quads; q++)
        {
            var (p, t) = _quads[q];
            var o = new EngineObject("quad", _root) { LocalPosition = new Vector3(p.X, p.Y, 0) };
            o.AddComponent(new SpriteRenderer { Sprite = sprite, Color = new Color32(t.R, t.G, t.B, t.A).ToColor(), SharedMaterial = _material });
        }

        _rayTarget = Raylib.LoadRenderTexture(Width, Height);
        _rayTexture = new Texture2D { Id = _texture.Id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    });

    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _root?.Destroy();
        _mesh?.Destroy();
        _target?.Destroy();
        _texture?.Destroy();
        Raylib.UnloadRenderTexture(_rayTarget);
    });

    [Benchmark(Baseline = true, Description = "bare raylib DrawTexturePro")]
    public void BareRaylib() => RenderThread.Shared.Run(() =>
    {
        Raylib.BeginTextureMode(_rayTarget);
        Raylib.ClearBackground(RlColor.Black);
        var source = new Rectangle(0, 0, Size, Size);
        foreach (var (p, tint) in _quads)
            Raylib.DrawTexturePro(_rayTexture, source, new Rectangle(p.X, p.Y, Size, Size), Vector2.Zero, 0f, tint);
        Raylib.EndTextureMode();
        Gl.Finish();
    });

    [Benchmark(Description = "one mesh, one material")]
    public void MeshPath() => RenderThread.Shared.Run(() =>
    {
        Graphics.Clear(_target, Novaro.Runtime.Rendering.Color.Black);
        Graphics.SetRenderTarget(_target);
        Graphics.ViewProjection = Graphics.Ortho(0, Width, 0, Height);
        Graphics.DrawMeshNow(_mesh!, Matrix4x4.Identity, _material!);
        Graphics.SetRenderTarget(null);
        Gl.Finish();
    });

    [Benchmark(Description = "2,000 sprite renderers")]
    public void SpritePath() => RenderThread.Shared.Run(() =>
    {
        _camera!.Render();
        Gl.Finish();
    });
}
