/*
 * Holds the object, material and player that VideoNode.Create made for one video and passes the
 * scene's changes on to them. The quad's renderer joins the object only once the first picture
 * gives a size, so until then there are no bounds and hit tests miss.
 */
using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Video;

/// <summary>A live video quad: shown it plays, hidden it pauses; destroyed it lets its player go.</summary>
public sealed class VideoNodeInstance : NodeInstance
{
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    public VideoNodeInstance(VideoNode.Description description, TransformNodeInstance? parent, EngineObject nodeObject, Material material, NativeVideoPlayer player)
        : base(description.id)
    {
        Description = description;
        NodeObject = nodeObject;
        Material = material;
        Player = player;
        parent?.AddChild(this);
    }

    public VideoNode.Description Description { get; }

    public EngineObject NodeObject { get; }

    public Material Material { get; }

    public NativeVideoPlayer Player { get; }

    public override void SetZ(float z)
    {
        var p = NodeObject.LocalPosition;
        NodeObject.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible)
    {
        NodeObject.SetActive(visible);
        if (visible)
            Player.Play();
        else
            Player.Pause();
    }

    public override void SetColor(string? layer, Color colour, float saturation)
    {
        // Two null layers compare equal, so a description without a layer takes only colours sent
        // for a null layer.
        if (!string.Equals(layer, Description.layer, StringComparison.Ordinal))
            return;
        var c = Scene2D.ApplySaturation(new Color(Description.r, Description.g, Description.b, 1f), saturation);
        // Scene and description colours multiply: a colour.R of 0.5 with a c.R of 0.5 gives 0.25.
        // Alpha stays what the material has; colour.A is not used.
        Material.Color = new Color(colour.R * c.R, colour.G * c.G, colour.B * c.B, Material.Color.A);
        Material.SetFloat(SaturationId, saturation);
    }

    public override bool GetBounds(out Bounds bounds)
    {
        if (NodeObject.IsDestroyed || NodeObject.GetComponent<MeshRenderer>() is not { } renderer)
        {
            bounds = default;
            return false;
        }

        bounds = renderer.Bounds;
        // A hidden object still fills in its bounds, but the false answer makes HitTest miss it.
        return NodeObject.ActiveInHierarchy;
    }

    /// <summary>
    /// The point takes the depth of the box's own centre, so only x and y decide the hit.
    /// </summary>
    public override bool HitTest(Vector2 point) =>
        GetBounds(out var b) && b.Contains(new Vector3(point, b.Center.Z));

    public override void Destroy()
    {
        // With the object destroyed, a first picture that still arrives makes BuildQuad return
        // early.
        NodeObject.Destroy();
        Material.Destroy();
        Player.Release();
    }
}
