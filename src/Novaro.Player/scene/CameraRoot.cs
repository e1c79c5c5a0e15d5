using System.Numerics;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// The scene's top node, above every scene object: moving and scaling it moves and zooms the scene.
/// Its transform for a layer (named "camera") sits under that layer's object, and each layer follows
/// its position by its influence (parallax) and its zoom by the influence clamped to 0 to 1.
/// </summary>
public sealed class CameraRoot : TransformNodeInstance
{
    /// <summary>The camera root's node id.</summary>
    public const string NodeId = "Camera";

    private Dictionary<string, float>? _influences;
    private List<InfluencedTransform>? _weightedTransforms;

    /// <param name="layers">The scene's layer list, shared with the scene (not owned).</param>
    public CameraRoot(List<SceneLayer> layers) : base(NodeId, null) => this.Layers = layers;

    /// <summary>The scene's layers; the first one with a name serves that name.</summary>
    public List<SceneLayer> Layers { get; }

    /// <summary>The influenced layer transforms as of the last <see cref="SetInfluence"/>; null before the first.</summary>
    public IReadOnlyList<InfluencedTransform>? WeightedTransforms => _weightedTransforms;

    /// <summary>
    /// The transform for the layer of that name, made when missing, put under the layer's object (keeping
    /// its local values) with that object's render layer and named "camera" on every call. Null, with
    /// nothing made, when no layer has the name.
    /// </summary>
    public override EngineObject? GetLayerTransform(string? layer)
    {
        var sceneLayer = Layers.Find(l => string.Equals(l.Name, layer, StringComparison.Ordinal));
        if (sceneLayer?.Root is not { } layerRoot)
            return null;
        var t = base.GetLayerTransform(layer);
        if (t is null)
            return null;
        t.SetParent(layerRoot, keepWorldPlacement: false);
        t.Layer = layerRoot.Layer;
        t.Name = "camera";
        return t;
    }

    /// <summary>
    /// Stores the influence of a layer and rebuilds the weighted list from the layer transforms there are now;
    /// transforms made later act as influence 1 until the next call. Nothing for a name no layer has.
    /// </summary>
    public void SetInfluence(string? layer, float influence)
    {
        if (GetLayerTransform(layer) is null)
            return;
        (_influences ??= new Dictionary<string, float>(StringComparer.Ordinal))[layer!] = influence;
        _weightedTransforms = [];
        foreach (var (name, transform) in LayerTransforms)
            _weightedTransforms.Add(new InfluencedTransform(transform, GetInfluence(name)));
    }

    /// <summary>The stored influence of a layer; 1 when none is stored.</summary>
    public float GetInfluence(string? layer) =>
        _influences is not null && !string.IsNullOrEmpty(layer) && _influences.TryGetValue(layer, out var influence) ? influence : 1f;

    /// <summary>Influenced layers sit at (influence × x, influence × y, z); the influence is not clamped.</summary>
    public override void ApplyPosition()
    {
        base.ApplyPosition();
        if (_weightedTransforms is null)
            return;
        var p = Position3D;
        foreach (var w in _weightedTransforms)
            w.Transform.LocalPosition = new Vector3(w.Influence * p.X, w.Influence * p.Y, p.Z);
    }

    /// <summary>Influenced layers zoom from 1 towards the scale by the influence clamped to 0 to 1.</summary>
    public override void ApplyScale()
    {
        base.ApplyScale();
        if (_weightedTransforms is null)
            return;
        var s = Scale3D;
        foreach (var w in _weightedTransforms)
        {
            var k = Math.Clamp(w.Influence, 0f, 1f);
            w.Transform.LocalScale = new Vector3(1 + (s.X - 1) * k, 1 + (s.Y - 1) * k, 1);
        }
    }

    /// <summary>Destroys the node's objects and children; the shared layer list stays the scene's.</summary>
    public override void Destroy()
    {
        base.Destroy();
        _weightedTransforms?.Clear();
    }

    /// <summary>
    /// Puts every layer back to its unshaken place, then moves each named layer's existing transform by
    /// <paramref name="offset"/> times its influence. Layers without a transform here are skipped.
    /// </summary>
    public void Shake(IReadOnlyList<string>? layerNames, Vector2 offset)
    {
        ApplyPosition();
        if (layerNames is null)
            return;
        foreach (var name in layerNames)
        {
            if (FindLayerTransform(name) is not { } t)
                continue;
            var influence = GetInfluence(name);
            t.LocalPosition += new Vector3(offset.X * influence, offset.Y * influence, 0);
        }
    }
}
