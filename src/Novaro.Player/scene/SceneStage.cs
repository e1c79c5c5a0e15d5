using System.Numerics;
using Novaro.Player.Nodes;
using Novaro.Player.Nodes.Dragonbones;
using Novaro.Player.Nodes.Legacy;
using Novaro.Player.Nodes.Particles;
using Novaro.Player.Nodes.Spine;
using Novaro.Player.Nodes.Video;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The scene's set-up as one object tree: the scene module with its layer root, the main camera that
/// shows the stage, the camera that snapshots single objects for transitions (it alone draws render
/// layer <see cref="ImposterLayer"/>, on a transparent ground), the camera that renders the scene into
/// textures, the whole-scene transitions, and the node types.
/// </summary>
public sealed class SceneStage
{
    /// <summary>The render layer objects move to while they are snapshotted; no other camera draws it.</summary>
    public const int ImposterLayer = 31;

    /// <summary>The render layer an armature moves to while its pixel under a tap is rendered; only the hit-test camera draws it.</summary>
    public const int HitTestLayer = 30;

    /// <summary>Layers the stage's own cameras never draw.</summary>
    private const int PrivateLayers = (1 << ImposterLayer) | (1 << HitTestLayer);

    /// <summary>Half the main camera's view height in world units; the layers fit the scene into it.</summary>
    public const float ViewSize = 5f;

    private SceneStage(EngineObject obj, Scene2D scene, Camera main, Camera imposter, Camera render, Camera hitTest, SceneTransitions transitions)
    {
        HitTestCamera = hitTest;
        Transitions = transitions;
        Object = obj;
        Scene = scene;
        MainCamera = main;
        ImposterCamera = imposter;
        RenderCamera = render;
    }

    /// <summary>The stage's top object; destroying it takes everything down.</summary>
    public EngineObject Object { get; }

    public Scene2D Scene { get; }

    public Camera MainCamera { get; }

    public Camera ImposterCamera { get; }

    public Camera RenderCamera { get; }

    /// <summary>The camera that renders one armature into a single pixel to test a tap (disabled; drawn only when asked).</summary>
    public Camera HitTestCamera { get; }

    /// <summary>The whole-scene transitions, drawing their overlays over the main camera's picture.</summary>
    public SceneTransitions Transitions { get; }

    /// <summary>
    /// Builds the stage under <paramref name="parent"/> (a root of a frame loop, or a detached root when
    /// null). The main camera draws into the screen target, or into <paramref name="target"/> when given.
    /// </summary>
    public static SceneStage Create(EngineObject? parent = null, Color? background = null, RenderTexture? target = null)
    {
        var top = parent is null ? new EngineObject("Scene") : new EngineObject("Scene", parent);
        var cameras = new EngineObject("cameras", top);
        var mainObject = new EngineObject("Main Camera", cameras) { LocalPosition = new Vector3(0, 0, -10) };
        var main = mainObject.AddComponent(new Camera
        {
            OrthographicSize = ViewSize,
            IsMain = true,
            CullingMask = ~PrivateLayers,
            BackgroundColor = background ?? Color.Black,
            TargetTexture = target,
        });

        // Cameras that only draw when asked stay disabled, so the frame's render pass skips them.
        var imposterObject = new EngineObject("Imposter Camera", cameras) { Layer = ImposterLayer, LocalPosition = new Vector3(0, 0, -10) };
        var imposter = imposterObject.AddComponent(new Camera
        {
            OrthographicSize = ViewSize,
            CullingMask = 1 << ImposterLayer,
            BackgroundColor = Color.Clear,
            Enabled = false,
        });
        var renderObject = new EngineObject("Scene Render Camera", cameras) { LocalPosition = new Vector3(0, 0, -10) };
        var render = renderObject.AddComponent(new Camera
        {
            OrthographicSize = ViewSize,
            CullingMask = ~PrivateLayers,
            BackgroundColor = background ?? Color.Black,
            Enabled = false,
        });

        var hitTestObject = new EngineObject("Hit Test Camera", cameras) { Layer = HitTestLayer, LocalPosition = new Vector3(0, 0, -10) };
        var hitTest = hitTestObject.AddComponent(new Camera
        {
            OrthographicSize = ViewSize,
            CullingMask = 1 << HitTestLayer,
            BackgroundColor = Color.Clear,
            Enabled = false,
        });

        var nodeTypes = new EngineObject("node types", top);
        nodeTypes.AddComponent(new TransformNode());
        nodeTypes.AddComponent(new ImageNode());
        nodeTypes.AddComponent(new AnchorNode());
        nodeTypes.AddComponent(new SequenceNode());
        nodeTypes.AddComponent(new VariantsNode());
        nodeTypes.AddComponent(new TextNode());
        nodeTypes.AddComponent(new ImageScrollNode());
        nodeTypes.AddComponent(new BreathNode());
        nodeTypes.AddComponent(new CameraAlphaNode());
        nodeTypes.AddComponent(new ParticlesNode());
        nodeTypes.AddComponent(new SpineNode());
        nodeTypes.AddComponent(new SpineSkinNode());
        nodeTypes.AddComponent(new AnimationNode());
        nodeTypes.AddComponent(new VideoNode());
        nodeTypes.AddComponent(new DragonbonesNode { SceneHitTestCamera = hitTest });
        nodeTypes.AddComponent(new DragonbonesSkinNode());
        nodeTypes.AddComponent(new DragonbonesVariantsNode());
        nodeTypes.AddComponent(new DragonbonesAnchorNode());
        nodeTypes.AddComponent(new DragonbonesTagsNode());
        var media = new SceneMedia();
        Scene2D.MediaRequests = media;
        Scene2D.MediaSpawner = media;

        SceneShaders.Register();
        var moduleObject = new EngineObject("Scene2D", top);
        var scene = new Scene2D
        {
            MainCamera = main,
            ImposterRenderCamera = imposter,
            SceneRenderCamera = render,
            ObjectFadeShader = Shader.Find(SceneShaders.Fade),
        };
        scene.Root = new EngineObject("root", moduleObject);
        moduleObject.AddComponent(scene);

        // After the scene module in the module list, so a transition's capture sees the scene as its
        // commands of the same moment left it; its overlay camera draws where the main camera does.
        var transitions = new EngineObject("SceneTransitions", top).AddComponent(new SceneTransitions(scene));
        if (transitions.OverlayCamera is { } overlay)
            overlay.TargetTexture = target;
        return new SceneStage(top, scene, main, imposter, render, hitTest, transitions);
    }
}
