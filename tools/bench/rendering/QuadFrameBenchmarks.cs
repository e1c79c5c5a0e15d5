/*
 * Times one frame of tinted quads along five drawing paths. Each benchmark has a setup of its own,
 * tied to it by Target, and every setup starts with Common, which makes the quads, texture, target
 * and unlit material. The fields carry what a setup built to its frame method and on to Cleanup,
 * so in one instance the fields of the other paths stay null or at their defaults. Setups, frames
 * and cleanup run as jobs on the shared render thread, and Scene2D's static state is reset before
 * the scene is built and again at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Camera = Novaro.Runtime.Rendering.Camera;
using Color = Novaro.Runtime.Rendering.Color;
using Material = Novaro.Runtime.Rendering.Material;
using Mesh = Novaro.Runtime.Rendering.Mesh;
using Shader = Novaro.Runtime.Rendering.Shader;
using Texture = Novaro.Runtime.Rendering.Texture;

namespace Novaro.Bench.Rendering;

/// <summary>
/// One frame of 200 or 2,000 textured 64 × 64 quads, each with its own tint, into a 720 × 1280
/// target: a bare raylib loop of DrawTexturePro calls (the floor), one mesh with one material, sprite
/// renderers sharing one material, sprite renderers each with its own picture material as the scene
/// makes them, and pictures through the scene module itself (image nodes of a scene stage, tinted by
/// the scene, drawn by its main camera). Each frame ends with glFinish, so the time includes the GPU's
/// fill (llvmpipe draws on the CPU). Run with: --filter *QuadFrame* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QuadFrameBenchmarks
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Size = 64;

    /// <summary>
    /// Position is the corner with the smallest x and y, in target pixels; Common refills the array
    /// for the current Quads value.
    /// </summary>
    private (Vector2 Position, RlColor Tint)[] _quads = [];
    private RenderTexture2D _rayTarget;
    /// <summary>
    /// Borrows the GL id of _texture instead of owning one, so Cleanup destroys _texture and leaves
    /// this struct alone.
    /// </summary>
    private Texture2D _rayTexture;
    private RenderTexture? _target;
    private Texture? _texture;
    private Mesh? _mesh;
    private Material? _material;
    /// <summary>
    /// Parent of the camera and the quad objects made by Sprites; Show and Cleanup act on this one
    /// object for the whole group.
    /// </summary>
    private EngineObject? _root;
    private Camera? _camera;
    private SceneStage? _stage;
    private ResourceCache? _cache;
    private string? _folder;

    [Params(200, 2000)]
    public int Quads { get; set; }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare() => RenderThread.Shared.Run(() =>
    {
        Common();
        _rayTarget = Raylib.LoadRenderTexture(Width, Height);
        // Wraps the texture that Common has already uploaded, so this path samples the same pixels
        // as the others. Common has to run first, as the id comes from _texture.
        _rayTexture = new Texture2D { Id = _texture!.Id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    });

    [GlobalSetup(Target = nameof(MeshPath))]
    public void SetupMesh() => RenderThread.Shared.Run(() =>
    {
        Common();
        // Every quad in one mesh, tinted by vertex colour.
        var vertices = new Vector3[Quads * 4];
        var uv = new Vector2[Quads * 4];
        var colors = new Color32[Quads * 4];
        // Indices are 16 bits wide, which limits one mesh to 65,536 vertices, or 16,384 quads.
        // 2,000 quads use 8,000 vertices, but a Quads value above the limit would make the cast
        // below wrap around and point at the wrong corners.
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
            // One draw call with one material leaves no room for a tint per quad, so the tint sits
            // in the vertices. All four corners get the same value, which keeps interpolation from
            // producing a gradient.
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = new Color32(t.R, t.G, t.B, t.A);
            ushort b = (ushort)v;
            // Two triangles share the diagonal between corners 1 and 2 and wind the same way. For
            // q = 1 the base is 4, giving 4, 6, 5 and 6, 7, 5.
            indices[q * 6] = b;
            indices[q * 6 + 1] = (ushort)(b + 2);
            indices[q * 6 + 2] = (ushort)(b + 1);
            indices[q * 6 + 3] = (ushort)(b + 2);
            indices[q * 6 + 4] = (ushort)(b + 3);
            indices[q * 6 + 5] = (ushort)(b + 1);
        }

        _mesh = new Mesh { Vertices = vertices, Uv = uv, Colors = colors };
        _mesh.SetTriangles(indices);
        // Uploading during setup keeps the transfer out of the timed frames.
        _mesh.Upload(keepReadable: false);
    });

    [GlobalSetup(Target = nameof(SpritePath))]
    public void SetupSprites() => RenderThread.Shared.Run(() => Sprites(ownMaterials: false));

    [GlobalSetup(Target = nameof(OwnMaterialPath))]
    public void SetupOwnMaterials() => RenderThread.Shared.Run(() => Sprites(ownMaterials: true));

    [GlobalSetup(Target = nameof(ScenePath))]
    public void SetupScene() => RenderThread.Shared.Run(() =>
    {
        Common();
        // The process id keeps benchmark processes that run at the same time out of each other's
        // folder; the field is kept so that Cleanup can delete it.
        _folder = Path.Combine(Path.GetTempPath(), $"novaro-quads-{Environment.ProcessId}");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "quad.png"), Screenshot.EncodePng(Checker(), Size, Size));
        ResProvider.Provider = new FolderResProvider(_folder);
        // Scene2D holds static state, so anything left from an earlier setup in this process is
        // cleared before the stage, size, layers and descriptions are set.
        Scene2D.ResetStatics();
        _stage = SceneStage.Create(background: Color.Black, target: _target);
        Scene2D.SetSceneSize(Width, Height);
        Scene2D.SetLayers([new LayerDescription { name = "pictures" }]);
        var descriptions = new List<NodeDescription>();
        var commands = new List<Command>();
        for (var q = 0; q < Quads; q++)
        {
            var (p, t) = _quads[q];
            // The tint's alpha is the picture's own; its colour comes from tinting, as a story tints.
            descriptions.Add(new ImageNode.Description { id = $"d{q}", layer = "pictures", path = "quad.png", x = p.X, y = p.Y, w = Size, h = Size, a = t.A / 255f });
            // Object and description share the quad's number (o5 uses d5), which lets the tint
            // loop below find the object for _quads[q].
            commands.Add(new AddObject { objectID = $"o{q}", descriptionID = $"d{q}" });
        }

        Scene2D.SetDescriptions(descriptions, null);
        var scene = _stage.Scene;
        var batch = commands.ToArray();
        _cache = new ResourceCache();
        scene.Preload(batch, _cache);
        var loaded = false;
        _cache.Load(() => loaded = true);
        // Load runs here without a frame loop, so its callback must have come before it returns;
        // stopping here avoids timing a scene without its pictures.
        if (!loaded)
            throw new InvalidOperationException("The pictures did not load.");
        var timeline = new CommandTimeline(static _ => true) { Speed = 1f };
        timeline.AddEvent(null, 0f, _ => scene.ResetModule(timeline, batch, _cache));
        foreach (var command in batch)
            scene.Apply(timeline, command, _cache);
        // The reset and the commands are queued at time zero, and this update carries them out.
        // The loop below looks the objects up, so it has to come afterwards.
        timeline.Update(0f);
        for (var q = 0; q < Quads; q++)
        {
            var t = _quads[q].Tint;
            var node = (ImageNodeInstance)scene.GetObject($"o{q}")!.Root.Children.Single();
            // Alpha is 1 here because the description already carries the tint's alpha; passing it
            // again would apply it twice. Single above also demands that each object's root has
            // exactly one child.
            node.SetColor("pictures", new Color(t.R / 255f, t.G / 255f, t.B / 255f, 1f), 1f);
        }
    });

    /// <summary>
    /// Serves all five setups, hence the null checks: each setup fills a different group of fields.
    /// Objects that draw into the target or use the texture go before the target and texture
    /// themselves.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _stage?.Object.Destroy();
        _cache?.Unload();
        _root?.Destroy();
        _mesh?.Destroy();
        _target?.Destroy();
        _texture?.Destroy();
        // This is a struct, so an Id of 0 takes the place of null and means that SetupBare did not
        // run.
        if (_rayTarget.Id != 0)
            Raylib.UnloadRenderTexture(_rayTarget);
        Scene2D.ResetStatics();
        if (_folder != null)
            Directory.Delete(_folder, recursive: true);
    });

    [Benchmark(Baseline = true, Description = "bare raylib DrawTexturePro")]
    public void BareRaylib() => RenderThread.Shared.Run(() =>
    {
        Raylib.BeginTextureMode(_rayTarget);
        Raylib.ClearBackground(RlColor.Black);
        var source = new Rectangle(0, 0, Size, Size);
        foreach (var (p, tint) in _quads)
            Raylib.DrawTexturePro(_rayTexture, source, new Rectangle(p.X, p.Y, Size, Size), Vector2.Zero, 0f, tint);
        // Ending texture mode flushes the quads raylib has batched, so it must come before Finish
        // for the wait to cover them.
        Raylib.EndTextureMode();
        Gl.Finish();
    });

    [Benchmark(Description = "one mesh, one material")]
    public void MeshPath() => RenderThread.Shared.Run(() =>
    {
        Graphics.Clear(_target, Color.Black);
        Graphics.SetRenderTarget(_target);
        // Maps 0 to 720 and 0 to 1280 onto the target, so the vertices, which are in pixels, need
        // no transform beyond the identity matrix.
        Graphics.ViewProjection = Graphics.Ortho(0, Width, 0, Height);
        Graphics.DrawMeshNow(_mesh!, Matrix4x4.Identity, _material!);
        Graphics.SetRenderTarget(null);
        Gl.Finish();
    });

    [Benchmark(Description = "sprite renderers, one shared material")]
    public void SpritePath() => RenderThread.Shared.Run(() =>
    {
        _camera!.Render();
        Gl.Finish();
    });

    /// <summary>
    /// The frame is the same as in SpritePath; the difference lies in the setup, which gives each
    /// renderer its own material. A separate method gives that setup a Target to name.
    /// </summary>
    [Benchmark(Description = "sprite renderers, a picture material each")]
    public void OwnMaterialPath() => RenderThread.Shared.Run(() =>
    {
        _camera!.Render();
        Gl.Finish();
    });

    [Benchmark(Description = "pictures through the scene")]
    public void ScenePath() => RenderThread.Shared.Run(() =>
    {
        _stage!.MainCamera.Render();
        Gl.Finish();
    });

    /// <summary>Shows or hides this instance's objects (runs that set up several rows in one process).</summary>
    internal void Show(bool shown)
    {
        // After SetupBare or SetupMesh both fields are null and the call does nothing.
        _root?.SetActive(shown);
        _stage?.Object.SetActive(shown);
    }

    private void Common()
    {
        // The fixed seed gives every path the same quads for a given count, so their times compare
        // the same overlap and fill.
        var random = new Random(7);
        // Next excludes its upper bound: x runs from 0 to 655 and y from 0 to 1215, so each
        // 64-pixel quad lies wholly inside the target. Colour channels run from 128 to 255 and
        // alpha from 160 to 255.
        _quads = Enumerable.Range(0, Quads).Select(_ => (
            new Vector2(random.Next(0, Width - Size), random.Next(0, Height - Size)),
            new RlColor(random.Next(128, 256), random.Next(128, 256), random.Next(128, 256), random.Next(160, 256)))).ToArray();
        _texture = Texture.FromPixels(Size, Size, TextureFormat.RGBA32, Checker())!;
        _texture.WrapMode = TextureWrapMode.Clamp;
        _target = RenderTexture.Create(Width, Height)!;
        _material = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = _texture };
    }

    /// <summary>
    /// Builds RGBA bytes row by row, four per pixel, in squares of 8 × 8 pixels. The darker squares
    /// have alpha 200, so the picture is partly transparent even before its tint.
    /// </summary>
    private static byte[] Checker()
    {
        var pixels = new byte[Size * Size * 4];
        for (var i = 0; i < Size * Size; i++)
        {
            // Adds the square's column and row and takes even sums as light. Pixel 8 gives 1 + 0,
            // dark; pixel 520 (x 8, y 8) gives 1 + 1, light.
            var on = ((i % Size) / 8 + (i / Size) / 8) % 2 == 0;
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = on ? (byte)255 : (byte)96;
            pixels[i * 4 + 3] = (byte)(on ? 255 : 200);
        }

        return pixels;
    }

    /// <summary>One engine object and sprite renderer per quad, seen by one camera.</summary>
    private void Sprites(bool ownMaterials)
    {
        Common();
        _root = new EngineObject("bench");
        // Centred at (360, 640) with a half-height of 640, the camera covers y from 0 to 1280, so
        // quad positions stay in target pixels as on the other paths. It stands at z −10, away
        // from the quads at z 0.
        var cameraObject = new EngineObject("camera", _root) { LocalPosition = new Vector3(Width / 2f, Height / 2f, -10) };
        _camera = cameraObject.AddComponent(new Camera { OrthographicSize = Height / 2f, TargetTexture = _target, BackgroundColor = Color.Black });
        var sprite = Sprite.Whole(_texture!);
        // The image shader is looked up by name on the next line and used as non-null, so the
        // scene's shaders have to be registered first.
        SceneShaders.Register();
        var image = Shader.Find(SceneShaders.Image)!;
        for (var q = 0; q < Quads; q++)
        {
            var (p, t) = _quads[q];
            var o = new EngineObject("quad", _root) { LocalPosition = new Vector3(p.X, p.Y, 0) };
            var tint = new Color32(t.R, t.G, t.B, t.A).ToColor();
            // With the shared material the whole tint, alpha included, goes into the renderer's
            // colour, and the material stays the same for all quads.
            if (!ownMaterials)
            {
                o.AddComponent(new SpriteRenderer { Sprite = sprite, Color = tint, SharedMaterial = _material });
                continue;
            }

            // As a picture: its own material with the blend integers and its tint, its alpha in the vertex colour.
            var (material, _) = ImageNode.CreateMaterials(image, ImageNode.BlendMode.Normal);
            // The tint is split so that each part counts once: red, green and blue go into the
            // material with alpha 1, and alpha goes into a white renderer colour. An alpha of 204
            // becomes 0.8 there.
            material.Color = tint with { A = 1f };
            o.AddComponent(new SpriteRenderer { Sprite = sprite, Color = new Color(1f, 1f, 1f, tint.A) }).Material = material;
        }
    }
}
