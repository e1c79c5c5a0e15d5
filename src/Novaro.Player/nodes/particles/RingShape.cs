using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Particles on a ring around the emitter over an arc around its direction, at random or (uniform) spaced
/// evenly: a whole circle without repeating its first place, an arc from end to end.
/// </summary>
public sealed class RingShape(BundleData.Params parameters, ParticleBudget budget) : EmitterShape(parameters)
{
    private float _nextAngleOffset;
    private float _angleStep;

    public override void Prepare(int count)
    {
        // An arc within 0.1 of the whole circle counts as the whole circle.
        var full = !(2f * MathF.PI - Params.angle >= 0.1f);
        _nextAngleOffset = full ? Params.angle : -Params.angle / 2f;
        _angleStep = full ? Params.angle / count : Params.angle / (count - 1);
        // One particle on an arc: no step to take (the division gave an infinity or NaN).
        if (!float.IsFinite(_angleStep))
            _angleStep = 0f;
    }

    public override void Emit(ParticleEmitter emitter, EffectParticle particle)
    {
        float delta;
        if (Params.uniform)
        {
            delta = _nextAngleOffset;
            _nextAngleOffset += _angleStep;
        }
        else
        {
            delta = budget.Drawn(-Params.angle, Params.angle) / 2f;
        }

        var theta = emitter.rotation + delta;
        particle.position = emitter.position + new Vector2(MathF.Cos(theta), MathF.Sin(theta)) * Params.radius;
        particle.rotation = Params.radial ? theta : emitter.rotation;
    }
}
