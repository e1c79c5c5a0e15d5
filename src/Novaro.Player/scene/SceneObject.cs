using Novaro.Player.Engine.Commands;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// One named thing on the stage: a tree of live nodes under its <see cref="Root"/>, built from a
/// description and the object's own variables, with its tint, draw order, move target and tap target.
/// </summary>
public sealed class SceneObject
{
    /// <summary>Makes the object's root "Object&lt;id&gt;" under the camera root; the root starts visible.</summary>
    public SceneObject(string id, TransformNodeInstance? cameraRoot) => Root = new ObjectRoot(RootId(id), cameraRoot);

    /// <summary>The object's own variables; node types read them when the tree is built.</summary>
    public readonly Dictionary<string, string> Variables = new(StringComparer.Ordinal);

    /// <summary>Root of the object's node tree; owned by the object.</summary>
    public readonly ObjectRoot Root;

    /// <summary>The description the tree was built from; shared with the scene's table.</summary>
    public NodeDescription? Description;

    /// <summary>Drawing-order key: higher is drawn in front (renumbered 0 to n-1 by the scene).</summary>
    public int Order;

    /// <summary>Where the object's last move, placement or follow left it; the start of the next eased move.</summary>
    public MoveObjectXY? LastMove;

    public Color Colour = Color.White;
    public Color FromColour = Color.White;
    public float Saturation = 1f;
    public float FromSaturation = 1f;

    /// <summary>When set, a tap on the object jumps the story here once.</summary>
    public string? NextID;

    /// <summary>The snapshot of a running material transition; owned.</summary>
    public ObjectImposter? Imposter;

    /// <summary>The current batch's variable commands for this object, in command order.</summary>
    public List<SetObjectVars> SetObjectVars = [];

    /// <summary>The node id of an object's root.</summary>
    public static string RootId(string id) => "Object<" + id + ">";

    /// <summary>The root's visible flag.</summary>
    public bool IsVisible => Root.Visible;

    /// <summary>Sets the root's depth, and the snapshot's so it keeps the object's place.</summary>
    public void SetZ(float z)
    {
        Root.SetZ(z);
        Imposter?.Node?.SetZ(z);
    }

    public void SetVisible(bool visible) => Root.SetVisible(visible);

    /// <summary>Steps the node tree by <paramref name="dt"/> seconds.</summary>
    public void Update(float dt) => Root.Update(dt);

    /// <summary>
    /// Destroys the root's content and the snapshot. The record stays usable: a later build makes new
    /// nodes, and the root makes new layer transforms on demand.
    /// </summary>
    public void Destroy()
    {
        Root.Destroy();
        Imposter?.Destroy();
        Imposter = null;
    }
}
