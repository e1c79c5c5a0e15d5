using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Legacy;

/// <summary>
/// A live zoom fade: each step it reads the zoom of the scene's top node, maps it onto the alpha range
/// and writes that alpha into its target pictures' materials, keeping their colour. Showing, hiding
/// and new variables look the targets up again, so pictures made since are found.
/// </summary>
public sealed class CameraAlphaNodeInstance : NodeInstance
{
    private readonly TransformNodeInstance _root;
    private List<ImageNodeInstance>? _targets;

    /// <summary>Takes the description's key, joins <paramref name="parent"/>'s children and applies the alpha at once.</summary>
    public CameraAlphaNodeInstance(TransformNodeInstance parent, CameraAlphaNode.Description description) : base(description.id)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    public CameraAlphaNode.Description Description { get; }

    /// <summary>The pictures found at the last look-up; null until the next step looks again.</summary>
    public IReadOnlyList<ImageNodeInstance>? Targets => _targets;

    public override void SetVisible(bool visible)
    {
        _targets = null;
        Update(0f);
    }

    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        _targets = null;
        Update(0f);
    }

    /// <summary>Writes the alpha for the current zoom; a zoom or range that is not a number leaves the pictures as they are.</summary>
    public override void Update(float dt)
    {
        if (_root.Parent is not { } top || Alpha(top.Scale) is not { } alpha)
            return;
        _targets ??= Resolve();
        foreach (var image in _targets)
        {
            foreach (var m in image.Materials())
            {
                var c = m.Color;
                m.Color = new Color(c.R, c.G, c.B, alpha);
            }
        }
    }

    /// <summary>
    /// The alpha at zoom <paramref name="scale"/>: linear between the two ends, clamped past them. With both
    /// ends at the same zoom it steps there: the from-alpha below it, the to-alpha at or above it. Null when
    /// any input is not finite.
    /// </summary>
    public float? Alpha(float scale)
    {
        var d = Description;
        if (!float.IsFinite(scale) || !float.IsFinite(d.scaleFrom) || !float.IsFinite(d.scaleTo)
            || !float.IsFinite(d.scaleAlphaFrom) || !float.IsFinite(d.scaleAlphaTo))
            return null;
        float t;
        var span = d.scaleTo - d.scaleFrom;
        // Ends so far apart that their difference overflows give no usable ratio.
        if (!float.IsFinite(span))
            return null;
        if (span == 0f)
            t = scale < d.scaleFrom ? 0f : 1f;
        else
        {
            t = (scale - d.scaleFrom) / span;
            if (!float.IsFinite(t))
                return null;
            t = Math.Clamp(t, 0f, 1f);
        }

        var alpha = d.scaleAlphaFrom + (d.scaleAlphaTo - d.scaleAlphaFrom) * t;
        return float.IsFinite(alpha) ? alpha : null;
    }

    private List<ImageNodeInstance> Resolve()
    {
        var found = new List<ImageNodeInstance>();
        if (Description.targets is null)
            return found;
        foreach (var id in Description.targets)
        {
            switch (_root.FindNode(id))
            {
                case ImageNodeInstance image:
                    found.Add(image);
                    break;
                case TransformNodeInstance group:
                    foreach (var child in group.Children)
                    {
                        if (child is ImageNodeInstance picture)
                            found.Add(picture);
                    }

                    break;
            }
        }

        return found;
    }
}
