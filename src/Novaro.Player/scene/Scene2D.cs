using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Shader = Novaro.Runtime.Rendering.Shader;

namespace Novaro.Player.Scene;

/// <summary>
/// The story engine's module of the 2D stage: the layers and the camera root, the scene objects, the
/// description table. Per chapter the app gives it the scene size, layers and descriptions; per
/// batch the engine has it preload, reset its objects to what the batch names, schedule the scene
/// commands and, every frame, step its objects and answer taps. Main thread only.
/// </summary>
public sealed partial class Scene2D : Component, IEngineModule, IClonableModule, IRenderableModule, IStatefulModule, IInputModule
{
    private static Scene2D? _instance;

    private OrderedDictionary<string, SceneObject>? _objects;
    private OrderedDictionary<string, NodeDescription>? _descriptions;
    private List<SceneLayer> _layers = [];
    private List<LayerDescription>? _layerDescriptions;
    private CameraRoot? _cameraRoot;
    private int _renderWidth;
    private int _renderHeight;

    /// <summary>The first module made becomes <see cref="Instance"/>, which every static operation acts on.</summary>
    public Scene2D()
    {
        _instance ??= this;
        SceneShaders.Register();
        SceneRecords.Register();
    }

    /// <summary>The first scene module constructed; set once.</summary>
    public static Scene2D? Instance => _instance;

    /// <summary>
    /// Asks for the resources of the batch's particle and video commands; installed by those node
    /// types. Without it such commands load nothing (logged once).
    /// </summary>
    public static ISceneMediaRequests? MediaRequests { get; set; }

    // ---- settings made with the scene ----

    /// <summary>Parent of every layer object.</summary>
    public EngineObject? Root { get; set; }

    /// <summary>The depth of one object slot.</summary>
    public float ObjectZSpacing { get; set; } = 1f;

    /// <summary>Shader of the object fade transitions; the scene's fade snapshot shader unless set.</summary>
    public Shader? ObjectFadeShader { get; set; }

    /// <summary>The camera every layer is fitted to; screen-to-world conversions and taps use it.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Renders single objects into textures for the object transitions.</summary>
    public Camera? ImposterRenderCamera { get; set; }

    /// <summary>Renders the whole scene into a texture (<see cref="RenderTo"/>).</summary>
    public Camera? SceneRenderCamera { get; set; }

    // ---- state ----

    /// <summary>Live objects by id in the order they were added; null until the first reset.</summary>
    public IReadOnlyDictionary<string, SceneObject>? Objects => _objects;

    /// <summary>The description table by id; null until descriptions are given.</summary>
    public IReadOnlyDictionary<string, NodeDescription>? Descriptions => _descriptions;

    /// <summary>The live layers in the order of the layer descriptions.</summary>
    public IReadOnlyList<SceneLayer> Layers => _layers;

    /// <summary>The list last given to <see cref="SetLayers"/>.</summary>
    public List<LayerDescription>? LayerDescriptions => _layerDescriptions;

    /// <summary>The node above every scene object; camera moves move it.</summary>
    public CameraRoot? CameraRoot => _cameraRoot;

    /// <summary>The camera placement last reached.</summary>
    public MoveCameraXY CameraTarget { get; private set; } = new();

    /// <summary>The lookup handed to the last <see cref="Apply"/>.</summary>
    public IResourceLookup? Resources { get; private set; }

    /// <summary>The output size the layers were last fitted for.</summary>
    public (int Width, int Height) RenderSize => (_renderWidth, _renderHeight);

    // ---- static operations on the instance ----

    /// <summary>Stores the scene size in scene units and refits the layers.</summary>
    public static void SetSceneSize(int width, int height)
    {
        SceneWidth = width;
        SceneHeight = height;
        _instance?.RefreshLayers();
    }

    /// <summary>Destroys every object and layer and builds the layers and a new camera root.</summary>
    public static void SetLayers(List<LayerDescription>? layers) => _instance?.BuildLayers(layers);

    /// <summary>
    /// Replaces the description table. With live objects the reload takes over and calls
    /// <paramref name="onFinish"/> when done; otherwise node keys restart at 0 and it is called at once.
    /// </summary>
    public static void SetDescriptions(List<NodeDescription>? descriptions, Action? onFinish)
    {
        if (_instance is null)
        {
            // Nothing to set up, but a caller waiting to go on must not wait forever.
            onFinish?.Invoke();
            return;
        }

        _instance.ReplaceDescriptions(descriptions, onFinish);
    }

