using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Player.Nodes;

/// <summary>
/// The node type of scene texts: one line of fixed text, or an object variable's value, drawn as a text
/// mesh on one layer at the parent's origin. Serves <see cref="Description"/> while the component is live.
/// </summary>
public sealed class TextNode : Component, INodeType
{
    /// <summary>Largest font size drawn; larger ones are drawn at this size.</summary>
    public const int MaxFontSize = 512;

    /// <summary>Longest text drawn, in UTF-16 units; the rest is cut.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>The node's width in text-mesh units is this fraction of the layer root's unit.</summary>
    private const float Compensation = 0.125f;

    /// <summary>Which side of the text sits at the node's origin (stored by number).</summary>
    public enum TextAlignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>A scene text. Field names are the stored format.</summary>
    public sealed class Description : NodeDescription
    {
        /// <summary>The text until a variable replaces it; null shows nothing.</summary>
        public string? text;

        /// <summary>Size in the description's units; 0 or less makes no node.</summary>
        public int fontSize = 16;

        public float r;
        public float g;
        public float b;
        public float a = 1f;

        /// <summary>Horizontal placement against the origin; always centred vertically.</summary>
        public TextAlignment alignment = TextAlignment.Center;

        /// <summary>The scene layer the text is drawn on.</summary>
        public string? layer;

        /// <summary>When set, the object variable whose value is shown.</summary>
        public string? variable;
    }

    public List<NodeDescription>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Text needs no resources: glyphs come from the font chain.</summary>
    public void Preload(IResourceRequests loader, NodeDescription description) { }

    /// <summary>
    /// The text under the parent's transform for its layer, scaled so its size does not follow the layer's
    /// fit (measured once, at creation). Null, with nothing made, for a size of 0 or less or a missing layer.
    /// </summary>
    public NodeInstance? Create(IResourceLookup resources, NodeDescription description, TransformNodeInstance parent)
    {
        if (description is not Description d || d.fontSize <= 0)
            return null;
        var layerTransform = parent.GetLayerTransform(d.layer);
        if (layerTransform is null)
            return null;

        var size = d.fontSize;
        if (size > MaxFontSize)
        {
            Log.WarningOnce($"Scene: text \"{d.id}\" asks for font size {size}; it is drawn at {MaxFontSize}");
            size = MaxFontSize;
        }

        // The mesh lays glyphs out at no more than its largest pixel size; the character size makes up the
        // rest, so a text between half and the whole of the largest size still shows at its own size.
        var pixels = Math.Min(size * 2, TextLayout.MaxPixelSize);
        var obj = new EngineObject(d.id ?? "");
        var mesh = obj.AddComponent(new TextMesh
        {
            Text = Clip(d.id, d.text),
            FontSize = pixels,
            CharacterSize = size * 2f / pixels,
            Color = new Color(d.r, d.g, d.b, d.a),
        });
        if (AnchorOf(d.alignment) is { } anchor)
            mesh.Anchor = anchor;
        obj.SetParent(layerTransform, keepWorldPlacement: false);
        obj.Layer = layerTransform.Layer;

        // The scene layer's root, two levels above the object root's transform for the layer (the camera
        // root's transform, then the layer itself): its scale maps scene units into the world.
        var s = parent.Root.FindLayerTransform(d.layer)?.Parent?.Parent?.LocalScale ?? Vector3.One;
        obj.LocalScale = new Vector3(Compensation / Usable(s.X), Compensation / Usable(s.Y), 1);
        return new TextNodeInstance(parent, mesh, d);
    }

    /// <summary>The shown text: null as empty, and cut at <see cref="MaxTextLength"/> (warned once per node).</summary>
    internal static string Clip(string? id, string? text)
    {
        if (text is null)
            return "";
        if (text.Length <= MaxTextLength)
            return text;
        Log.WarningOnce($"Scene: text \"{id}\" is {text.Length} characters long; only the first {MaxTextLength} are drawn");
        var cut = MaxTextLength;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut];
    }

    private static TextAnchor? AnchorOf(TextAlignment alignment) => alignment switch
    {
        TextAlignment.Left => TextAnchor.MiddleLeft,
        TextAlignment.Center => TextAnchor.MiddleCenter,
        TextAlignment.Right => TextAnchor.MiddleRight,
        _ => null,
    };

    // A layer not fitted yet (scale 0) or broken would make the text infinite; it is then taken as 1.
    private static float Usable(float scale) => float.IsFinite(scale) && scale != 0f ? scale : 1f;

    protected override void OnEnable() => Scene2D.RegisterNodeType<Description>(this);

    protected override void OnDisable() => Scene2D.UnregisterNodeType<Description>(this);
}
