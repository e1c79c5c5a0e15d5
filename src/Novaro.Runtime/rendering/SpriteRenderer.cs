using System.Numerics;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad in its object's space, tinted by <see cref="Color"/>
/// (the vertex colour, multiplied by the material's "_Color"). The sprite's texture is bound as
/// "_MainTex". Consecutive sprites with the same material and texture are drawn in one call.
/// Without a material the built-in unlit one is used.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _default;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the sprite in its object's units (zero without a sprite).</summary>
    public Vector2 Size => Sprite?.Size ?? Vector2.Zero;

    /// <summary>The sprite's box in the object's own space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite == null)
                return default;
            var (min, max) = Sprite.LocalCorners;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    public override Bounds Bounds => LocalBounds.Transform(World);

    internal static Material DefaultMaterial => _default ??= new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "sprite default" };

    internal override void Render(RenderBatcher batcher)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.Texture.IsDestroyed)
            return;
        var material = SharedMaterial ?? DefaultMaterial;
        var (min, max) = sprite.LocalCorners;
        var (uvMin, uvMax) = sprite.UvCorners;
        var m = World;
        batcher.AddQuad(material, sprite.Texture, PropertyBlock,
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m),
            uvMin, uvMax, Color.ToColor32());
    }
}