    /// <summary>The main camera's world point under a screen point (pixels, origin lower left).</summary>
    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        var camera = _instance?.MainCamera;
        if (camera is null)
            return Vector2.Zero;
        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    // ---- layers and descriptions ----

    /// <summary>Fits every layer again; nothing before the scene has a height.</summary>
    public void RefreshLayers()
    {
        if (SceneHeight == 0)
            return;
        foreach (var layer in _layers)
            layer.FitToCamera();
    }

    private void BuildLayers(List<LayerDescription>? list)
    {
        if (_objects is { Count: > 0 })
        {
            foreach (var o in _objects.Values.ToArray())
            {
                try
                {
                    o.Destroy();
                }
                catch (Exception e)
                {
                    Faults.Contain(e, "Scene: destroying an object", Loop);
                }
            }

            _objects.Clear();
        }

        foreach (var layer in _layers)
        {
            try
            {
                layer.Destroy();
            }
            catch (Exception e)
            {
                Faults.Contain(e, $"Scene: destroying layer \"{layer.Name}\"", Loop);
            }
        }

        _layers = [];
        _layerDescriptions = list;
        _cameraRoot?.Destroy();
        _cameraRoot = new CameraRoot(_layers);
        if (list is null)
            return;
        foreach (var d in list)
        {
            if (d is null || string.IsNullOrEmpty(d.name))
                continue;
            _layers.Add(new SceneLayer(d.name, MainCamera, Root));
            if (MathF.Abs(d.influence - 1f) > 0.01f)
                _cameraRoot.SetInfluence(d.name, d.influence);
        }

        RefreshLayers();
    }

    private void ReplaceDescriptions(List<NodeDescription>? list, Action? onFinish)
    {
        if (list is not null)
        {
            _descriptions = new OrderedDictionary<string, NodeDescription>(StringComparer.Ordinal);
            foreach (var d in list)
            {
                if (d is null)
                    continue;
                if (d.id is null)
                {
                    // Such a description can never be named by a command; the rest of the table still loads.
                    Log.WarningOnce($"Scene: a {d.GetType().Name} without an id is left out of the description table");
                    continue;
                }

                _descriptions[d.id] = d;
            }
        }
        else
        {
            _descriptions = null;
        }

        if (_objects is { Count: > 0 })
        {
            LiveUpdateDescriptions(onFinish);
            return;
        }

        ClearNodeKeys();
        onFinish?.Invoke();
    }

    /// <summary>The description of that id in the table, or null.</summary>
    public NodeDescription? GetDescription(string? id) =>
        id is not null && _descriptions is not null && _descriptions.TryGetValue(id, out var d) ? d : null;

    /// <summary>The live object of that id, or null.</summary>
    public SceneObject? GetObject(string? id) =>
        id is not null && _objects is not null && _objects.TryGetValue(id, out var o) ? o : null;

    // ---- engine module ----

    /// <summary>Shows or hides the module's object with the whole stage.</summary>
    public void SetVisible(bool visible) => Object?.SetActive(visible);

    /// <summary>Preloads the trees of the batch's objects and the resources of its particle and video commands.</summary>
    public void Preload(Command[] commands, IResourceRequests requests)
    {
        PrepareObjects(commands, requests);
        foreach (var command in commands)
        {
            switch (command)
            {
                case Particles p:
                    if (MediaRequests is { } particles)
                        particles.RequestParticles(requests, p);
                    else
                        Log.WarningOnce("Scene: no particle node type is installed; particle effects load nothing");
                    break;
                case Video v:
                    if (MediaRequests is { } videos)
                        videos.RequestVideo(requests, v);
                    else
                        Log.WarningOnce("Scene: no video node type is installed; videos load nothing");
                    break;
            }
        }
    }

