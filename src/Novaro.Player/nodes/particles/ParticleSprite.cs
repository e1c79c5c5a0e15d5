using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>One atlas frame as a particle's quad, placed on the particle by the emitter's anchor and the frame's pivot.</summary>
public sealed class ParticleSprite : IParticleSprite
{
    private readonly Vector2[] _corners;
    private readonly Vector2[] _uvs;
    private readonly Vector4 _quad;
    private readonly Vector4 _rect;
    private readonly bool _rotated;

    public ParticleSprite(AtlasData.Frame frame, float anchorX, float anchorY)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var w = frame.spriteSourceSize?.w ?? 0f;
        var h = frame.spriteSourceSize?.h ?? 0f;
        var px = frame.pivot?.x ?? 0f;
        var py = frame.pivot?.y ?? 0f;
        var fx = frame.frame?.x ?? 0f;
        var fy = frame.frame?.y ?? 0f;
        var fw = frame.frame?.w ?? 0f;
        var fh = frame.frame?.h ?? 0f;

        // The point of the quad, from its (low x, low y) corner, that sits on the particle.
        var b = new Vector2(w * (anchorX + px - 0.5f), h * (anchorY + py - 0.5f));
        _corners = [new(-b.X, h - b.Y), new(w - b.X, h - b.Y), new(w - b.X, -b.Y), new(-b.X, -b.Y)];
        _uvs = frame.rotated
            ? [new(fx + fw, fy + fh), new(fx + fw, fy), new(fx, fy), new(fx, fy + fh)]
            : [new(fx, fy + fh), new(fx + fw, fy + fh), new(fx + fw, fy), new(fx, fy)];
        _quad = new Vector4(w / 2f, h / 2f, w / 2f - b.X, h / 2f - b.Y);
        _rect = new Vector4(fw, fh, fx, fy);
        _rotated = frame.rotated;
    }

    public Vector2[] GetVertices() => _corners;

    public Vector2[] GetUVs(float age) => _uvs;

    public Vector4 GetQuad() => _quad;

    public Vector4 GetUVRect(float age, out bool rotated)
    {
        rotated = _rotated;
        return _rect;
    }
}
