/*
 * Compares the particle system with plain raylib drawing of the same particles. Setup, on the
 * render thread, spawns one burst into an effect and prepares two render targets of equal size,
 * one for the engine's camera and one for raylib. Update times the simulation without rendering,
 * Frame adds the camera's render, and BareRaylib is the baseline that reads the effect's particle
 * list without advancing it. Whoever calls the effect's Update must also clear the queued draws.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Nodes.Particles;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Raylib_cs;
using Camera = Novaro.Runtime.Rendering.Camera;
using RlColor = Raylib_cs.Color;
using Texture = Novaro.Runtime.Rendering.Texture;

namespace Novaro.Bench.Nodes;

/// <summary>
/// 2,000 live particles of a 64 × 64 sprite moving, spinning and fading over a 720 × 1280 target:
/// <see cref="ParticleEffect.Update"/> alone (simulation, filling and queueing the uniform batches),
/// and the whole frame (update, camera render, glFinish) beside a bare raylib loop drawing 2,000 quads
/// of the same size, tint and rotation at the same places. Run with: --filter *ParticleFrame* --job short
/// under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ParticleFrameBenchmarks
{
    /// <summary>
    /// The benchmark descriptions spell out 2,000 as fixed text, so change them together with this
    /// value.
    /// </summary>
    private const int Count = 2000;
    private const int Width = 720;
    private const int Height = 1280;
    private const int Size = 64;

    private ParticleEffect? _effect;
    private EngineObject? _root;
    private Camera? _camera;
    private RenderTexture? _target;
    private Texture? _texture;
    private RenderTexture2D _rayTarget;
    private Texture2D _rayTexture;

    [GlobalSetup]
    public void Setup() => RenderThread.Shared.Run(() =>
    {
        var pixels = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            // Makes a checkerboard of 8-pixel squares: pixel 8 of the first row gives (1 + 0) % 2
            // = 1, so it is grey 96 with alpha 200.
            var on = ((i % Size) / 8 + (i / Size) / 8) % 2 == 0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = on ? (byte)255 : (byte)96;
            pixels[i * 4 + 3] = (byte)(on ? 255 : 200);
        }

        _texture = Texture.FromPixels(Size, Size, TextureFormat.RGBA32, pixels)!;
        _target = RenderTexture.Create(Width, Height)!;
        _root = new EngineObject("bench");
        var cameraObject = new EngineObject("camera", _root) { LocalPosition = new Vector3(Width / 2f, Height / 2f, -10) };
        // With camera and stage both at (360, 640) and an orthographic size of half the target's
        // height, one world unit covers one pixel, which matches the coordinates BareRaylib uses.
        _camera = cameraObject.AddComponent(new Camera { OrthographicSize = Height / 2f, TargetTexture = _target, BackgroundColor = Novaro.Runtime.Rendering.Color.Black });

        // Equal, huge minimum and maximum durations keep the particles alive through the run, so
        // the live count stays steady while motion, rotation, alpha and tint are still computed.
        var settings = new BundleData.Settings
        {
            componentType = 0,
            componentID = "p",
            componentParams = new BundleData.ComponentParams { anchorX = 0.5f, anchorY = 0.5f },
            durationMin = 1e6f,
            durationMax = 1e6f,
            useMotion = true,
            distanceMin = 1e4f,
            distanceMax = 2e4f,
            useRotation = true,
            rotationSpeedMin = -0.05f,
            rotationSpeedMax = 0.05f,
            useAlpha = true,
            alphaStartMin = 1f,
            alphaStartMax = 1f,
            alphaEndMin = 0.6f,
            alphaEndMax = 0.8f,
            alphaEase = "easeInQuad",
            useTint = true,
            tintStart = 0xFFD080,
            tintEnd = 0x80C0FF,
            childs = [],
            spawn = new BundleData.Spawns { onStart = [], onHalfway = [], onBounce = [], onComplete = [] },
        };
        // One spawn yields exactly Count particles, and the next lies 1e6 time units away. The box
        // is one sprite smaller than the target, 656 × 1216, which leaves half a sprite, 32
        // pixels, on each side when centred.
        var bundle = new BundleData
        {
            emitters =
            [
                new BundleData.Emitter
                {
                    id = 1,
                    name = "bench",
                    core = new BundleData.Core { type = "box", @params = new BundleData.Params { width = Width - Size, height = Height - Size, radial = true } },
                    spawnCountMin = Count,
                    spawnCountMax = Count,
                    spawnFrequencyMin = 1e6f,
                    spawnFrequencyMax = 1e6f,
                    duration = 0f,
                    particleSettings = settings,
                    childs = [],
                },
            ],
        };
        var atlas = new AtlasData
        {
            frames = new Dictionary<string, AtlasData.Frame>
            {
                ["p"] = new()
                {
                    frame = new AtlasData.PosSize { w = Size, h = Size },
                    spriteSourceSize = new AtlasData.PosSize { w = Size, h = Size },
                    pivot = new AtlasData.Pos { x = 0.5f, y = 0.5f },
                },
            },
            meta = new AtlasData.Meta { image = "bench.png" },
        };
        var stage = new EngineObject("stage", _root) { LocalPosition = new Vector3(Width / 2f, Height / 2f, 0) };
        _effect = new ParticleEffect(1, bundle, atlas, _texture, stage, new SystemRandomSource(5), "bench");
        // Fills the particle list before timing starts, since BareRaylib only reads it. The draws
        // queued by this step are then dropped so that they don't reach the first measured frame.
        _effect.Update(1f / 60f);
        Graphics.ClearQueuedDraws();

        _rayTarget = Raylib.LoadRenderTexture(Width, Height);
        // Wraps the GL texture that _texture owns, so both sides sample the same pixels. Cleanup
        // therefore destroys _texture and does not unload this one, which would delete the same id
        // twice.
        _rayTexture = new Texture2D { Id = _texture.Id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    });

    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _effect?.Destroy();
        _root?.Destroy();
        _target?.Destroy();
        _texture?.Destroy();
        Raylib.UnloadRenderTexture(_rayTarget);
    });

    [Benchmark(Description = "ParticleEffect.Update, 2,000 particles")]
    public void Update()
    {
        // Called without the render thread hand-off, so the figure holds none of its cost. No
        // camera renders here, hence the queue is emptied on each call.
        _effect!.Update(1f / 60f);
        Graphics.ClearQueuedDraws();
    }

    [Benchmark(Baseline = true, Description = "bare raylib, 2,000 rotated tinted quads")]
    public void BareRaylib() => RenderThread.Shared.Run(() =>
    {
        Raylib.BeginTextureMode(_rayTarget);
        Raylib.ClearBackground(RlColor.Black);
        var source = new Rectangle(0, 0, Size, Size);
        foreach (var p in _effect!.Particles)
        {
            var c = p.colour.ToColor32();
            // The destination's x and y say where the origin point lands, so an origin of (32, 32)
            // centres the quad on the particle and turns it about its middle. Raylib takes
            // degrees: a rotation of π / 2 becomes 90.
            Raylib.DrawTexturePro(_rayTexture, source, new Rectangle(Width / 2f + p.position.X, Height / 2f + p.position.Y, Size, Size),
                new Vector2(Size / 2f, Size / 2f), p.rotation * (180f / MathF.PI), new RlColor(c.R, c.G, c.B, c.A));
        }

        Raylib.EndTextureMode();
        // EndTextureMode submits raylib's batched quads, so the wait comes after it and the
        // measured time includes the drawing itself.
        Gl.Finish();
    });

    [Benchmark(Description = "particle frame: update, camera, finish")]
    public void Frame() => RenderThread.Shared.Run(() =>
    {
        _effect!.Update(1f / 60f);
        _camera!.Render();
        // Cleared only after Render has used the queue, so the next frame starts with its own
        // draws alone.
        Graphics.ClearQueuedDraws();
        Gl.Finish();
    });
}
