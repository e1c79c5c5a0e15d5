using System.Numerics;
using Novaro.Runtime.Frames;

namespace Novaro.Runtime.Objects;

/// <summary>
/// A named object in a tree, with a transform, a render layer and components.
/// A root made with a <see cref="FrameLoop"/> belongs to that loop, and so does every object below it:
/// their components get Start and Update. A root made without one is detached (a plain transform tree).
/// <para>Transform: the local matrix is scale, then rotation (Euler degrees, applied z, then x, then y),
/// then translation; the world matrix is the local matrix followed by the parent's world matrix
/// (System.Numerics row vectors: world point = local point × <see cref="WorldMatrix"/>).</para>
/// </summary>
public sealed partial class EngineObject
{
    private readonly List<EngineObject> _children = [];
    private readonly List<Component> _components = [];
    private FrameLoop? _rootLoop;
    private bool _activeSelf = true;

    /// <summary>Creates a detached root object.</summary>
    public EngineObject(string name)
    {
        Name = name;
        ActiveInHierarchy = true;
    }

    /// <summary>Creates a root object in <paramref name="loop"/>.</summary>
    public EngineObject(string name, FrameLoop loop) : this(name)
    {
        _rootLoop = loop;
        loop.AddRoot(this);
    }

    /// <summary>Creates a child of <paramref name="parent"/> at its local origin, taking the parent's render layer.</summary>
    public EngineObject(string name, EngineObject parent) : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot add \"{name}\" under the destroyed object \"{parent.Name}\".");
        Layer = parent.Layer;
        Parent = parent;
        parent._children.Add(this);
        ActiveInHierarchy = parent.ActiveInHierarchy;
    }

    public string Name { get; set; }

    /// <summary>Kept out of object listings and debug views (service objects such as a routine runner).</summary>
    public bool HideInHierarchy { get; set; }

    /// <summary>Integer render layer; a new child copies its parent's. See <see cref="SetLayerRecursively"/>.</summary>
    public int Layer { get; set; }

    public EngineObject? Parent { get; private set; }

    /// <summary>The children in order of addition.</summary>
    public IReadOnlyList<EngineObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The frame loop of this object's tree, or null when the tree is detached.</summary>
    public FrameLoop? Loop => Root._rootLoop;

    public EngineObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
                o = o.Parent;
            return o;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Sets the own active flag; components below get their enable or disable hooks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Sets the render layer of this object and every object below it.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in _children)
            child.SetLayerRecursively(layer);
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public EngineObject? FindChild(string name) => _children.Find(c => c.Name == name);

    /// <summary>The first object below this one (depth first, in child order) with this name, or null.</summary>
    public EngineObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
                return child;
            var found = child.FindDescendant(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Creates and attaches a component; it is enabled at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (so it can take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        component.Attach(this);
        _components.Add(component);
        component.Refresh();
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth first), or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Removes a component: its disable hook (when live) and destroy hook run. Answers false when it is not here.</summary>
    public bool RemoveComponent(Component component)
    {
        if (!_components.Remove(component))
            return false;
        component.MarkDestroyed();
        return true;
    }

    /// <summary>
    /// Destroys this object, every object below it and their components, at once: components get their
    /// disable and destroy hooks, routines they own stop, and the object leaves its parent. Calling it again does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        ActiveInHierarchy = false;
        try
        {
            // Hooks may remove other components or children on the way (nothing can be added to a destroyed object).
            while (_children.Count > 0)
                _children[^1].Destroy();
            while (_components.Count > 0)
            {
                var c = _components[^1];
                _components.RemoveAt(_components.Count - 1);
                c.MarkDestroyed();
            }
        }
        finally
        {
            // Leave the tree even when a hook threw, so the parent's own destroy cannot meet this object again.
            if (Parent is not null)
            {
                Parent._children.Remove(this);
                Parent = null;
            }
            else
            {
                _rootLoop?.RemoveRoot(this);
                _rootLoop = null;
            }
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: makes it a root of the same loop).
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and lossy scale stay
    /// and the local values change; without it the local values stay.
    /// </summary>
    public void SetParent(EngineObject? parent, bool keepWorldPlacement = true)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot move the destroyed object \"{Name}\".");
        if (ReferenceEquals(parent, Parent))
            return;
        if (parent is not null)
        {
            if (parent.IsDestroyed)
                throw new InvalidOperationException($"Cannot move \"{Name}\" under the destroyed object \"{parent.Name}\".");
            for (var p = parent; p is not null; p = p.Parent)
                if (ReferenceEquals(p, this))
                    throw new ArgumentException($"Cannot move \"{Name}\" under its own descendant \"{parent.Name}\".", nameof(parent));
        }

        var world = WorldMatrix;

        var loop = Loop;
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            _rootLoop?.RemoveRoot(this);
        _rootLoop = null;

        Parent = parent;
        if (parent is not null)
            parent._children.Add(this);
        else if (loop is not null)
        {
            _rootLoop = loop;
            loop.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            var parentInverse = parent is null ? Matrix4x4.Identity : parent.WorldToLocalMatrix;
            SetLocalMatrix(world * parentInverse);
        }

        // The loop or the active state of the subtree may have changed.
        RefreshActive(force: true);
    }

    internal void RefreshComponent(Component component) => component.Refresh();

    /// <summary>Moves a child to another place among the children (the interface draws them in this order).</summary>
    internal void MoveChild(EngineObject child, int index)
    {
        if (!_children.Remove(child))
            return;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    private void RefreshActive(bool force = false)
    {
        if (IsDestroyed)
            return;
        bool active = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy && !force)
            return;
        ActiveInHierarchy = active;
        // Index loops: hooks may add or remove components and children.
        for (int i = 0; i < _components.Count; i++)
            _components[i].Refresh();
        for (int i = 0; i < _children.Count; i++)
            _children[i].RefreshActive(force);
    }

    public override string ToString() => Name;
}
