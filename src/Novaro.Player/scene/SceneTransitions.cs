using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using RuntimeShader = Novaro.Runtime.Rendering.Shader;
using ShaderCommand = Novaro.Player.Engine.Commands.Shader;

namespace Novaro.Player.Scene;

/// <summary>
/// The engine module of whole-scene transitions: fade through a colour, wipe through a mask picture,
/// cross-blend, and named transition shaders. Each transition freezes the scene's current picture in
/// a screen-size capture, shows it on a full-screen overlay in front of the scene and runs the
/// overlay's progress from 0 to 1 over the command's time with its easing while the script changes
/// the scene behind it; its end hides the overlay and gives the capture back. Everything runs from
/// timeline callbacks on the main thread (which owns the GL context); the per-frame update does nothing.
/// </summary>
public sealed class SceneTransitions : Component, IEngineModule
{
    /// <summary>The render layer of the overlays; only the module's own camera draws it.</summary>
    public const int OverlayLayer = 30;

    /// <summary>The overlay camera's depth: after every scene camera.</summary>
    public const float OverlayCameraDepth = 1000f;

    // Scene cameras may see every render layer, so the overlays also live far from the stage, beyond
    // the depth an orthographic camera keeps; not so far that single precision blurs the quad's edges.
    private static readonly Vector3 OverlayPlace = new(1e4f, 1e4f, -5e4f);

    internal readonly List<RenderTexture> renderTextures = [];
    internal IScenePicture? _scene2D;
    internal EngineObject? _root;
    internal SceneTransitionOverlay? _fadeTransition;
    internal SceneTransitionOverlay? _maskTransition;
    internal SceneTransitionOverlay? _blendTransition;
    internal SceneTransitionOverlay? _shaderTransition;

    /// <summary>Shaders found by name, a name that found none kept with null so it is never searched again.</summary>
    internal Dictionary<string, RuntimeShader?>? shaderCache;

    /// <summary>How a shader is found by name (tests count the searches).</summary>
    internal Func<string, RuntimeShader?> findShader = name =>
    {
        TransitionShaders.Register();
        return RuntimeShader.Find(name);
    };

    private Camera? _camera;

    public SceneTransitions()
    {
    }

    /// <param name="scene">What is captured when a transition starts (the scene module).</param>
    public SceneTransitions(IScenePicture? scene) => _scene2D = scene;

    /// <summary>The camera that draws the overlays over the screen target, after the scene.</summary>
    public Camera? OverlayCamera => _camera;

    public void SetVisible(bool visible) => _root?.SetActive(visible);

    /// <summary>
    /// Asks for the mask pictures, and, on the window's thread, compiles the shaders the state's transitions
    /// draw with and makes sure the pool holds a screen-size capture, so a transition's first frame neither
    /// compiles nor allocates.
    /// </summary>
    public void Preload(Command[] commands, IResourceRequests requests)
    {
        var captures = 0;
        foreach (var command in commands)
        {
            if (command is Mask { maskTexture: { Length: > 0 } path })
                requests.Add<TextureResource>(path);
            if (command is TransitionCommand transition && GraphicsContext.IsOwnerThread)
            {
                foreach (var shader in ShadersOf(transition))
                    shader?.Compile();
                // A library shader that reads the new picture too holds two captures at once.
                captures = Math.Max(captures, transition is Fade or Mask or Blend ? 1 : 2);
            }
        }
        if (captures > 0)
            WarmCaptures(captures);
    }

    /// <summary>The shaders a transition command draws with (its blend fallback too, for a library shader not found).</summary>
    private IEnumerable<RuntimeShader?> ShadersOf(TransitionCommand command)
    {
        TransitionShaders.Register();
        switch (command)
        {
            case Fade:
                yield return RuntimeShader.Find(TransitionShaders.Fade);
                break;
            case Mask:
                yield return RuntimeShader.Find(TransitionShaders.Mask);
                yield return RuntimeShader.Find(TransitionShaders.Blend);
                break;
            case ShaderCommand named:
                yield return FindCached(named.name) ?? RuntimeShader.Find(TransitionShaders.Blend);
                break;
            case PageCurl:
                yield return FindCached(TransitionShaders.PageCurl);
                break;
            case WaterDrop:
                yield return FindCached(TransitionShaders.WaterDrop);
                break;
            case Zoom:
                yield return FindCached(TransitionShaders.SimpleZoom);
                break;
            default:
                yield return RuntimeShader.Find(TransitionShaders.Blend);
                break;
        }
    }

