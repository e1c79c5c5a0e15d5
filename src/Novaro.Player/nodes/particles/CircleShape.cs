using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// Particles within a radius of the emitter, leaving over an arc around its direction (the whole circle
/// when the arc is below 0.001); the distance is uniform, so they crowd towards the centre.
/// </summary>
public sealed class CircleShape(BundleData.Params parameters, ParticleBudget budget) : EmitterShape(parameters)
{
    public override void Emit(ParticleEmitter emitter, EffectParticle particle)
    {
        var delta = MathF.Abs(Params.angle) < 0.001f
            ? budget.Drawn(-MathF.PI, MathF.PI)
            : budget.Drawn(-Params.angle, Params.angle) / 2f;
        var theta = emitter.rotation + delta;
        var position = emitter.position;
        if (Params.radius > 0.001f)
            position += new Vector2(MathF.Cos(theta), MathF.Sin(theta)) * budget.Drawn(0f, Params.radius);
        particle.position = position;
        particle.rotation = Params.radial ? theta : emitter.rotation;
    }
}
