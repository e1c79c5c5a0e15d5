using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// A frame animation over several atlas frames, stepped by each particle's age; every frame is drawn
/// with the first frame's quad.
/// </summary>
public sealed class ParticleSpriteAnimation : IParticleSprite
{
    private readonly ParticleSprite[] _sprites;
    private readonly float _framesPerSecond;
    private readonly bool _loop;

    /// <param name="speed">Seconds per frame; 0 or less shows the first frame only.</param>
    public ParticleSpriteAnimation(AtlasData.Frame[] frames, float anchorX, float anchorY, float speed, bool loop)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0)
            throw new ArgumentException("An animation needs at least one frame.", nameof(frames));
        _sprites = Array.ConvertAll(frames, f => new ParticleSprite(f, anchorX, anchorY));
        _framesPerSecond = speed > 0f ? 1f / speed : 0f;
        _loop = loop;
    }

    /// <summary>The frame shown at <paramref name="age"/>: the last one held, or the cycle restarted with loop.</summary>
    public int FrameIndex(float age)
    {
        var f = _framesPerSecond * age;
        // Ages are never negative here; a huge product saturates rather than wrapping.
        var i = float.IsFinite(f) && f < int.MaxValue ? (int)f : int.MaxValue;
        var n = _sprites.Length;
        if (i < 0)
            i = 0;
        if (i < n)
            return i;
        return _loop ? i % n : n - 1;
    }

    public Vector2[] GetVertices() => _sprites[0].GetVertices();

    public Vector4 GetQuad() => _sprites[0].GetQuad();

    public Vector2[] GetUVs(float age) => _sprites[FrameIndex(age)].GetUVs(age);

    public Vector4 GetUVRect(float age, out bool rotated) => _sprites[FrameIndex(age)].GetUVRect(age, out rotated);
}
