using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Player.Nodes;

/// <summary>
/// A live scene text: a text mesh on its own engine object. It shows its variable's value once the
/// scene passes the object's variables down, is tinted on its own layer and reports its box for taps.
/// </summary>
public sealed class TextNodeInstance : NodeInstance
{
    private TextMesh? _mesh;

    /// <summary>Takes the description's key, keeps the mesh and joins <paramref name="parent"/>'s children.</summary>
    public TextNodeInstance(TransformNodeInstance? parent, TextMesh mesh, TextNode.Description description) : base(description.id)
    {
        _mesh = mesh;
        Description = description;
        parent?.AddChild(this);
    }

    /// <summary>The mesh; null once destroyed.</summary>
    public TextMesh? Mesh => _mesh;

    public TextNode.Description Description { get; }

    /// <summary>With a variable named: its value becomes the text (missing or null as empty).</summary>
    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        if (string.IsNullOrEmpty(Description.variable) || _mesh is null)
            return;
        string? value = null;
        variables?.TryGetValue(Description.variable, out value);
        _mesh.Text = TextNode.Clip(Description.id, value);
    }

    public override void SetZ(float z)
    {
        if (_mesh?.Object is not { } obj)
            return;
        var p = obj.LocalPosition;
        obj.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible) => _mesh?.Object?.SetActive(visible);

    /// <summary>
    /// On its own layer: the description's colour at the saturation (alpha taken as 1) times the tint.
    /// The description's alpha is not part of it, so the tint's alpha rules from the first tint on.
    /// </summary>
    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (_mesh is null || !string.Equals(layer, Description.layer, StringComparison.Ordinal))
            return;
        var c = Scene2D.ApplySaturation(new Color(Description.r, Description.g, Description.b, 1f), saturation);
        _mesh.Color = new Color(colour.R * c.R, colour.G * c.G, colour.B * c.B, colour.A * c.A);
    }

    /// <summary>The text's world box, always written; true while the text is shown.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        if (_mesh?.Object is not { } obj)
        {
            bounds = default;
            return false;
        }

        bounds = _mesh.Bounds;
        return obj.ActiveInHierarchy;
    }

    public override bool HitTest(Vector2 point) =>
        GetBounds(out var bounds) && bounds.Contains(new Vector3(point, bounds.Center.Z));

    public override void Destroy()
    {
        if (_mesh?.Object is { } obj)
        {
            obj.SetActive(false);
            obj.Destroy();
        }

        _mesh = null;
    }
}
