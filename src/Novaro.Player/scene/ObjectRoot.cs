using System.Numerics;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Scene;

/// <summary>
/// A scene object's root node: a group node with a scale factor and a position offset applied on top
/// of its own scale and position, so that the flip and pop transitions can run while the object moves.
/// </summary>
public sealed class ObjectRoot : TransformNodeInstance
{
    /// <summary>Multiplies the x and y of the scale written to the layer transforms.</summary>
    public Vector2 ScaleFactor = Vector2.One;

    /// <summary>Added to the position written to the layer transforms.</summary>
    public Vector3 Offset;

    public ObjectRoot(string? id, TransformNodeInstance? parent) : base(id, parent)
    {
    }

    /// <summary>Offset 0 and factor 1 first, so the base reset writes the plain state.</summary>
    public override void Reset()
    {
        Offset = Vector3.Zero;
        ScaleFactor = Vector2.One;
        base.Reset();
    }

    public void SetScaleFactor(float x, float y)
    {
        ScaleFactor = new Vector2(x, y);
        ApplyScale();
    }

    public override void ApplyScale()
    {
        base.ApplyScale();
        foreach (var (_, t) in LayerTransforms)
            t.LocalScale = Scaled(t.LocalScale);
    }

    public override void ApplyPosition()
    {
        base.ApplyPosition();
        foreach (var (_, t) in LayerTransforms)
            t.LocalPosition += Offset;
    }

    /// <summary>A layer transform made while a transition holds the object off its place starts there too.</summary>
    public override EngineObject? GetLayerTransform(string? layer)
    {
        var existed = FindLayerTransform(layer) is not null;
        var t = base.GetLayerTransform(layer);
        if (t is not null && !existed)
        {
            t.LocalPosition += Offset;
            t.LocalScale = Scaled(t.LocalScale);
        }

        return t;
    }

    private Vector3 Scaled(Vector3 s) => new(s.X * ScaleFactor.X, s.Y * ScaleFactor.Y, s.Z);
}