    /// <summary>
    /// Sets the scene up for a batch at its time 0: layer tints back to white, objects the batch doesn't
    /// name destroyed, the others hidden and pruned to the nodes the batch can produce, new ones made
    /// hidden, the draw order renewed and the camera back at the plain view.
    /// </summary>
    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        if (_layerDescriptions is null || _descriptions is null)
            return;
        _objects ??= new OrderedDictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var layer in _layers)
        {
            layer.Colour = layer.FromColour = Color.White;
            layer.Saturation = layer.FromSaturation = 1f;
            ApplyLayerColour(layer);
        }

        var prepared = PrepareObjects(commands, null)!;
        foreach (var id in _objects.Keys.ToArray())
        {
            var o = _objects[id];
            if (!prepared.TryGetValue(id, out var p))
            {
                o.Destroy();
                // The record is dropped, so its root leaves the camera root too; otherwise every state
                // would leave dead roots behind for the rest of the chapter.
                o.Root.Parent?.RemoveChild(o.Root);
                _objects.Remove(id);
                continue;
            }

            o.SetVisible(false);
            o.Root.Prune(p.NodeKeys);
            o.Imposter?.Destroy();
            o.Imposter = null;
        }

        foreach (var (id, p) in prepared)
        {
            if (!_objects.TryGetValue(id, out var o))
            {
                o = new SceneObject(id, _cameraRoot);
                _objects[id] = o;
                o.SetVisible(false);
            }

            o.SetObjectVars = p.SetObjectVars;
        }

        UpdateDrawOrder();
        CameraTarget = new MoveCameraXY { x = 0, y = 0, scale = 1 };
        SetCamera(0, 0, 1);
    }

    /// <summary>Refits the layers when the screen changed size and steps every object.</summary>
    public void UpdateModule(CommandTimeline timeline, float dt) => Step(dt);

    private void Step(float dt)
    {
        var (w, h) = (GraphicsContext.ScreenWidth, GraphicsContext.ScreenHeight);
        if (w != _renderWidth || h != _renderHeight)
        {
            _renderWidth = w;
            _renderHeight = h;
            RefreshLayers();
        }

        if (_objects is null)
            return;
        try
        {
            foreach (var o in _objects.Values.ToArray())
                o.Update(dt);
        }
        catch (Exception e)
        {
            // The rest of the objects step again next frame.
            Faults.Contain(e, "Scene: stepping an object", Loop);
        }
    }

    /// <summary>
    /// What a batch's commands say about its objects, by object id in command order: the description
    /// of each AddObject (preloaded through <paramref name="loader"/> when given) and the variables of
    /// the SetObjectVars after it. Null when the scene is not set up.
    /// </summary>
    public OrderedDictionary<string, PreparedObject>? PrepareObjects(Command[] commands, IResourceRequests? loader)
    {
        var result = new OrderedDictionary<string, PreparedObject>(StringComparer.Ordinal);
        foreach (var command in commands)
        {
            switch (command)
            {
                case AddObject add:
                {
                    if (_layerDescriptions is null || _descriptions is null)
                        return null;
                    if (string.IsNullOrEmpty(add.objectID))
                        continue;
                    var p = new PreparedObject { Description = GetDescription(add.descriptionID) };
                    result[add.objectID] = p;
                    if (p.Description is not null)
                        PreloadTree(loader, p.NodeKeys, p.Description, p.Variables);
                    else
                        p.Description = new EmptyNodeDescription(add.descriptionID);
                    break;
                }
                case SetObjectVars vars:
                {
                    if (vars.objectID is null || !result.TryGetValue(vars.objectID, out var p))
                        continue;
                    // A command stored without its map sets nothing rather than failing the whole batch.
                    if (vars.variables is not null)
                    {
                        foreach (var (key, value) in vars.variables)
                            p.Variables[key] = value;
                    }

                    p.SetObjectVars.Add(vars);
                    PreloadTree(loader, p.NodeKeys, p.Description, p.Variables);
                    break;
                }
            }
        }

        return result;
    }

    // ---- depth order ----

    /// <summary>
    /// Stacks the layers (the first farthest back, each spanning one slot per object) and renumbers the
    /// objects by <see cref="SceneObject.Order"/>, higher in front, equal orders kept in map order.
    /// </summary>
    public void UpdateDrawOrder()
    {
        if (_objects is null)
            return;
        _frontOrder = 0;
        var n = _layers.Count;
        var c = _objects.Count;
        for (var i = 0; i < n; i++)
            _layers[i].SetDepth(ObjectZSpacing * (c * (n - i)));
        var sorted = _objects.Values.OrderBy(o => o.Order).ToArray();
        for (var k = 0; k < sorted.Length; k++)
        {
            sorted[k].Order = k;
            sorted[k].SetZ(-k * ObjectZSpacing);
        }
    }

    /// <summary>An order in front of every object, also of those put in front since the last renumbering.</summary>
    private int NextFrontOrder()
    {
        _frontOrder = Math.Max(_frontOrder, _objects?.Count ?? 0);
        return _frontOrder++;
    }

    private int _frontOrder;
    private Action? _updateDrawOrder;

    /// <summary>Spreads the leaf nodes under <paramref name="root"/> over one slot of depth <paramref name="span"/>, the first at the back.</summary>
    public static void UpdateZORder(TransformNodeInstance? root, float span)
    {
        var leaves = new List<NodeInstance>();
        CollectChildren(root, leaves);
        var m = leaves.Count;
        for (var k = 0; k < m; k++)
            leaves[k].SetZ(-span / m * k);
    }

    /// <summary>Appends the leaves below <paramref name="group"/> in child order, descending into groups.</summary>
    public static void CollectChildren(TransformNodeInstance? group, List<NodeInstance> leaves)
    {
        if (group is null)
            return;
        foreach (var child in group.Children)
        {
            if (child is TransformNodeInstance inner)
                CollectChildren(inner, leaves);
            else
                leaves.Add(child);
        }
    }

    // ---- input ----

    /// <summary>The scene never blocks taps.</summary>
    public bool BlocksInput() => false;

    /// <summary>
    /// A tap at screen pixel (x, y): the first visible clickable object, in the order objects were added,
    /// whose nodes cover the point answers it once by jumping the story to its target.
    /// </summary>
    public bool OnInput(int x, int y, int screenWidth, int screenHeight)
    {
        if (_objects is null || MainCamera is not { } camera)
            return false;
        SceneObject? hit = null;
        foreach (var o in _objects.Values.ToArray())
        {
            if (!o.IsVisible || o.NextID is null)
                continue;
            try
            {
                var w = camera.ScreenToWorldPoint(new Vector3(x, y, 0));
                if (o.Root.HitTest(new Vector2(w.X, w.Y)))
                {
                    hit = o;
                    break;
                }
            }
            catch (Exception e)
            {
                Faults.Contain(e, "Scene: testing a tap on an object", Loop);
            }
        }

        if (hit is null)
            return false;
        var next = hit.NextID;
        hit.NextID = null;
        Engine.Engine.Jump(next, true, null);
        return true;
    }

    // ---- rendering, cloning, state ----

    /// <summary>The main camera's depth without its fraction.</summary>
    public int GetDepth() => (int)(MainCamera?.Depth ?? 0f);

    /// <summary>Draws the scene into <paramref name="target"/>, fitting the layers to its size for the time of the draw.</summary>
    public void RenderTo(RenderTexture target)
    {
        if (target is null)
            return;
        Step(0f);
        if (SceneRenderCamera is not { } camera)
            return;
        var resized = target.Width != _renderWidth || target.Height != _renderHeight;
        if (resized)
        {
            _renderWidth = target.Width;
            _renderHeight = target.Height;
            RefreshLayers();
        }

        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        try
        {
            camera.Render();
        }
        finally
        {
            camera.TargetTexture = previous;
        }

        if (resized)
        {
            _renderWidth = GraphicsContext.ScreenWidth;
            _renderHeight = GraphicsContext.ScreenHeight;
            RefreshLayers();
        }
    }

    /// <summary>
    /// A copy of the module under <paramref name="parent"/> with the same settings and its own root,
    /// layers and camera root built from the same layer descriptions; no objects, no description table.
    /// </summary>
    public IEngineModule Clone(EngineObject parent)
    {
        var obj = new EngineObject(Object?.Name ?? "Scene2D", parent);
        var copy = new Scene2D
        {
            ObjectZSpacing = ObjectZSpacing,
            ObjectFadeShader = ObjectFadeShader,
            MainCamera = MainCamera,
            ImposterRenderCamera = ImposterRenderCamera,
            SceneRenderCamera = SceneRenderCamera,
        };
        copy.Root = new EngineObject(Root?.Name ?? "root", obj);
        obj.AddComponent(copy);
        copy.BuildLayers(_layerDescriptions);
        return copy;
    }

    public ModuleState SaveState() => new SceneDescriptionState { descriptions = _descriptions };

    /// <summary>Puts back a saved description table; any other state changes nothing.</summary>
    public void RestoreState(ModuleState state)
    {
        if (state is SceneDescriptionState saved)
            _descriptions = saved.descriptions;
    }

    // ---- life cycle ----

    protected override void OnEnable() => Engine.Engine.RegisterModule(this, false, 0);

    protected override void OnDisable() => Engine.Engine.UnregisterModule(this);

    /// <summary>Forgets the instance and the scene's class-wide tables (tests).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        MediaRequests = null;
        MediaSpawner = null;
        ResetNodeStatics();
    }
}
