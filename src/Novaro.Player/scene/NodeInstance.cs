using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// Base of every live scene node. A node keeps no id string, only its key in the process-wide
/// node-key table, so nodes are found and compared by number. The ten operations below are the
/// whole contract the scene and the group nodes drive; each does nothing here.
/// </summary>
public abstract class NodeInstance
{
    /// <param name="id">The node's description id; null or empty gives key -1, which is never found.</param>
    protected NodeInstance(string? id) => Key = GetNodeKey(id, add: true);

    /// <summary>The node's number in the node-key table; -1 for a node made without an id.</summary>
    public int Key { get; }

    /// <summary>
    /// The number of a node id: -1 for a null or empty id; the known number of a seen id; for a new id,
    /// the table's entry count when <paramref name="add"/> is set (and it is stored), else -1.
    /// Numbers are never reused while the table lives.
    /// </summary>
    public static int GetNodeKey(string? id, bool add) => Scene2D.GetNodeKey(id, add);

    /// <summary>Places what the node draws at local depth <paramref name="z"/> in its layer; smaller z is in front.</summary>
    public virtual void SetZ(float z) { }

    /// <summary>Shows or hides everything the node draws.</summary>
    public virtual void SetVisible(bool visible) { }

    /// <summary>
    /// Tints what the node draws on <paramref name="layer"/>: its own colour times <paramref name="colour"/>,
    /// at <paramref name="saturation"/> (1 full colour, 0 grey). Nodes on other layers ignore it.
    /// </summary>
    public virtual void SetColor(string? layer, Color colour, float saturation) { }

    /// <summary>
    /// <paramref name="t"/> below 0 starts <paramref name="animation"/> running by itself; 0 to 1 poses it at
    /// that fraction of its length.
    /// </summary>
    public virtual void Animate(string? animation, float t) { }

    /// <summary>Hands the scene object's variables to the node.</summary>
    public virtual void SetVariables(IReadOnlyDictionary<string, string>? variables) { }

    /// <summary>The world bounds of what the node shows; false (and zero bounds) when it shows nothing.</summary>
    public virtual bool GetBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>True when what the node draws covers the world point.</summary>
    public virtual bool HitTest(Vector2 point) => false;

    /// <summary>The names of the layers the node draws on, or null when it draws on none.</summary>
    public virtual List<string>? GetLayers() => null;

    /// <summary>Per-frame step; <paramref name="dt"/> is seconds since the last frame.</summary>
    public virtual void Update(float dt) { }

    /// <summary>Releases everything the node made; the node is not used afterwards.</summary>
    public virtual void Destroy() { }
}
