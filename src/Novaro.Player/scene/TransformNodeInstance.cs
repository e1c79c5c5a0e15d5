using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The group node of a scene object's tree: position, z rotation, a uniform scale with a horizontal
/// flip, visibility, and its children. For every layer that something below it draws on it owns one
/// engine object (its layer transform), made on demand under the parent's transform for that layer,
/// so each layer's engine hierarchy mirrors the node tree. State changes are written to every
/// existing layer transform at once. Main thread only; the child list must not change while a
/// forwarding operation walks it.
/// </summary>
public class TransformNodeInstance : NodeInstance
{
    private Vector3 _position;
    private Vector3 _rotation;
    private Vector3 _scale = Vector3.One;
    private bool _flipped;
    private bool _visible = true;
    private readonly OrderedDictionary<string, EngineObject> _layerTransforms = new(StringComparer.Ordinal);
    private List<NodeInstance>? _children;

    /// <summary>
    /// Takes the id's key (creating it), stores the parent and adds the new node to it through the
    /// parent's <see cref="AddChild"/>, so a parent that overrides it sees each child as it is made.
    /// </summary>
    public TransformNodeInstance(string? id, TransformNodeInstance? parent) : base(id)
    {
        Parent = parent;
        parent?.AddChild(this);
    }

    public TransformNodeInstance? Parent { get; }

    /// <summary>Local x.</summary>
    public float X => _position.X;

    /// <summary>Local x and y.</summary>
    public Vector2 Position => new(_position.X, _position.Y);

    /// <summary>Local depth.</summary>
    public float Z => _position.Z;

    /// <summary>Rotation about z, in degrees.</summary>
    public float Rotation => _rotation.Z;

    /// <summary>The uniform scale (without the flip's sign).</summary>
    public float Scale => _scale.Y;

    public bool Flipped => _flipped;

    public bool Visible => _visible;

    /// <summary>The children in the order they were added; empty when there are none.</summary>
    public IEnumerable<NodeInstance> Children
    {
        get
        {
            if (_children is null)
                yield break;
            foreach (var child in _children)
                yield return child;
        }
    }

    /// <summary>The layer names this node has transforms for, in the order they were made.</summary>
    public IEnumerable<string> LayerNames => _layerTransforms.Keys;

    /// <summary>The layer transforms with their layer names, in the order they were made.</summary>
    protected IEnumerable<KeyValuePair<string, EngineObject>> LayerTransforms => _layerTransforms;

    /// <summary>
    /// The scene object's root node for any node inside a scene object: walks up while the parent itself
    /// has a parent. A node just below the scene's top node, and the top node, answer themselves.
    /// </summary>
    public TransformNodeInstance Root
    {
        get
        {
            var node = this;
            while (node.Parent?.Parent is not null)
                node = node.Parent;
            return node;
        }
    }

    public void SetX(float x)
    {
        _position.X = x;
        ApplyPosition();
    }

    public void SetY(float y)
    {
        _position.Y = y;
        ApplyPosition();
    }

    public void SetPosition(float x, float y)
    {
        _position.X = x;
        _position.Y = y;
        ApplyPosition();
    }

    /// <summary>Sets the uniform scale; a flip keeps x negative.</summary>
    public void SetScale(float scale)
    {
        _scale.Y = scale;
        ApplyScale();
    }

    /// <summary>Mirrors horizontally; the scene's mirror command passes the negation of <see cref="Flipped"/>.</summary>
    public void SetFlip(bool flipped)
    {
        _flipped = flipped;
        ApplyScale();
    }

    /// <summary>Sets the z rotation in degrees and writes the angles to every layer transform.</summary>
    public void SetRotation(float degrees)
    {
        _rotation.Z = degrees;
        foreach (var t in _layerTransforms.Values)
            t.LocalEulerAngles = _rotation;
    }

    /// <summary>The transform for <paramref name="layer"/> if it exists; never makes one.</summary>
    public EngineObject? FindLayerTransform(string? layer) =>
        !string.IsNullOrEmpty(layer) && _layerTransforms.TryGetValue(layer, out var t) ? t : null;

    /// <summary>The direct child whose key is the key of <paramref name="id"/>; no key is created.</summary>
    public NodeInstance? FindChild(string? id)
    {
        if (_children is null)
            return null;
        var key = GetNodeKey(id, add: false);
        if (key < 0)
            return null;
        foreach (var child in _children)
            if (child.Key == key)
                return child;
        return null;
    }

    /// <summary>The node with the key of <paramref name="id"/> in this subtree, this node first, then depth-first in child order.</summary>
    public NodeInstance? FindNode(string? id)
    {
        var key = GetNodeKey(id, add: false);
        return key < 0 ? null : FindByKey(key);
    }

    private NodeInstance? FindByKey(int key)
    {
        if (Key == key)
            return this;
        if (_children is null)
            return null;
        foreach (var child in _children)
        {
            if (child is TransformNodeInstance group)
            {
                if (group.FindByKey(key) is { } found)
                    return found;
            }
            else if (child.Key == key)
                return child;
        }
        return null;
    }

