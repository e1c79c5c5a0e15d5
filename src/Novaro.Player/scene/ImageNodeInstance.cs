using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// A live picture: the engine object with the sprite renderer (and, for the two-layer blend modes, its
/// "_add_blend" child), tinted through its materials and hit pixel by pixel on the texture's alpha.
/// </summary>
public sealed class ImageNodeInstance : NodeInstance
{
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");
    private static readonly string[] BlendProperties = ["_SrcBlend", "_DstBlend", "_BlendOp"];

    private EngineObject? _imageObject;
    private List<Material>? _materials;
    private bool _saturationEnabled;

    /// <summary>Takes the description's key, keeps the object and joins <paramref name="parent"/>'s children.</summary>
    public ImageNodeInstance(TransformNodeInstance? parent, EngineObject imageObject, ImageNode.Description description) : base(description.id)
    {
        _imageObject = imageObject;
        this.Description = description;
        parent?.AddChild(this);
    }

    /// <summary>The object that draws the picture; null once destroyed.</summary>
    public EngineObject? ImageObject => _imageObject;

    /// <summary>The description it was made from; shared with the scene's table.</summary>
    public ImageNode.Description Description { get; }

    /// <summary>True once a tint away from full saturation switched the saturation step on; it stays on.</summary>
    public bool SaturationEnabled => _saturationEnabled;

    private SpriteRenderer? Renderer => _imageObject?.GetComponent<SpriteRenderer>();

    public override void SetZ(float z)
    {
        if (_imageObject is null)
            return;
        var p = _imageObject.LocalPosition;
        _imageObject.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible) => _imageObject?.SetActive(visible);

    /// <summary>
    /// On the picture's own layer: every material's main colour becomes <paramref name="colour"/> times the
    /// description's colour at <paramref name="saturation"/>, keeping the material's alpha.
    /// </summary>
    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (!string.Equals(layer, Description.layer, StringComparison.Ordinal))
            return;
        var tint = Scene2D.ApplySaturation(new Color(Description.r, Description.g, Description.b, 1f), saturation);
        var materials = Materials();
        if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationEnabled)
        {
            foreach (var m in materials)
                m.EnableKeyword("SATURATION");
            _saturationEnabled = true;
        }

        foreach (var m in materials)
        {
            m.Color = new Color(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, m.Color.A);
            m.SetFloat(SaturationId, saturation);
        }
    }

    /// <summary>The sprite's world box (the second blend layer not included); true while the picture is shown.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        var renderer = Renderer;
        if (renderer is null)
        {
            bounds = default;
            return false;
        }

        bounds = renderer.Bounds;
        return _imageObject!.ActiveInHierarchy;
    }

    /// <summary>
    /// True when the shown picture lies under the point and its texel there is not fully transparent. A plain white
    /// picture answers from its box alone; the texel is read only after the box test passes.
    /// </summary>
    public override bool HitTest(Vector2 point)
    {
        var renderer = Renderer;
        if (renderer?.Sprite is not { } sprite || _imageObject is null)
            return false;
        // A hidden picture (a branch the variables no longer pick) draws nothing, so nothing is tapped there.
        if (!_imageObject.ActiveInHierarchy)
            return false;
        // A picture flattened to nothing (no width or height, or a flip at its edge) covers no point. Its
        // space can't be inverted, and every point would otherwise land on its corner.
        if (!Matrix4x4.Invert(_imageObject.WorldMatrix, out var toLocal))
            return false;
        var local = Vector3.Transform(new Vector3(point, 0), toLocal);
        var box = renderer.LocalBounds;
        if (!box.Contains(new Vector3(local.X, local.Y, 0)))
            return false;
        var texture = sprite.Texture;
        if (ReferenceEquals(texture, Texture.White))
            return true;
        // One sprite unit is one texel; sample the texel's centre, not between neighbours.
        var tx = Math.Clamp((int)MathF.Floor(local.X - box.Min.X), 0, texture.Width - 1);
        var ty = Math.Clamp((int)MathF.Floor(local.Y - box.Min.Y), 0, texture.Height - 1);
        return TexelAlpha(texture, tx, ty) > 0;
    }

    /// <summary>The alpha of texel (x, y), y from the bottom: from the CPU copy when kept, else read back through a 1 × 1 render texture.</summary>
    private static byte TexelAlpha(Texture texture, int x, int y)
    {
        if (texture.IsReadable)
            return texture.GetPixel(x, texture.Height - 1 - y).A;
        var probe = RenderTexturePool.Get(1, 1);
        if (probe is null)
            return 0;
        try
        {
            Graphics.Blit(texture, probe, new Vector2(1f / texture.Width, 1f / texture.Height),
                new Vector2((float)x / texture.Width, (float)y / texture.Height));
            return probe.GetPixel(0, 0).A;
        }
        finally
        {
            RenderTexturePool.Release(probe);
        }
    }

    /// <summary>A list holding the picture's layer; null without one.</summary>
    public override List<string>? GetLayers() => Description.layer is { } layer ? [layer] : null;

    /// <summary>Hides the picture and destroys its children, its object and its material list.</summary>
    public override void Destroy()
    {
        if (_imageObject is { } obj)
        {
            obj.SetActive(false);
            foreach (var child in obj.Children.ToArray())
                child.Destroy();
            obj.Destroy();
        }

        _imageObject = null;
        _materials = null;
    }

    /// <summary>
    /// The renderers' own materials: the picture's, then those of its direct children in child order
    /// (children without a sprite renderer or material are skipped). Built once and reused until
    /// <see cref="ReplaceShader"/> or <see cref="Destroy"/>.
    /// </summary>
    public List<Material> Materials()
    {
        if (_materials is not null)
            return _materials;
        _materials = [];
        if (_imageObject is null)
            return _materials;
        Add(_imageObject);
        foreach (var child in _imageObject.Children)
            Add(child);
        return _materials;

        void Add(EngineObject obj)
        {
            if (obj.GetComponent<SpriteRenderer>() is { SharedMaterial: not null } r && r.Material is { } m)
                _materials.Add(m);
        }
    }

    /// <summary>
    /// Gives the picture and each direct child a new material of <paramref name="shader"/> with the old
    /// material's keywords and blend integers (colour, saturation and other textures are not carried).
    /// </summary>
    public void ReplaceShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _materials = null;
        if (_imageObject is null)
            return;
        SetShader(_imageObject, shader);
        foreach (var child in _imageObject.Children)
            SetShader(child, shader);
    }

    private static void SetShader(EngineObject obj, Shader shader)
    {
        if (obj.GetComponent<SpriteRenderer>() is not { SharedMaterial: { } old } renderer)
            return;
        var material = new Material(shader) { Name = shader.Name };
        foreach (var keyword in old.ShaderKeywords)
            material.EnableKeyword(keyword);
        // Only integers the old material had: unset ones keep the shader's own blend.
        foreach (var name in BlendProperties)
        {
            if (old.IsSet(name))
                material.SetInt(name, old.GetInt(name));
        }

        renderer.Material = material;
    }
}
