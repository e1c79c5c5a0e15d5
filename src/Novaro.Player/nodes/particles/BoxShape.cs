using System.Numerics;

namespace Novaro.Player.Nodes.Particles;

/// <summary>Particles anywhere in a width × height box centred on the emitter and turned with it.</summary>
public sealed class BoxShape(BundleData.Params parameters, ParticleBudget budget) : EmitterShape(parameters)
{
    public override void Emit(ParticleEmitter emitter, EffectParticle particle)
    {
        var w = budget.Drawn(-Params.width, Params.width) / 2f;
        var h = budget.Drawn(-Params.height, Params.height) / 2f;
        var r = emitter.rotation;
        var (sin, cos) = MathF.SinCos(r);
        particle.position = emitter.position + new Vector2(w * cos - h * sin, w * sin + h * cos);
        particle.rotation = Params.radial ? r + MathF.Atan2(h, w) : r;
    }
}