    /// <summary>
    /// Keeps only the children whose key is in <paramref name="keys"/>, pruning kept groups with the same
    /// set; every other child is destroyed and leaves the list. Walks from the last child to the first.
    /// </summary>
    public void Prune(IReadOnlySet<int> keys)
    {
        if (_children is null)
            return;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i >= _children.Count)
                continue;
            var child = _children[i];
            if (keys.Contains(child.Key))
            {
                if (child is TransformNodeInstance group)
                    group.Prune(keys);
            }
            else
            {
                child.Destroy();
                _children.RemoveAt(i);
            }
        }
    }

    public override void SetZ(float z)
    {
        _position.Z = z;
        ApplyPosition();
    }

    /// <summary>Activates or deactivates the layer objects; the children's own flags stay as they are.</summary>
    public override void SetVisible(bool visible)
    {
        _visible = visible;
        foreach (var t in _layerTransforms.Values)
            t.SetActive(visible);
    }

    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (_children is null)
            return;
        for (var i = 0; i < _children.Count; i++)
            _children[i].SetColor(layer, colour, saturation);
    }

    public override void Animate(string? animation, float t)
    {
        if (_children is null)
            return;
        for (var i = 0; i < _children.Count; i++)
            _children[i].Animate(animation, t);
    }

    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        if (_children is null)
            return;
        for (var i = 0; i < _children.Count; i++)
            _children[i].SetVariables(variables);
    }

    /// <summary>The box around every child's bounds; false with zero bounds when no child has any.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        bounds = default;
        var any = false;
        if (_children is null)
            return false;
        for (var i = 0; i < _children.Count; i++)
        {
            if (!_children[i].GetBounds(out var b))
                continue;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }
        return any;
    }

    /// <summary>True at the first child that reports a hit; later children are not asked.</summary>
    public override bool HitTest(Vector2 point)
    {
        if (_children is null)
            return false;
        for (var i = 0; i < _children.Count; i++)
            if (_children[i].HitTest(point))
                return true;
        return false;
    }

    /// <summary>The children's layer names without repeats, in first-seen order; null when no child gives a list.</summary>
    public override List<string>? GetLayers()
    {
        if (_children is null)
            return null;
        List<string>? result = null;
        for (var i = 0; i < _children.Count; i++)
        {
            var layers = _children[i].GetLayers();
            if (layers is null)
                continue;
            result ??= [];
            foreach (var name in layers)
                if (!result.Contains(name))
                    result.Add(name);
        }
        return result;
    }

    /// <summary>Steps the children while visible; a hidden group steps none.</summary>
    public override void Update(float dt)
    {
        if (!_visible || _children is null)
            return;
        for (var i = 0; i < _children.Count; i++)
            _children[i].Update(dt);
    }

    /// <summary>Hides the node, destroys the children and then the layer objects. The key stays in the table.</summary>
    public override void Destroy()
    {
        SetVisible(false);
        if (_children is not null)
        {
            for (var i = 0; i < _children.Count; i++)
                _children[i].Destroy();
            _children.Clear();
        }
        foreach (var t in _layerTransforms.Values)
        {
            t.SetActive(false);
            t.Destroy();
        }
        _layerTransforms.Clear();
    }

    /// <summary>Removes the first occurrence of <paramref name="child"/>; used by a node that takes another node's place.</summary>
    public virtual void RemoveChild(NodeInstance child) => _children?.Remove(child);

    /// <summary>Position x and y to 0 (z kept), rotation 0, scale 1, not flipped.</summary>
    public virtual void Reset()
    {
        _position.X = 0;
        _position.Y = 0;
        ApplyPosition();
        SetRotation(0);
        _scale.Y = 1;
        ApplyScale();
        _flipped = false;
        ApplyScale();
    }

    /// <summary>Appends a child (no duplicate check). Every node constructor given a parent calls it.</summary>
    public virtual void AddChild(NodeInstance child)
    {
        ArgumentNullException.ThrowIfNull(child);
        (_children ??= []).Add(child);
    }

    /// <summary>
    /// This node's transform for <paramref name="layer"/>, made when missing: the parent is asked for its
    /// own first (so the missing transforms appear up to the top node) and the new object goes under it
    /// with the parent's render layer, carrying this node's visibility, position, rotation and scale.
    /// Null for a null or empty name, or when no ancestor can supply the layer; then nothing is made.
    /// </summary>
    public virtual EngineObject? GetLayerTransform(string? layer)
    {
        if (string.IsNullOrEmpty(layer))
            return null;
        if (_layerTransforms.TryGetValue(layer, out var existing))
            return existing;

        EngineObject t;
        if (Parent is not null)
        {
            var parentTransform = Parent.GetLayerTransform(layer);
            if (parentTransform is null)
                return null;
            t = new EngineObject("", parentTransform);
        }
        else
        {
            t = new EngineObject("");
        }

        t.SetActive(_visible);
        t.LocalPosition = _position;
        t.LocalEulerAngles = _rotation;
        t.LocalScale = _scale;
        _layerTransforms[layer] = t;
        return t;
    }

    /// <summary>Writes the uniform scale to every layer transform: (-s, s, 1) when flipped, else (s, s, 1).</summary>
    public virtual void ApplyScale()
    {
        _scale.X = _flipped ? -_scale.Y : _scale.Y;
        _scale.Z = 1;
        foreach (var t in _layerTransforms.Values)
            t.LocalScale = _scale;
    }

    /// <summary>Writes the local position (x, y, z) to every layer transform.</summary>
    public virtual void ApplyPosition()
    {
        foreach (var t in _layerTransforms.Values)
            t.LocalPosition = _position;
    }

    /// <summary>The node's local position with its depth.</summary>
    protected Vector3 Position3D => _position;

    /// <summary>The node's scale vector as last applied (x carries the flip's sign, z is 1).</summary>
    protected Vector3 Scale3D => _scale;
}