    /// <summary>Takes <paramref name="count"/> screen-size captures from the pool and gives them back, so the pool holds them.</summary>
    private static void WarmCaptures(int count)
    {
        var taken = new List<RenderTexture>();
        for (var i = 0; i < count; i++)
        {
            if (RenderTextureUtil.Create(GraphicsContext.ScreenWidth, GraphicsContext.ScreenHeight, compact: true, keepFormat: false, alpha: false) is { } rt)
                taken.Add(rt);
        }
        foreach (var rt in taken)
            RenderTextureUtil.Release(rt);
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        switch (command)
        {
            case Fade fade:
                ScheduleFade(timeline, fade);
                return true;
            case Mask mask:
                ScheduleMask(timeline, mask, resources);
                return true;
            case Blend blend:
                SetBlendTransition(timeline, blend);
                return true;
            case ShaderCommand shader:
                SetTransitionLibraryTransition(timeline, shader, shader.name);
                return true;
            case PageCurl curl:
                SetTransitionLibraryTransition(timeline, curl, TransitionShaders.PageCurl);
                return true;
            case WaterDrop drop:
                SetTransitionLibraryTransition(timeline, drop, TransitionShaders.WaterDrop);
                return true;
            case Zoom zoom:
                SetTransitionLibraryTransition(timeline, zoom, TransitionShaders.SimpleZoom);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Hides every overlay and gives back every capture still held, so a transition cut short leaves nothing behind.</summary>
    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        if (_root != null)
        {
            foreach (var child in _root.Children)
                child.SetActive(false);
        }

        if (_camera != null)
            _camera.Enabled = false;
        foreach (var rt in renderTextures)
            RenderTextureUtil.Release(rt);
        renderTextures.Clear();
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
    }

    protected override void OnEnable()
    {
        EnsureOverlays();
        Engine.Engine.RegisterModule(this, false, 0);
    }

    protected override void OnDisable() => Engine.Engine.UnregisterModule(this);

    /// <summary>Makes the overlay root, its camera and the four overlays once (all hidden).</summary>
    internal void EnsureOverlays()
    {
        if (_root != null)
            return;
        _root = new EngineObject("transitions", Owner) { Layer = OverlayLayer, LocalPosition = OverlayPlace };
        _camera = _root.AddComponent(new Camera
        {
            OrthographicSize = 1f,
            ClearsTarget = false,
            CullingMask = 1 << OverlayLayer,
            Depth = OverlayCameraDepth,
            BackgroundColor = Color.Clear,
            // Drawn only while an overlay shows, so an idle module costs the frame nothing.
            Enabled = false,
        });
        TransitionShaders.Register();
        _fadeTransition = MakeOverlay("fade", RuntimeShader.Find(TransitionShaders.Fade));
        _maskTransition = MakeOverlay("mask", RuntimeShader.Find(TransitionShaders.Mask));
        _blendTransition = MakeOverlay("blend", RuntimeShader.Find(TransitionShaders.Blend));
        _shaderTransition = MakeOverlay("shader", null);
    }

    private SceneTransitionOverlay MakeOverlay(string name, RuntimeShader? shader)
    {
        var obj = new EngineObject(name, _root!) { LocalPosition = new Vector3(0, 0, 1) };
        obj.SetActive(false);
        return obj.AddComponent(new SceneTransitionOverlay(shader));
    }

    private void ScheduleFade(CommandTimeline timeline, Fade command)
    {
        RenderTexture? capture = null;
        timeline.AddEvent(null, command.startTime, _ =>
        {
            ReleaseRT(ref capture);
            capture = RenderToTexture();
            var overlay = _fadeTransition!;
            overlay.SetFromTexture(capture);
            overlay.SetParameter("Color", new Vector4(command.r, command.g, command.b, 1));
            Show(overlay);
        });
        timeline.AddLerp(command.id, command.startTime, command.time, command.easing, k => _fadeTransition!.SetProgress(k));
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            Hide(_fadeTransition!);
            _fadeTransition!.SetFromTexture(null);
            ReleaseRT(ref capture);
        });
    }

    // The mask picture is looked up when the transition starts; without it the same three entries
    // drive the blend overlay instead (no entries can be added while the timeline steps).
    private void ScheduleMask(CommandTimeline timeline, Mask command, IResourceLookup resources)
    {
        RenderTexture? capture = null;
        SceneTransitionOverlay? playing = null;
        timeline.AddEvent(null, command.startTime, _ =>
        {
            ReleaseRT(ref capture);
            var picture = string.IsNullOrEmpty(command.maskTexture) ? null : resources.Get<Texture>(command.maskTexture);
            capture = RenderToTexture();
            if (picture != null)
            {
                playing = _maskTransition!;
                playing.SetFromTexture(capture);
                playing.SetTexture("Mask", picture);
                playing.SetParameter("Soft", command.soft);
            }
            else
            {
                playing = _blendTransition!;
                playing.SetFromTexture(capture);
            }

            Show(playing);
        });
        timeline.AddLerp(command.id, command.startTime, command.time, command.easing, k => playing?.SetProgress(k));
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            if (playing != null)
            {
                Hide(playing);
                playing.SetFromTexture(null);
            }

            ReleaseRT(ref capture);
        });
    }

    private void SetBlendTransition(CommandTimeline timeline, TransitionCommand command)
    {
        RenderTexture? capture = null;
        timeline.AddEvent(null, command.startTime, _ =>
        {
            ReleaseRT(ref capture);
            capture = RenderToTexture();
            _blendTransition!.SetFromTexture(capture);
            Show(_blendTransition);
        });
        timeline.AddLerp(command.id, command.startTime, command.time, command.easing, k => _blendTransition!.SetProgress(k));
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            Hide(_blendTransition!);
            _blendTransition!.SetFromTexture(null);
            ReleaseRT(ref capture);
        });
    }

    private void SetTransitionLibraryTransition(CommandTimeline timeline, TransitionCommand command, string? shaderName)
    {
        var shader = FindCached(shaderName);

        if (shader == null)
        {
            SetBlendTransition(timeline, command);
            return;
        }

        RenderTexture? previous = null;
        RenderTexture? next = null;
        timeline.AddEvent(null, command.startTime, _ =>
        {
            ReleaseRT(ref previous);
            var overlay = _shaderTransition!;
            overlay.SetShader(shader, "progress");
            previous = RenderToTexture();
            overlay.SetFromTexture(previous);
            Show(overlay);
        });
        timeline.AddLerp(command.id, command.startTime, command.time, command.easing, k =>
        {
            var overlay = _shaderTransition!;
            if (overlay.HasToTexture())
            {
                ReleaseRT(ref next);
                next = RenderToTexture();
                overlay.SetToTexture(next);
            }

            overlay.SetProgress(k);
        });
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            var overlay = _shaderTransition!;
            Hide(overlay);
            overlay.SetFromTexture(null);
            overlay.SetToTexture(null);
            ReleaseRT(ref previous);
            ReleaseRT(ref next);
        });
    }

    /// <summary>The shader of that name, searched for once per name.</summary>
    private RuntimeShader? FindCached(string? shaderName)
    {
        // A nameless shader command finds nothing; the map takes no null key, so it is not remembered.
        if (string.IsNullOrEmpty(shaderName))
            return null;
        shaderCache ??= new Dictionary<string, RuntimeShader?>(StringComparer.Ordinal);
        if (!shaderCache.TryGetValue(shaderName, out var shader))
        {
            shader = findShader(shaderName);
            shaderCache[shaderName] = shader;
        }
        return shader;
    }

    /// <summary>A screen-size capture of the scene, listed until released; null when none could be had.</summary>
    private RenderTexture? RenderToTexture()
    {
        var rt = RenderTextureUtil.Create(GraphicsContext.ScreenWidth, GraphicsContext.ScreenHeight, compact: true, keepFormat: false, alpha: false);
        if (rt == null)
            return null;
        renderTextures.Add(rt);
        _scene2D?.RenderTo(rt);
        return rt;
    }

    // A capture that a reset already gave back is no longer listed and must not go back twice.
    private void ReleaseRT(ref RenderTexture? rt)
    {
        if (rt == null)
            return;
        if (renderTextures.Remove(rt))
            RenderTextureUtil.Release(rt);
        rt = null;
    }

    /// <summary>Fits the overlay's quad to the screen's aspect and shows it.</summary>
    private void Show(SceneTransitionOverlay overlay)
    {
        var aspect = _camera?.Aspect ?? 1f;
        overlay.Owner.LocalScale = new Vector3(aspect, 1, 1);
        overlay.SetVisible(true);
        if (_camera != null)
            _camera.Enabled = true;
    }

    /// <summary>Hides the overlay; the camera rests when no other overlay shows.</summary>
    private void Hide(SceneTransitionOverlay overlay)
    {
        overlay.SetVisible(false);
        if (_camera != null && _root != null && !_root.Children.Any(c => c.ActiveSelf))
            _camera.Enabled = false;
    }
}
