using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes;

/// <summary>
/// A live scrolling picture: owns the picture node it stands in for and moves its texture offset each
/// step. Tints, animations and variables do not reach it.
/// </summary>
public sealed class ImageScrollNodeInstance : NodeInstance
{
    private static readonly int OffsetId = Shader.PropertyToID("_Offset");

    private readonly List<Material> _materials;
    private readonly Vector2 _speed;
    private float _time;

    /// <summary>Takes the key of <paramref name="id"/>, keeps the picture and joins <paramref name="parent"/>'s children.</summary>
    public ImageScrollNodeInstance(string? id, ImageNodeInstance image, TransformNodeInstance? parent, List<Material> materials, Vector2 speed) : base(id)
    {
        Image = image;
        _materials = materials;
        _speed = speed;
        parent?.AddChild(this);
    }

    /// <summary>The picture drawn; owned.</summary>
    public ImageNodeInstance Image { get; }

    /// <summary>Seconds stepped so far.</summary>
    public float Time => _time;

    public override void SetZ(float z) => Image.SetZ(z);

    public override void SetVisible(bool visible) => Image.SetVisible(visible);

    public override bool GetBounds(out Bounds bounds) => Image.GetBounds(out bounds);

    public override bool HitTest(Vector2 point) => Image.HitTest(point);

    public override List<string>? GetLayers() => Image.GetLayers();

    public override void Destroy() => Image.Destroy();

    /// <summary>Advances the time and writes the wrapped offset (x and y each in 0 to 1) to every material.</summary>
    public override void Update(float dt)
    {
        if (float.IsFinite(dt))
            _time += dt;
        var offset = new Vector4(Wrap(_time * _speed.X), Wrap(_time * _speed.Y), 0, 0);
        foreach (var m in _materials)
            m.SetVector(OffsetId, offset);
    }

    /// <summary>The fraction of <paramref name="v"/> in 0 to 1; a product too large to hold a fraction gives 0, never NaN.</summary>
    internal static float Wrap(float v)
    {
        if (!float.IsFinite(v))
            return 0f;
        return Math.Clamp(v - MathF.Floor(v), 0f, 1f);
    }
}
